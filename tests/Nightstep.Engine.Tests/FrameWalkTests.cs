// The frame's walks over the components that override a hook: who takes part when the walk changes under itself,
// and components that override only some hooks.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Tests.Fixtures;

namespace Nightstep.Engine.Tests;

public class FrameWalkTests
{
    private readonly FrameDriver _driver;

    /// <summary>
    /// The reset comes first, so entities, warnings and calls left by an earlier test cannot show
    /// up in this one's frames.
    /// </summary>
    public FrameWalkTests()
    {
        HookLog.NewWorld();
        _driver = new FrameDriver(new HeadlessPlatform());
    }

    /// <summary>Overrides LateUpdate only (and OnGui): it still gets Start, in the update walk, before its first late update.</summary>
    private sealed class LateOnly : Component
    {
        protected internal override void Start() => HookLog.Calls.Add(Entity.Name + ".start");

        protected internal override void LateUpdate() => HookLog.Calls.Add(Entity.Name + ".late");

        protected internal override void OnGui() => HookLog.Calls.Add(Entity.Name + ".gui");
    }

    /// <summary>Overrides no frame hook at all.</summary>
    private sealed class Idle : Component
    {
    }

    /// <summary>
    /// The tag stays empty, so calls appear under the entity's name. Adding the component already
    /// records its create and enable hooks, which is why tests clear the log before the frame they
    /// compare.
    /// </summary>
    private static Recorder Recorded(string name)
    {
        var r = new Entity(name).AddComponent<Recorder>();
        return r;
    }

    /// <summary>
    /// Runs a frame on each call, so two calls in a row give two successive frames. ToList matters:
    /// the recorded calls are one list that is cleared next time, and a lazy query would then read
    /// the new content.
    /// </summary>
    private List<string> UpdatesOfNextFrame()
    {
        HookLog.Clear();
        _driver.RunFrame(0.1f);
        return HookLog.Calls.Where(c => c.EndsWith(".update", StringComparison.Ordinal)).ToList();
    }

    /// <summary>
    /// A is created before B, so the walk visits A first. If A enables B, the walk has B still
    /// ahead and gives it start and update at once. If B enables A, the walk is already past A,
    /// which starts one frame later.
    /// </summary>
    [Theory]
    // an entity earlier in creation order enables a later one: the walk reaches it in the same frame
    [InlineData("A", "A.update B.start B.update", "A.update B.update")]
    // a later entity enables an earlier one the walk has passed: it joins the next frame
    [InlineData("B", "B.update", "A.start A.update B.update")]
    public void Update_WhenAnotherUpdateEnablesAComponent_ItJoinsThisFrameOnlyIfTheWalkHasNotPassedIt(string enabler, string thisFrame, string nextFrame)
    {
        var a = Recorded("A");
        var b = Recorded("B");
        var (source, target) = enabler == "A" ? (a, b) : (b, a);
        // Disabled before its first frame, so its start is still due and shows up in the frame
        // where it joins.
        target.Enabled = false;
        // Uses up the start of the source, which would otherwise appear in the expected calls.
        _driver.RunFrame(0.1f);
        source.p_actIn = "update";
        source.Action = r =>
        {
            target.Enabled = true;
            // Acts once, so the second compared frame runs without interference.
            r.Action = null;
        };

        Assert.Equal(thisFrame, string.Join(" ", FrameCalls("start", "update")));
        Assert.Equal(nextFrame, string.Join(" ", FrameCalls("start", "update")));
    }

    /// <summary>
    /// Like UpdatesOfNextFrame it runs a new frame on each call, but it keeps the hooks asked for,
    /// in the order they were recorded.
    /// </summary>
    private List<string> FrameCalls(params string[] hooks)
    {
        HookLog.Clear();
        _driver.RunFrame(0.1f);
        return HookLog.Calls.Where(c => hooks.Any(h => c.EndsWith("." + h, StringComparison.Ordinal))).ToList();
    }

