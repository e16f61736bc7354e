// What the recording components saw, in order, as "tag.hook" strings.
namespace Nightstep.Engine.Tests.Fixtures;

internal static class HookLog
{
    // One per thread: test classes run side by side, each on its own thread and engine context.
    [ThreadStatic] private static List<string>? t_calls;

    public static List<string> Calls => t_calls ??= new List<string>();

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
