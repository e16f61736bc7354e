/*
 * Checks the exact order of component hooks as entities are created, toggled, copied and
 * destroyed. Recorder components write "name.hook" entries to the static HookLog, and tests
 * compare the joined log with a full sequence, so a missing, extra or reordered call fails. Create
 * and enable run inside the call that activates a component, while start, update, late and gui
 * wait for a frame from the driver. Clearing the log between steps limits the next comparison to
 * hooks that ran since.
 */
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Tests.Fixtures;

namespace Nightstep.Engine.Tests;

public class LifecycleTests
{
    private readonly FrameDriver _driver;

    /// <summary>
    /// xUnit constructs the class anew for each test and theory row, so exact checks such as an
    /// empty World.Entities start from a new world.
    /// </summary>
    public LifecycleTests()
    {
        HookLog.NewWorld();
        _driver = new FrameDriver(new HeadlessPlatform());
    }

    [Fact]
    public void AddComponent_WhenEntityActive_CreatesAndEnablesInsideTheCall_ThenStartsBeforeFirstUpdate()
    {
        var e = new Entity("A");
        var r = e.AddComponent<Recorder>();
        // Gui calls are logged only with this flag on, so the other tests expect none.
        r.p_recordGui = true;
        Assert.Equal("A.create A.enable", HookLog.Joined);

        HookLog.Clear();
        _driver.RunFrame(0.1f);
        Assert.Equal("A.start A.update A.late A.gui", HookLog.Joined);

        HookLog.Clear();
        _driver.RunFrame(0.1f);
        Assert.Equal("A.update A.late A.gui", HookLog.Joined);
    }

    /// <summary>
    /// Toggling the parent reaches the child inside the call, parent first. The frame run while
    /// inactive must add nothing, hence the same string twice. Afterwards the update pass covers
    /// both entities before late begins.
    /// </summary>
    [Fact]
    public void SetActive_WhenToggled_DisablesAndReenablesWithoutCreatingOrStartingAgain()
    {
        var parent = new Entity("P");
        var child = new Entity("C", parent.Transform);
        parent.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        _driver.RunFrame(0.1f);

        HookLog.Clear();
        parent.SetActive(false);
        Assert.Equal("P.disable C.disable", HookLog.Joined);
        _driver.RunFrame(0.1f);
        Assert.Equal("P.disable C.disable", HookLog.Joined);

        HookLog.Clear();
        parent.SetActive(true);
        Assert.Equal("P.enable C.enable", HookLog.Joined);
        _driver.RunFrame(0.1f);
        Assert.Equal("P.enable C.enable P.update C.update P.late C.late", HookLog.Joined);
    }

    /// <summary>
    /// The child's own flag stays off, so the parent's toggling never wakes it and not even
    /// C.create appears. P's start waits through the toggling for the first frame.
    /// </summary>
    [Fact]
    public void SetActive_WhenChildIsInactiveItself_LeavesItAloneWhileTheParentToggles()
    {
        var parent = new Entity("P");
        var child = new Entity("C", parent.Transform);
        child.SetActive(false);
        parent.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        parent.SetActive(false);
        parent.SetActive(true);
        _driver.RunFrame(0.1f);
        Assert.Equal("P.create P.enable P.disable P.enable P.start P.update P.late", HookLog.Joined);
    }

    /// <summary>
    /// The child is active itself, but an inactive parent is enough to hold back even create.
    /// Activation then runs create and enable at once and leaves start to the next frame.
    /// </summary>
    [Fact]
    public void AddComponent_WhenEntityInactive_WaitsForActivationForEveryHook()
    {
        var parent = new Entity("P");
        parent.SetActive(false);
        var child = new Entity("C", parent.Transform);
        child.AddComponent<Recorder>();
        _driver.RunFrames(2);
        Assert.Empty(HookLog.Calls);

        parent.SetActive(true);
        Assert.Equal("C.create C.enable", HookLog.Joined);
        _driver.RunFrame(0.1f);
        Assert.Equal("C.create C.enable C.start C.update C.late", HookLog.Joined);
    }

