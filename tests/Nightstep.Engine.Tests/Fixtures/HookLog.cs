// What the recording components saw, in order, as "tag.hook" strings.
namespace Nightstep.Engine.Tests.Fixtures;

internal static class HookLog
{
    public static readonly List<string> Calls = new();

    /// <summary>Resets the world, the log and the recorded calls; the start of every engine test.</summary>
    public static void NewWorld()
    {
        Nightstep.Engine.Core.World.Reset();
        Nightstep.Engine.Diagnostics.Log.Clear();
        Calls.Clear();
    }

    public static string Joined => string.Join(" ", Calls);

    public static void Clear() => Calls.Clear();
}
