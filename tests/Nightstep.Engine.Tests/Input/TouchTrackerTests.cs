/*
 * Checks how TouchTracker turns the contacts reported in each frame into touches with phases,
 * positions and deltas. Scripts become one action per frame, which Run feeds to the tracker from
 * the headless platform's BeforeFrame callback, between the tracker's BeginFrame and EndFrame.
 * After each frame the touches in InputDevices are written as text, so a whole gesture can be
 * compared as a list of strings.
 */
using System.Globalization;
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;

namespace Nightstep.Engine.Tests.Input;

public class TouchTrackerTests
{
    private const int Mouse = InputDevices.MouseFingerId;

    /// <summary>Runs one engine frame per step; each step says which fingers touch where, the way a backend feeds them.</summary>
    private static List<string> Run(IEnumerable<Action<TouchTracker>> frames, bool mouseActsAsTouch = true)
    {
        World.Reset();
        Log.Clear();
        // Set after the reset, so that the reset cannot undo the choice.
        InputDevices.MouseActsAsTouch = mouseActsAsTouch;
        var tracker = new TouchTracker();
        var steps = frames.GetEnumerator();
        var platform = new HeadlessPlatform();
        // The callback reads steps.Current when the frame runs, so the loop below must call
        // MoveNext before each RunFrame.
        platform.BeforeFrame = () =>
        {
            InputDevices.BeginFrame();
            tracker.BeginFrame();
            steps.Current(tracker);
            tracker.EndFrame();
        };
        var driver = new FrameDriver(platform);
        var seen = new List<string>();
        while (steps.MoveNext())
        {
            driver.RunFrame(1f / 60f);
            seen.Add(string.Join(" ", InputDevices.Touches.Select(Describe)));
        }
        return seen;
    }

    /// <summary>
    /// Writes a touch as id:phase@x,y, with ~dx,dy added only when it moved; the mouse finger is
    /// shown as m. For example, m:Moved@15,20~5,0.
    /// </summary>
    private static string Describe(Touch t)
    {
        var id = t.FingerId == Mouse ? "m" : t.FingerId.ToString(CultureInfo.InvariantCulture);
        var text = FormattableString.Invariant($"{id}:{t.Phase}@{t.Position.X},{t.Position.Y}");
        return t.DeltaPosition == Vector2.Zero ? text : text + FormattableString.Invariant($"~{t.DeltaPosition.X},{t.DeltaPosition.Y}");
    }

    /// <summary>"down x y" (left button held at a point) or "up", one per frame, separated by ';'.</summary>
    private static IEnumerable<Action<TouchTracker>> MouseSteps(string script) =>
        script.Split(';', StringSplitOptions.TrimEntries).Select<string, Action<TouchTracker>>(step =>
        {
            var parts = step.Split(' ');
            var down = parts[0] == "down";
            // While the button is up the mouse is parked at 99,99, so an Ended touch that still
            // shows its last held point proves that the release position is not used.
            var position = down ? new Vector2(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture)) : new Vector2(99f, 99f);
            return tracker =>
            {
                InputDevices.SetMouseButton(0, down);
                InputDevices.SetMousePosition(position);
                tracker.AddMouse(down, position);
            };
        });

    [Theory]
    [InlineData("down 10 20; down 10 20; down 15 20; up; up",
        "m:Began@10,20 | m:Stationary@10,20 | m:Moved@15,20~5,0 | m:Ended@15,20 | ")]
    [InlineData("down 1 1; up", "m:Began@1,1 | m:Ended@1,1")]
    [InlineData("down 5 5; up; down 7 7; down 7 8",
        "m:Began@5,5 | m:Ended@5,5 | m:Began@7,7 | m:Moved@7,8~0,1")]
    [InlineData("up; up", " | ")]
    public void EndFrame_WithTheMouseAsAFinger_GivesPressHoldMoveAndReleasePhases(string script, string expected)
    {
        // A frame without touches gives an empty string, so an expected text ending in " | "
        // stands for an empty last frame, and " | " alone for two of them.
        Assert.Equal(expected.Split(" | "), Run(MouseSteps(script)));
    }

    [Fact]
    public void AddMouse_WhenTheMouseDoesNotActAsTouch_AddsNoFinger()
    {
        Assert.All(Run(MouseSteps("down 3 3; down 4 4; up"), mouseActsAsTouch: false), Assert.Empty);
    }

    /// <summary>
    /// Frame 2 feeds 7 before 3, yet 3 is listed first because it touched first. A finger not fed
    /// in a frame ends at its last position and is gone in the next. Id 3 ends in frame 3 and
    /// returns in frame 4 as a new touch, so it begins again and is listed after the mouse.
    /// </summary>
    [Fact]
    public void EndFrame_WithFingersComingAndGoing_FollowsEachIdInTheOrderTheyTouched()
    {
        var p = new Vector2(50f, 60f);
        var q = new Vector2(200f, 10f);
        var frames = new Action<TouchTracker>[]
        {
            t => t.AddContact(3, p),
            t => { t.AddContact(7, q); t.AddContact(3, p); },
            t => { t.AddContact(7, q + Vector2.UnitX); t.AddMouse(true, p); },
            t => { t.AddMouse(true, p); t.AddContact(3, q); },
            t => { },
            t => { },
        };
        Assert.Equal(
        [
            "3:Began@50,60",
            "3:Stationary@50,60 7:Began@200,10",
            "3:Ended@50,60 7:Moved@201,10~1,0 m:Began@50,60",
            "7:Ended@201,10 m:Stationary@50,60 3:Began@200,10",
            "m:Ended@50,60 3:Ended@200,10",
            "",
        ], Run(frames));
    }

    [Fact]
    public void AddContact_WithMoreFingersThanTheTrackerFollows_KeepsTheFirstOnes()
    {
        World.Reset();
        InputDevices.BeginFrame();
        // With room for two, ids 0 and 1 are kept and 2 to 4 are dropped.
        var tracker = new TouchTracker(capacity: 2);
        tracker.BeginFrame();
        for (var id = 0; id < 5; id++)
        {
            tracker.AddContact(id, new Vector2(id, id));
        }
        tracker.EndFrame();
        Assert.Equal([0, 1], InputDevices.Touches.Select(t => t.FingerId));
    }
}