    [Fact]
    public void Enabled_WhenCleared_DisablesAndSkipsTheFrame_AndWhenSetBeforeActivation_SkipsEnable()
    {
        var e = new Entity("A");
        var r = e.AddComponent<Recorder>();
        _driver.RunFrame(0.1f);
        HookLog.Clear();

        // The frame while disabled logs only A.disable; start is not repeated later because it ran
        // in the earlier frame.
        r.Enabled = false;
        _driver.RunFrame(0.1f);
        r.Enabled = true;
        _driver.RunFrame(0.1f);
        Assert.Equal("A.disable A.enable A.update A.late", HookLog.Joined);

        HookLog.Clear();
        var sleeper = new Entity("B");
        sleeper.SetActive(false);
        // Disabled before its first activation, B still gets create when the entity wakes, but no
        // enable, start or update.
        sleeper.AddComponent<Recorder>().Enabled = false;
        sleeper.SetActive(true);
        _driver.RunFrame(0.1f);
        Assert.Equal("B.create A.update A.late", HookLog.Joined);
    }

    /// <summary>
    /// A updates before B, yet B and BC still start, update and run late in that frame. At its end
    /// disable goes parent first and destroy child first.
    /// </summary>
    [Fact]
    public void Destroy_WhenCalledDuringUpdate_TakesEffectAtTheEndOfTheFrame()
    {
        var a = new Entity("A");
        var b = new Entity("B");
        var bChild = new Entity("BC", b.Transform);
        var killer = a.AddComponent<Recorder>();
        killer.p_actIn = "update";
        killer.Action = _ => World.Destroy(b);
        b.AddComponent<Recorder>();
        bChild.AddComponent<Recorder>();
        HookLog.Clear();

        _driver.RunFrame(0.1f);

        Assert.Equal(
            "A.start A.update B.start B.update BC.start BC.update A.late B.late BC.late B.disable BC.disable BC.destroy B.destroy",
            HookLog.Joined);
        Assert.True(b.IsDestroyed);
        Assert.True(bChild.IsDestroyed);
        Assert.Equal(new[] { a }, World.Entities);
    }

    [Fact]
    public void DestroyComponent_WhenCalledDuringUpdate_RemovesOnlyThatComponentAtTheEndOfTheFrame()
    {
        var e = new Entity("A");
        var first = e.AddComponent<Recorder>();
        first.p_tag = "first";
        var second = e.AddComponent<Recorder>();
        second.p_tag = "second";
        _driver.RunFrame(0.1f);
        first.p_actIn = "update";
        first.Action = _ => World.Destroy(second);
        HookLog.Clear();

        // The action runs again in the second frame, on a component already destroyed, and must
        // cause no further disable or destroy.
        _driver.RunFrame(0.1f);
        _driver.RunFrame(0.1f);

        Assert.Equal(
            "first.update second.update first.late second.late second.disable second.destroy first.update first.late",
            HookLog.Joined);
        Assert.Same(first, e.Components.Single());
        Assert.False(e.IsDestroyed);
    }

