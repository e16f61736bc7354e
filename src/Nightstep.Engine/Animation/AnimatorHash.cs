// Stable identifiers of animation-parameter names. Not a general-purpose hash: string.GetHashCode is
// randomised per process, these values are the same in every run and on every machine.

namespace Nightstep.Engine.Animation;

public static class AnimatorHash
{
    private const uint OffsetBasis = 2166136261u;
    private const uint Prime = 16777619u;

    /// <summary>The 32-bit FNV-1a hash of the name's UTF-8 bytes.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = OffsetBasis;
        Span<byte> buffer = stackalloc byte[4];
        foreach (var rune in name.EnumerateRunes())
        {
            var written = rune.EncodeToUtf8(buffer);
            for (var i = 0; i < written; i++)
            {
                hash = (hash ^ buffer[i]) * Prime;
            }
        }
        return unchecked((int)hash);
    }
}
