/*
 * Checks the level triggers and the outputs they fire: DataOutput and DataOutputs routing,
 * AreaTrigger entry and exit, and TimerTrigger control and expiry. Receiver entities listen for
 * EnableEntity and DisableEntity and write what they hear to _heard, so the tests judge a trigger
 * by the events that arrive. Area tests move or switch off a Body and then run frames, since entry
 * and exit are noticed only as frames pass. Timer tests steer the timer with events sent to its
 * entity and count frames to place each expiry in time.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Physics;
using Nightstep.Game.Core;

namespace Nightstep.Game.Tests.Core;

public sealed class LevelTriggerTests : IDisposable
{
    /// <summary>
    /// Frame counts below turn into seconds through this step: 30 frames are 0.5 s and 60 frames
    /// are 1 s.
    /// </summary>
    private const float Dt = 1f / 60f;

    private readonly GameTestWorld _world = new();
    private readonly List<string> _heard = new();

    public void Dispose() => _world.Dispose();

    /// <summary>An entity whose listener writes "name:event" for every EnableEntity and DisableEntity it hears.</summary>
    private Entity Receiver(string name)
    {
        var e = new Entity(name);
        EventManager.RegisterListener(e, EventTypeNS.EnableEntity, _ => _heard.Add($"{name}:Enable"));
        EventManager.RegisterListener(e, EventTypeNS.DisableEntity, _ => _heard.Add($"{name}:Disable"));
        return e;
    }

    /// <summary>
    /// The entity matters only for SpecificEntity; for Self and Instigator the receiver comes from
    /// the arguments of OnOutputTriggered.
    /// </summary>
    private static DataOutput Output(EventTypeNS type, DataOutput.EventTargetType target, Entity? entity = null) =>
        new() { p_eventType = type, p_targetType = target, p_targetEntity = entity };

    [Theory]
    [InlineData(DataOutput.EventTargetType.Self, "trigger:Enable")]
    [InlineData(DataOutput.EventTargetType.Instigator, "instigator:Enable")]
    [InlineData(DataOutput.EventTargetType.SpecificEntity, "chosen:Enable")]
    public void DataOutput_SendsItsEventToTheReceiverItsTargetTypeNames(DataOutput.EventTargetType target, string expected)
    {
        var trigger = Receiver("trigger");
        var instigator = Receiver("instigator");
        var chosen = Receiver("chosen");

        // All three entities listen and the chosen one is set in every case, so an event sent to
        // the wrong one, or to more than one, shows up in the list.
        Output(EventTypeNS.EnableEntity, target, chosen).OnOutputTriggered(trigger, instigator, null);

        Assert.Equal([expected], _heard);
    }

    [Theory]
    [InlineData(EventTypeNS.Invalid, DataOutput.EventTargetType.Self, true)]
    [InlineData(EventTypeNS.Invalid, DataOutput.EventTargetType.SpecificEntity, true)]
    [InlineData(EventTypeNS.EnableEntity, DataOutput.EventTargetType.Instigator, false)] // a timer has no instigator
    [InlineData(EventTypeNS.EnableEntity, DataOutput.EventTargetType.SpecificEntity, false)] // no target entity set
    public void DataOutput_WithNoEventOrNoReceiver_SendsNothing(EventTypeNS type, DataOutput.EventTargetType target, bool withTarget)
    {
        var trigger = Receiver("trigger");
        var chosen = Receiver("chosen");

        // The first two rows have a receiver but no event, the last two an event but no receiver.
        // Both kinds must end quietly, without an exception.
        Output(type, target, withTarget ? chosen : null).OnOutputTriggered(trigger, null, null);

        Assert.Empty(_heard);
    }

    [Fact]
    public void DataOutput_AimedAtADestroyedEntity_SendsNothing()
    {
        // The listener is registered while the entity is still alive, so the silence is due to the
        // destruction and not to a missing listener.
        var chosen = Receiver("chosen");
        World.Destroy(chosen);

        Output(EventTypeNS.EnableEntity, DataOutput.EventTargetType.SpecificEntity, chosen).OnOutputTriggered(null, null, null);

        Assert.Empty(_heard);
    }

    [Fact]
    public void DataOutputs_FireEveryOutputInArrayOrder()
    {
        var a = Receiver("a");
        var b = Receiver("b");
        var outputs = new DataOutputs
        {
            p_dataOutputs =
            [
                Output(EventTypeNS.DisableEntity, DataOutput.EventTargetType.SpecificEntity, b),
                Output(EventTypeNS.EnableEntity, DataOutput.EventTargetType.SpecificEntity, a),
                Output(EventTypeNS.Invalid, DataOutput.EventTargetType.SpecificEntity, a),
                Output(EventTypeNS.EnableEntity, DataOutput.EventTargetType.SpecificEntity, b),
            ],
        };

        // Entity b is both first and last, so the order cannot come from grouping by receiver. The
        // Invalid entry is skipped and must not stop the one after it.
        outputs.OnOutputTriggered(null, null, null);

        Assert.Equal(["b:Disable", "a:Enable", "b:Enable"], _heard);
    }

    // ---- area trigger ------------------------------------------------------------------------------

    /// <summary>A 4 x 4 trigger room at the origin whose enter output enables "room" and exit output disables it.</summary>
    private AreaTrigger Room(int layers = 1 << Layers.Characters)
    {
        var room = Receiver("room");
        AreaTrigger? trigger = null;
        GameTestWorld.Build("Room trigger", e =>
        {
            e.Layer = Layers.IgnoreQueries;
            var box = e.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // With this centre and size the box spans -2 to 2 on X and Z and 0 to 2 on Y, so a
            // body standing at the origin is inside and one at X = 10 is well outside.
            box.Center = new Vector3(0f, 1f, 0f);
            box.Size = new Vector3(4f, 2f, 4f);
            trigger = e.AddComponent<AreaTrigger>();
            // This is a bit mask, not a layer number: 1 << Layers.Characters sets the single bit
            // of that layer.
            trigger.p_targetLayers = layers;
            trigger.OnEnterOutput = Output(EventTypeNS.EnableEntity, DataOutput.EventTargetType.SpecificEntity, room);
            trigger.OnExitOutput = Output(EventTypeNS.DisableEntity, DataOutput.EventTargetType.SpecificEntity, room);
        });
        // The variable is set inside the Build callback, so it is only valid once Build has run
        // it.
        return trigger!;
    }

    /// <summary>A character body like the player's: a controller and a capsule collider on one entity.</summary>
    private static Entity Body(Vector3 at, int layer = Layers.Characters)
    {
        var body = new Entity("Body") { Layer = layer };
        body.Transform.Position = at;
        // Controller and capsule have the same shape, from Y = 0 to Y = 1.8, so both cross the
        // trigger's border together. That is what could make a trigger that counts colliders fire
        // twice for one body.
        var controller = body.AddComponent<CharacterController>();
        controller.Radius = 0.4f;
        controller.Height = 1.8f;
        controller.Center = new Vector3(0f, 0.9f, 0f);
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.IsStatic = false;
        return body;
    }

    [Fact]
    public void AreaTrigger_FiresOncePerEntryAndOncePerExit_ForABodyWithTwoColliders()
    {
        Room();
        var body = Body(new Vector3(10f, 0f, 0f));
        // A frame with the body outside shows that the trigger does not fire merely by existing.
        _world.RunFrame(Dt);
        Assert.Empty(_heard);

        body.Transform.Position = Vector3.Zero;
        // Running several frames with the body inside also shows that staying there does not
        // repeat the enter output.
        _world.RunFrames(3, Dt);
        Assert.Equal(["room:Enable"], _heard);

        body.Transform.Position = new Vector3(10f, 0f, 0f);
        _world.RunFrames(3, Dt);
        // The body comes back slightly off centre but still inside, and this second visit has to
        // count as a new entry.
        body.Transform.Position = new Vector3(0.5f, 0f, 0f);
        _world.RunFrames(3, Dt);

        Assert.Equal(["room:Enable", "room:Disable", "room:Enable"], _heard);
    }

    [Fact]
    public void AreaTrigger_IgnoresBodiesOffItsLayersAndSaysWhichCollidersAreValid()
    {
        var trigger = Room(1 << Layers.Characters);
        // Stands in the middle of the room, so only its layer can keep the trigger from firing.
        var wallBody = Body(Vector3.Zero, Layers.Default);
        _world.RunFrames(3, Dt);

        Assert.Empty(_heard);
        Assert.False(trigger.IsValidCollider(wallBody.GetComponent<CapsuleCollider>()));
        // Validity depends on the layer and not on the position: this body is 20 units away and
        // still counts as valid.
        Assert.True(trigger.IsValidCollider(Body(new Vector3(20f, 0f, 0f)).GetComponent<CapsuleCollider>()));
        Assert.False(trigger.IsValidCollider(null));
    }

    [Fact]
    public void AreaTrigger_WhenTheBodyIsSwitchedOffInside_FiresTheExitOnce()
    {
        Room();
        var body = Body(Vector3.Zero);
        _world.RunFrames(2, Dt);

        // The body never moves out, so the exit has to come from its being switched off. Without
        // it, whatever the enter output turned on would stay on.
        body.SetActive(false);
        _world.RunFrames(2, Dt);

        Assert.Equal(["room:Enable", "room:Disable"], _heard);
    }

    // ---- timer trigger -----------------------------------------------------------------------------

    private (TimerTrigger Timer, Entity Entity) Timer(float duration, TimerTrigger.TimeElapsedBehavior behavior)
    {
        var target = Receiver("target");
        TimerTrigger? timer = null;
        var entity = GameTestWorld.Build("Timer", e =>
        {
            timer = e.AddComponent<TimerTrigger>();
            timer._timerDuration = duration;
            timer._timeElapsedBehavior = behavior;
            // The target hears a single Enable for each expiry and nothing else, which is what
            // lets Fired count expiries.
            timer.OnTimerEnd.p_dataOutputs = [Output(EventTypeNS.EnableEntity, DataOutput.EventTargetType.SpecificEntity, target)];
        });
        return (timer!, entity);
    }

    /// <summary>
    /// Valid in the timer tests only, where the timer's target is the sole receiver and each entry
    /// is one expiry.
    /// </summary>
    private int Fired => _heard.Count;

    [Fact]
    public void Timer_ThatIsNeverRestarted_NeverFires()
    {
        var (timer, _) = Timer(0.5f, TimerTrigger.TimeElapsedBehavior.RestartTimer);

        // Two seconds pass, four times the duration. A new timer stands still with its full time
        // left until a restart event arrives, even with RestartTimer set.
        _world.RunFrames(120, Dt);

        Assert.Equal(0, Fired);
        Assert.False(timer.IsRunning());
        Assert.Equal(0.5f, timer.GetTimeRemaining());
    }

    [Fact]
    public void Timer_WithRestartTimer_FiresEveryDurationUntilStopped()
    {
        var (_, entity) = Timer(0.5f, TimerTrigger.TimeElapsedBehavior.RestartTimer);
        EventManager.SendEvent(entity, EventTypeNS.RestartTimerTrigger);

        // 29 frames are 0.483 s, just short of the first expiry, and two more make 0.517 s. A
        // further 60 reach 1.517 s, past the expiries at 1.0 and 1.5 s, so the total is 3. The
        // one-frame margins absorb float rounding.
        _world.RunFrames(29, Dt);
        Assert.Equal(0, Fired);
        _world.RunFrames(2, Dt);
        Assert.Equal(1, Fired);
        _world.RunFrames(60, Dt);
        Assert.Equal(3, Fired);

        EventManager.SendEvent(entity, EventTypeNS.StopTimerTrigger);
        _world.RunFrames(120, Dt);
        Assert.Equal(3, Fired);
    }

    [Fact]
    public void Timer_StoppedAndResumed_KeepsTheTimeLeft()
    {
        var (timer, entity) = Timer(1f, TimerTrigger.TimeElapsedBehavior.None);
        EventManager.SendEvent(entity, EventTypeNS.RestartTimerTrigger);
        _world.RunFrames(36, Dt); // 0.6 s

        EventManager.SendEvent(entity, EventTypeNS.StopTimerTrigger);
        // The timer is stopped for 2 s, longer than its whole duration, and yet must lose no time.
        _world.RunFrames(120, Dt);
        Assert.Equal(0.4f, timer.GetTimeRemaining(), 3);
        Assert.Equal(0, Fired);

        EventManager.SendEvent(entity, EventTypeNS.ResumeTimerTrigger);
        // With 0.4 s left, 23 frames (0.383 s) are not enough and 25 frames (0.417 s) are. A
        // resume that refilled the timer would not fire here.
        _world.RunFrames(23, Dt);
        Assert.Equal(0, Fired);
        _world.RunFrames(2, Dt);
        Assert.Equal(1, Fired);
    }

    [Theory]
    // None: expired, a resume does nothing until a restart
    [InlineData(TimerTrigger.TimeElapsedBehavior.None, 0, false)]
    // ResetTime: refilled but stopped, a resume starts a full run
    [InlineData(TimerTrigger.TimeElapsedBehavior.ResetTime, 1, true)]
    public void Timer_AfterRunningOut_ResumesAsItsBehaviourSays(TimerTrigger.TimeElapsedBehavior behavior, int firesAfterResume, bool runsAfterResume)
    {
        var (timer, entity) = Timer(0.5f, behavior);
        EventManager.SendEvent(entity, EventTypeNS.RestartTimerTrigger);
        // One second is twice the duration, so a single expiry shows that neither behaviour starts
        // another run by itself.
        _world.RunFrames(60, Dt);
        Assert.Equal(1, Fired);
        Assert.False(timer.IsRunning());

        EventManager.SendEvent(entity, EventTypeNS.ResumeTimerTrigger);
        Assert.Equal(runsAfterResume, timer.IsRunning());
        _world.RunFrames(60, Dt);
        // None stays at 1 expiry, while ResetTime runs a second time and reaches 2.
        Assert.Equal(1 + firesAfterResume, Fired);

        // A restart works from either state and adds exactly one expiry, for totals of 2 and 3.
        EventManager.SendEvent(entity, EventTypeNS.RestartTimerTrigger);
        _world.RunFrames(60, Dt);
        Assert.Equal(2 + firesAfterResume, Fired);
    }

    [Fact]
    public void Timer_RestartedWhileRunning_StartsAgainFromTheFullDuration()
    {
        var (_, entity) = Timer(1f, TimerTrigger.TimeElapsedBehavior.None);
        EventManager.SendEvent(entity, EventTypeNS.RestartTimerTrigger);
        _world.RunFrames(48, Dt);

        EventManager.SendEvent(entity, EventTypeNS.RestartTimerTrigger);
        // Without the second restart the timer would have expired at 1.0 s; now 1.6 s have passed
        // in total but only 0.8 s of the new run. The next 14 frames bring that run to 1.033 s.
        _world.RunFrames(48, Dt);
        Assert.Equal(0, Fired);
        _world.RunFrames(14, Dt);
        Assert.Equal(1, Fired);
    }

    [Fact]
    public void Timer_OnTheLongestFrames_FiresOncePerRunOut()
    {
        var (_, entity) = Timer(0.5f, TimerTrigger.TimeElapsedBehavior.RestartTimer);
        EventManager.SendEvent(entity, EventTypeNS.RestartTimerTrigger);

        // Elapsed time is 0.333, 0.666 and 0.999 s. The second expiry is due at 1.0 s if the
        // overshoot is carried over, or at 1.166 s if it is dropped, so either way it falls in the
        // fourth frame, at 1.332 s.
        _world.RunFrames(3, 0.333f); // runs out in the second frame, and again in the fourth

        Assert.Equal(1, Fired);
        _world.RunFrame(0.333f);
        Assert.Equal(2, Fired);
    }

    [Fact]
    public void Timer_Disabled_HearsNoControlsUntilEnabledAgain()
    {
        var (timer, entity) = Timer(0.5f, TimerTrigger.TimeElapsedBehavior.None);
        entity.SetActive(false);
        // The same event is sent again once the entity is active, so being switched off is the
        // only thing that can explain why this one has no effect.
        EventManager.SendEvent(entity, EventTypeNS.RestartTimerTrigger);
        Assert.False(timer.IsRunning());

        entity.SetActive(true);
        EventManager.SendEvent(entity, EventTypeNS.RestartTimerTrigger);
        Assert.True(timer.IsRunning());
    }
}