    /// <summary>
    /// B does the disabling, from the middle of the walk. Itself and the earlier A have already
    /// recorded their update for this frame, so all three appear; the later C has not been reached
    /// and is missing at once. Removing an entry during the walk must not make it skip or repeat a
    /// neighbour.
    /// </summary>
    [Theory]
    [InlineData("self")]
    [InlineData("earlier")]
    [InlineData("later")]
    public void Update_WhenAComponentIsDisabledDuringTheWalk_EveryOtherStillRunsOnceAndTheDisabledOneNoMore(string which)
    {
        var a = Recorded("A");
        var b = Recorded("B");
        var c = Recorded("C");
        _driver.RunFrame(0.1f);
        var victim = which switch { "self" => b, "earlier" => a, _ => c };
        b.p_actIn = "update";
        b.Action = _ => victim.Enabled = false;

        var updates = UpdatesOfNextFrame();

        var expected = which switch
        {
            "self" => new[] { "A.update", "B.update", "C.update" },
            "earlier" => new[] { "A.update", "B.update", "C.update" },
            _ => new[] { "A.update", "B.update" },
        };
        Assert.Equal(expected, updates);
        b.Action = null;
        Assert.DoesNotContain(victim.Entity.Name + ".update", UpdatesOfNextFrame());
    }

    /// <summary>
    /// Both newcomers would lie ahead of the walk, yet they wait for the next frame, unlike an
    /// existing component that is merely enabled. Then A2 runs before Z, because it sits on A's
    /// entity and entity order comes first, while New runs last.
    /// </summary>
    [Fact]
    public void Update_WhenItAddsASiblingOrCreatesAnEntity_BothJoinTheNextFrame()
    {
        var a = Recorded("A");
        _ = Recorded("Z");
        _driver.RunFrame(0.1f);
        a.p_actIn = "update";
        a.Action = r =>
        {
            r.Entity.AddComponent<Recorder>().p_tag = "A2";
            new Entity("New").AddComponent<Recorder>();
            r.Action = null;
        };

        Assert.Equal(new[] { "A.update", "Z.update" }, UpdatesOfNextFrame());
        Assert.Equal(new[] { "A.update", "A2.update", "Z.update", "New.update" }, UpdatesOfNextFrame());
    }

    /// <summary>
    /// L.start stands before R.update, which shows that the start belongs to the update walk even
    /// for a component without Update. Each later pass goes through the entities in the same order,
    /// L before R.
    /// </summary>
    [Fact]
    public void Frame_WhenAComponentOverridesOnlyLateUpdateAndGui_StartsItBeforeItsFirstLateUpdateAndSkipsIdleOnes()
    {
        var e = new Entity("L");
        e.AddComponent<Idle>();
        e.AddComponent<LateOnly>();
        var r = new Entity("R").AddComponent<Recorder>();
        r.p_recordGui = true;

        HookLog.Clear();
        _driver.RunFrame(0.1f);
        Assert.Equal("L.start R.start R.update L.late R.late L.gui R.gui", HookLog.Joined);

        HookLog.Clear();
        _driver.RunFrame(0.1f);
        Assert.Equal("R.update L.late R.late L.gui R.gui", HookLog.Joined);
    }

