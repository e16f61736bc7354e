/*
 * Exercises the Animator through a fake controller and pose that record what they are given.
 * MakeAnimated builds an entity with such a controller, and a FrameDriver on a headless platform
 * steps it, so tests can read back the deltas, parameter values, trigger uses and bone writes the
 * pose saw. Other tests set parameters directly, without running a frame. World, Log and GameTime
 * are shared static state, so each test starts with World.Reset, and those that count warnings
 * clear the log as well.
 */
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// These hashes must come from the same names RecordingController registers, since the animator
    /// finds parameters by hash.
    /// </summary>
    private static readonly int Speed = AnimatorHash.StringToHash("Speed");
    private static readonly int Grounded = AnimatorHash.StringToHash("Grounded");
    private static readonly int Jump = AnimatorHash.StringToHash("Jump");

    /// <summary>A controller whose pose records what it was given, so tests can see the animator's clock and parameters.</summary>
    private sealed class RecordingController : AnimatorController
    {
        public RecordingController()
        {
            Name = "Recording";
            AddParameter("Speed", AnimatorParameterType.Float, 2f);
            // Defaults are given as floats whatever the kind, so 1 makes Grounded start as true.
            AddParameter("Grounded", AnimatorParameterType.Bool, 1f);
            AddParameter("Jump", AnimatorParameterType.Trigger);
        }

        /// <summary>
        /// Returns a new pose on each call, which is what lets animators share a controller and
        /// still keep separate records.
        /// </summary>
        public override AnimatorPose CreatePose(Animator animator) => new RecordingPose();
    }

    private sealed class RecordingPose : AnimatorPose
    {
        public readonly List<float> Deltas = new();
        public float LastSpeed;
        public int Jumps;
        public int Applies;

        protected internal override void Apply() => Applies++;

        protected internal override void Evaluate(Animator animator, float deltaTime)
        {
            Deltas.Add(deltaTime);
            LastSpeed = animator.GetFloat(Speed);
            // Consuming clears the trigger, so one SetTrigger counts as one jump however many
            // frames follow.
            if (animator.ConsumeTrigger(Jump))
            {
                Jumps++;
            }
        }
    }

    /// <summary>Writes a parameter in its update and reads the pose in its late update.</summary>
    private sealed class Driver : Component
    {
        public Animator? Target;
        public float Written;
        /// <summary>
        /// Starts at -1, a value Update never writes, so a late update that did not run cannot look
        /// like a pass.
        /// </summary>
        public float SeenInLateUpdate = -1f;

        protected internal override void Update()
        {
            Written += 1f;
            Target!.SetFloat(Speed, Written);
        }

        protected internal override void LateUpdate() => SeenInLateUpdate = ((RecordingPose)Target!.Pose!).LastSpeed;
    }

    /// <summary>
    /// The entity is inactive while the animator is added, so the controller is in place before the
    /// animator is first enabled. Pose can then be read before any frame has run.
    /// </summary>
    private static (Entity Entity, Animator Animator) MakeAnimated(AnimatorController controller)
    {
        var e = new Entity("Animated");
        e.SetActive(false);
        var a = e.AddComponent<Animator>();
        a.Controller = controller;
        e.SetActive(true);
        return (e, a);
    }

    private static FrameDriver NewDriver() => new(new HeadlessPlatform());

    /// <summary>Counts its GUI passes.</summary>
    private sealed class GuiCounter : Component
    {
        public int Passes;

        protected internal override void OnGui() => Passes++;
    }

    /// <summary>
    /// Evaluation must run three times in both cases; bone writes and GUI passes drop to 0 when the
    /// backend does not present. Game state therefore does not depend on drawing.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 3)]
    [InlineData(false, 0, 0)]
    public void Step_WhetherTheBackendPresentsOrNot_AdvancesTheState_AndWritesBonesAndRunsTheGuiOnlyWhenPresenting(
        bool presents, int applies, int guiPasses)
    {
        World.Reset();
        Log.Clear();
        var (e, a) = MakeAnimated(new RecordingController());
        var gui = e.AddComponent<GuiCounter>();
        var driver = new FrameDriver(new HeadlessPlatform { Presents = presents });
        // Set once before three frames: the first evaluation consumes it and the next two find
        // nothing, giving one jump.
        a.SetTrigger(Jump);

        driver.RunFrames(3, 0.1f);

        var pose = (RecordingPose)a.Pose!;
        Assert.Equal(3, pose.Deltas.Count);
        Assert.Equal(1, pose.Jumps);
        Assert.False(a.IsTriggerSet(Jump));
        Assert.Equal(applies, pose.Applies);
        Assert.Equal(guiPasses, gui.Passes);
        Assert.Equal(presents, Nightstep.Engine.Rendering.RenderSettings.FramesDrawn);
    }

    [Fact]
    public void Parameters_WhenSetAndRead_KeepTheirKindsDefaultsAndTriggersUntilConsumed()
    {
        World.Reset();
        Log.Clear();
        var (_, a) = MakeAnimated(new RecordingController());

        Assert.Equal(2f, a.GetFloat(Speed));
        Assert.True(a.GetBool(Grounded));
        a.SetFloat(Speed, 5.5f);
        a.SetBool(Grounded, false);
        Assert.Equal(5.5f, a.GetFloat(Speed));
        Assert.False(a.GetBool(Grounded));

        Assert.False(a.IsTriggerSet(Jump));
        a.SetTrigger(Jump);
        Assert.True(a.IsTriggerSet(Jump));
        Assert.True(a.ConsumeTrigger(Jump));
        Assert.False(a.ConsumeTrigger(Jump));
        a.SetTrigger(Jump);
        a.ResetTrigger(Jump);
        Assert.False(a.IsTriggerSet(Jump));
    }

    [Fact]
    public void Parameters_WhenUnknownOrOfAnotherKind_ChangeNothingAndWarnOncePerName()
    {
        World.Reset();
        // The counts below demand exactly one warning each, so entries left by earlier tests must
        // go first.
        Log.Clear();
        var (_, a) = MakeAnimated(new RecordingController());
        var unknown = AnimatorHash.StringToHash("Nope");

        a.SetFloat(unknown, 3f);
        a.SetFloat(unknown, 4f);
        Assert.Equal(0f, a.GetFloat(unknown));
        a.SetBool(Speed, true); // Speed is a float
        // Speed starts at its default of 2, so reading 0 afterwards shows that the NaN write
        // replaced the value rather than being ignored.
        a.SetFloat(Speed, float.NaN);

        Assert.Equal(0f, a.GetFloat(Speed)); // a non-finite value is stored as 0, never as NaN
        // Two writes and one read used the unknown hash, and together they may leave one warning.
        Assert.Equal(1, Log.Count($"Animator on 'Animated' has no parameter with hash {unknown}.", LogLevel.Warning));
        Assert.Equal(1, Log.Count("Animator on 'Animated': parameter 'Speed' is not a Bool.", LogLevel.Warning));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0.1f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 1f)]
    public void Step_WhenTimeIsSlowed_AdvancesOnTheChosenClock(AnimatorUpdateMode mode, float fractionOfRealTime)
    {
        World.Reset();
        var (_, a) = MakeAnimated(new RecordingController());
        a.UpdateMode = mode;
        GameTime.TimeScale = 0.1f;
        var driver = NewDriver();

        // A real step of 0.02 at a time scale of 0.1 gives 0.002 on the normal clock and stays
        // 0.02 on the unscaled one.
        driver.RunFrame(0.02f);

        var pose = (RecordingPose)a.Pose!;
        Assert.Single(pose.Deltas);
        Assert.Equal(0.02f * fractionOfRealTime, pose.Deltas[0], 5);
    }

    [Fact]
    public void Step_EachFrame_RunsAfterUpdatesAndBeforeLateUpdates()
    {
        World.Reset();
        var (e, a) = MakeAnimated(new RecordingController());
        var d = e.AddComponent<Driver>();
        d.Target = a;
        var driver = NewDriver();

        // Driver writes 1, 2 and 3 in turn. Were the pose evaluated before the updates or after
        // the late updates, the last late update would see 2.
        driver.RunFrames(3);

        // the late update sees the pose evaluated from this frame's parameter, not last frame's
        Assert.Equal(3f, d.SeenInLateUpdate);
    }

    [Fact]
    public void Step_WhenDisabled_PosesNothingUntilEnabledAgain()
    {
        World.Reset();
        var (e, a) = MakeAnimated(new RecordingController());
        var driver = NewDriver();
        // Held from before the pause on purpose: two of the four frames run while inactive, and a
        // count of 2 on this object also shows that enabling again kept the same pose.
        var pose = (RecordingPose)a.Pose!;

        driver.RunFrame(0.02f);
        e.SetActive(false);
        driver.RunFrames(2, 0.02f);
        e.SetActive(true);
        driver.RunFrame(0.02f);

        Assert.Equal(2, pose.Deltas.Count);
    }

    [Fact]
    public void Instantiate_WhenAnimatorIsCopied_SharesTheControllerButNotParametersOrPose()
    {
        World.Reset();
        var controller = new RecordingController();
        var template = Entity.CreateTemplate("Guard");
        template.AddComponent<Animator>().Controller = controller;

        var first = World.Instantiate(template).GetComponent<Animator>()!;
        var second = World.Instantiate(template).GetComponent<Animator>()!;
        // Both copies exist before the first is changed, so the second still reading 2 with no
        // trigger set shows that their parameters are separate.
        first.SetFloat(Speed, 9f);
        first.SetTrigger(Jump);

        Assert.Same(controller, second.Controller);
        Assert.Equal(2f, second.GetFloat(Speed));
        Assert.False(second.IsTriggerSet(Jump));
        Assert.NotSame(first.Pose, second.Pose);
    }
}
