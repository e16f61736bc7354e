// Which build of the game is running, as far as play depends on it: the engine and the game assemblies. The build is
// deterministic, so the same sources give the same identity; any change to either gives another one.
using System.Reflection;
using System.Security.Cryptography;
using Nightstep.Engine.Core;

namespace Nightstep.Game.Replays;

public static class BuildIdentity
{
    /// <summary>Sixteen hex digits naming this build.</summary>
    public static string Id { get; } = Compute();

    private static string Compute()
    {
        Span<byte> ids = stackalloc byte[32];
        typeof(EngineContext).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids);
        typeof(BuildIdentity).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids[16..]);
        return Convert.ToHexStringLower(SHA256.HashData(ids)[..8]);
    }

    /// <summary>The game's version text, for messages.</summary>
    public static string Version =>
        typeof(BuildIdentity).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