    /// <summary>
    /// Covers both ways to switch off, on the component or on its entity. The frame in between must
    /// record nothing at all, not even a start. Two frames follow the switching on, since a start
    /// repeated in the second would otherwise go unnoticed.
    /// </summary>
    [Theory]
    // switched off and on again after its start: late updates go on, with no second start
    [InlineData(true, "component", "L.late")]
    [InlineData(true, "entity", "L.late")]
    // switched off and on again before its first frame: it still starts first
    [InlineData(false, "component", "L.start L.late")]
    [InlineData(false, "entity", "L.start L.late")]
    public void Frame_WhenALateOnlyComponentIsSwitchedOffAndOn_StartsItOnceAndKeepsItsLateUpdates(bool afterStart, string what, string expected)
    {
        var e = new Entity("L");
        var late = e.AddComponent<LateOnly>();
        if (afterStart)
        {
            _driver.RunFrame(0.1f);
        }
        Action<bool> set = what == "component" ? on => late.Enabled = on : e.SetActive;
        set(false);
        HookLog.Clear();
        _driver.RunFrame(0.1f);
        Assert.Equal("", HookLog.Joined);
        set(true);

        for (var frame = 0; frame < 2; frame++)
        {
            HookLog.Clear();
            _driver.RunFrame(0.1f);
            Assert.Equal(frame == 0 ? expected : "L.late", string.Join(" ", HookLog.Calls.Where(c => !c.EndsWith(".gui", StringComparison.Ordinal))));
        }
    }

    /// <summary>
    /// The order of enabling is s, f2, f1, and the expected order is f1, f2, s, so a walk that
    /// merely appended newly enabled components would fail.
    /// </summary>
    [Fact]
    public void Frame_WhenComponentsAreEnabledOutOfOrder_StillWalksInCreationThenComponentOrder()
    {
        var first = new Entity("first");
        first.SetActive(false);
        var f1 = first.AddComponent<Recorder>();
        f1.p_tag = "f1";
        var f2 = first.AddComponent<Recorder>();
        f2.p_tag = "f2";
        f1.Enabled = false;
        var second = new Entity("second").AddComponent<Recorder>();
        second.p_tag = "s";
        first.SetActive(true); // f2 runs from here
        f1.Enabled = true; // then f1

        Assert.Equal(new[] { "f1.update", "f2.update", "s.update" }, UpdatesOfNextFrame());
    }

    /// <summary>
    /// The recorder writes its entry before the action throws, so the failing hook still appears in
    /// the sequence. The first frame is cleared away because it also holds the starts.
    /// </summary>
    [Theory]
    [InlineData("update")]
    [InlineData("late")]
    [InlineData("gui")]
    public void Frame_WhenAHookThrowsEveryFrame_LogsEachTimeAndTheOthersRun(string hook)
    {
        var bad = Recorded("Bad");
        bad.p_recordGui = true;
        bad.p_actIn = hook;
        bad.Action = _ => throw new InvalidOperationException("boom");
        var good = Recorded("Good");
        good.p_recordGui = true;

        _driver.RunFrame(0.1f);
        HookLog.Clear();
        _driver.RunFrame(0.1f);

        Assert.Equal("Bad.update Good.update Bad.late Good.late Bad.gui Good.gui", HookLog.Joined);
        var name = hook switch { "update" => "Update", "late" => "LateUpdate", _ => "OnGui" };
        // Expects 2 because clearing the recorded calls leaves the engine log alone, so the
        // warning of the first frame is still there.
        Assert.Equal(2, Log.Entries.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith($"Recorder.{name} on 'Bad' failed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Reads the value before and after each change, so a stored result that was not renewed would
    /// show. Leaf follows whichever parent it has at the time: inactive under root, active under
    /// other, and active on its own once detached. Middle stays under root and so remains inactive.
    /// </summary>
    [Fact]
    public void ActiveInHierarchy_AfterAnAncestorOrParentChange_IsWorkedOutAgain()
    {
        var root = new Entity("root");
        var middle = new Entity("middle", root.Transform);
        var leaf = new Entity("leaf", middle.Transform);
        var other = new Entity("other");
        Assert.True(leaf.ActiveInHierarchy);

        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.False(middle.ActiveInHierarchy);

        leaf.Transform.SetParent(other.Transform);
        Assert.True(leaf.ActiveInHierarchy);
        Assert.False(middle.ActiveInHierarchy);

        other.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        leaf.Transform.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);

        World.Destroy(leaf);
        Assert.False(leaf.ActiveInHierarchy);
    }
}