    /// <summary>
    /// Destroying in create or enable takes effect within Instantiate: S is never created, and D
    /// gets disable only if it was enabled. From start, update or late, the entity lasts until the
    /// frame ends, so those rows share one sequence. The second frame would expose a repeated
    /// destroy.
    /// </summary>
    [Theory]
    [InlineData("create", "D.create D.destroy", true)]
    [InlineData("enable", "D.create D.enable D.disable D.destroy", true)]
    [InlineData("start", "D.create D.enable S.create S.enable D.start D.update S.start S.update D.late S.late D.disable S.disable D.destroy S.destroy", false)]
    [InlineData("update", "D.create D.enable S.create S.enable D.start D.update S.start S.update D.late S.late D.disable S.disable D.destroy S.destroy", false)]
    [InlineData("late", "D.create D.enable S.create S.enable D.start D.update S.start S.update D.late S.late D.disable S.disable D.destroy S.destroy", false)]
    public void Hook_WhenItDestroysItsOwnEntity_StopsFurtherHooksAndDestroysOnce(string hook, string expected, bool goneBeforeFirstFrame)
    {
        var template = Entity.CreateTemplate("D");
        template.AddComponent<Recorder>().p_destroySelfIn = hook;
        template.AddComponent<Recorder>().p_tag = "S";

        var copy = World.Instantiate(template);
        Assert.Equal(goneBeforeFirstFrame, copy.IsDestroyed);
        _driver.RunFrames(2);

        Assert.Equal(expected, HookLog.Joined);
        Assert.True(copy.IsDestroyed);
        Assert.Empty(World.Entities);
        Assert.DoesNotContain(Log.Entries, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Hook_WhenItDeactivatesItsOwnEntityWhileActivating_LeavesLaterSiblingsWaiting()
    {
        var template = Entity.CreateTemplate("D");
        template.SetActive(false);
        template.AddComponent<Recorder>().p_actIn = "enable";
        template.AddComponent<Recorder>().p_tag = "S";
        var copy = World.Instantiate(template);
        Assert.Empty(HookLog.Calls);
        var first = (Recorder)copy.Components[0];
        // The copy is inactive like its template, which leaves time to attach the action before
        // enable runs.
        first.Action = x => x.Entity.SetActive(false);

        copy.SetActive(true);
        Assert.Equal("D.create D.enable D.disable", HookLog.Joined);
        Assert.False(copy.ActiveSelf);

        HookLog.Clear();
        first.Action = null;
        // D already had its create and gets only enable; S, held back when D switched the entity
        // off, is created here.
        copy.SetActive(true);
        Assert.Equal("D.enable S.create S.enable", HookLog.Joined);
    }

    /// <summary>
    /// Components are added as s1, c1, f1, f2, so updating in order of addition would fail; entity
    /// creation order puts f1 and f2 first.
    /// </summary>
    [Fact]
    public void RunFrame_UpdatesInEntityCreationOrderThenComponentOrder()
    {
        var first = new Entity("first");
        var second = new Entity("second", null);
        var late = new Entity("child-of-second");
        second.AddComponent<Recorder>().p_tag = "s1";
        late.AddComponent<Recorder>().p_tag = "c1";
        first.AddComponent<Recorder>().p_tag = "f1";
        first.AddComponent<Recorder>().p_tag = "f2";
        late.Transform.SetParent(second.Transform);
        HookLog.Clear();

        _driver.RunFrame(0.1f);

        var updates = HookLog.Calls.Where(c => c.EndsWith(".update", StringComparison.Ordinal));
        Assert.Equal(new[] { "f1.update", "f2.update", "s1.update", "c1.update" }, updates);
    }

    /// <summary>
    /// An exception ends only that one hook call: good still updates, and bad itself still gets
    /// late. The warning names the entity, not the tag.
    /// </summary>
    [Fact]
    public void RunFrame_WhenAHookThrows_LogsAWarningAndRunsTheRest()
    {
        var e = new Entity("A");
        var bad = e.AddComponent<Recorder>();
        bad.p_tag = "bad";
        bad.p_actIn = "update";
        bad.Action = _ => throw new InvalidOperationException("boom");
        e.AddComponent<Recorder>().p_tag = "good";
        HookLog.Clear();

        _driver.RunFrame(0.1f);

        Assert.Equal("bad.start bad.update good.start good.update bad.late good.late", HookLog.Joined);
        var warning = Assert.Single(Log.Entries, l => l.Level == LogLevel.Warning);
        Assert.StartsWith("Recorder.Update on 'A' failed: System.InvalidOperationException: boom", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Template_NeverRunsAnyHook_EvenAcrossFrames()
    {
        var template = Entity.CreateTemplate("T");
        template.AddComponent<Recorder>();
        // This child uses the ordinary constructor, so it stays silent only if template status
        // comes down from its parent.
        _ = new Entity("T child", template.Transform).AddComponent<Recorder>();
        template.SetActive(false);
        template.SetActive(true);
        _driver.RunFrames(3);

        Assert.Empty(HookLog.Calls);
        Assert.Empty(World.Entities);
        World.Destroy(template);
        Assert.False(template.IsDestroyed);
    }
}
