// Remembers which warnings an owner has written, so a fault that repeats every frame reaches the log once.
namespace Nightstep.Engine.Diagnostics;

public sealed class WarnOnce
{
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    /// <summary>Logs <paramref name="message"/> as a warning the first time this text is given.</summary>
    public void Warn(string message) => Warn(message, message);

    /// <summary>Logs <paramref name="message"/> the first time <paramref name="key"/> is given; later messages
    /// under the same key are dropped (for messages that carry details differing between repeats).</summary>
    public void Warn(string key, string message)
    {
        if (_seen.Add(key))
        {
            Log.Warning(message);
        }
    }
}
