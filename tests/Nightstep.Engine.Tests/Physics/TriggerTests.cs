/*
 * Checks the enter and exit calls that triggers and the bodies inside them receive: who is told,
 * in what order, and how often. Small private components stand on the entities and write down what
 * they hear; recorders in one test share a single list, so the order between entities can be
 * compared as well. Overlaps are found while the frame driver runs, so a test places its colliders
 * and runs a frame before it expects an enter. Exits caused by switching off or destroying a side
 * are expected at once, without a frame.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Physics;

namespace Nightstep.Engine.Tests.Physics;

public class TriggerTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Trigger_WhenAControllerWalksThrough_BothEntitiesHearEnterThenExit()
    {
        var driver = TestScene.Fresh();
        var events = new List<string>();
        TestScene.Floor(-10f, -10f, 20f, 10f);
        // The zone spans x from 3 to 5. It sits on the layer that default queries skip, which must
        // not keep it from noticing bodies.
        var zone = TestScene.Box("Zone", new Vector3(4f, 1f, 0f), new Vector3(2f, 2f, 2f), Layers.IgnoreQueries);
        zone.IsTrigger = true;
        zone.Entity.AddComponent<Recorder>().Events = events;
        var player = TestScene.Controller("Player", Vector3.Zero);
        player.Entity.AddComponent<Recorder>().Events = events;
        // At 3 units per second the player is at x = 3 after 60 frames and near x = 9 after 180.
        // With a radius of 0.5 that puts it first partly inside and then wholly past the zone.
        player.Entity.AddComponent<Walker>().Speed = new Vector3(3f, 0f, 0f);

        // after 1 s the capsule's front (x 3.5) is inside; after 3 s its back (x 8.5) has left
        driver.RunFrames(60, Dt);
        // The trigger's side is told before the body's, and one enter is sent although the overlap
        // lasts over many frames.
        Assert.Equal(["Zone enter Player (CharacterController)", "Player enter Zone (BoxCollider)"], events);
        driver.RunFrames(120, Dt);

        Assert.Equal(
            ["Zone enter Player (CharacterController)", "Player enter Zone (BoxCollider)",
             "Zone exit Player (CharacterController)", "Player exit Zone (BoxCollider)"],
            events);
        // the trigger blocked nothing
        Assert.True(player.Transform.Position.X > 8f);
    }

    [Fact]
    public void Trigger_WhenABodyCrossesFromOneIntoAnotherInOneFrame_HearsTheExitFirst()
    {
        var driver = TestScene.Fresh();
        var events = new List<string>();
        // B is created before A, so going through the triggers in order of creation would report
        // the enter into B first. The exit from A has to come first regardless.
        var b = TestScene.Box("B", new Vector3(3f, 0f, 0f), new Vector3(2f), Layers.IgnoreQueries);
        var a = TestScene.Box("A", new Vector3(0f, 0f, 0f), new Vector3(2f), Layers.IgnoreQueries);
        a.IsTrigger = b.IsTrigger = true;
        var ball = TestScene.Sphere("Ball", Vector3.Zero, 0.3f, isStatic: false);
        ball.Entity.AddComponent<Recorder>().Events = events;
        driver.RunFrame(Dt);
        Assert.Equal(["Ball enter A (BoxCollider)"], events);

        // The jump goes from inside A, which ends at x = 1, to inside B, which starts at x = 2,
        // with no frame in between where the ball touches neither.
        ball.Transform.Position = new Vector3(3f, 0f, 0f);
        driver.RunFrame(Dt);

        Assert.Equal(["Ball enter A (BoxCollider)", "Ball exit A (BoxCollider)", "Ball enter B (BoxCollider)"], events);
    }

    // Whatever side goes away, the other hears the exit at once; the side that went away hears it only while its
    // entity is still active (just its collider switched off). Nothing more arrives on later frames.
    [Theory]
    [InlineData("trigger collider off", "Zone exit Ball|Ball exit Zone")]
    [InlineData("trigger entity off", "Ball exit Zone")]
    [InlineData("trigger destroyed", "Ball exit Zone")]
    [InlineData("body collider off", "Zone exit Ball|Ball exit Zone")]
    [InlineData("body entity off", "Zone exit Ball")]
    [InlineData("body destroyed", "Zone exit Ball")]
    public void Trigger_WhenEitherSideGoesAway_TheOtherHearsTheExitAtOnce(string action, string expected)
    {
        var driver = TestScene.Fresh();
        var events = new List<string>();
        var zone = TestScene.Sphere("Zone", Vector3.Zero, 2f, Layers.IgnoreQueries);
        zone.IsTrigger = true;
        zone.Entity.AddComponent<Recorder>().Events = events;
        var ball = TestScene.Sphere("Ball", new Vector3(1f, 0f, 0f), 0.5f, isStatic: false);
        ball.Entity.AddComponent<Recorder>().Events = events;
        driver.RunFrame(Dt);
        // Both sides have heard their enter. The list is then cleared so that only what the action
        // causes is compared.
        Assert.Equal(2, events.Count);
        events.Clear();

        // The chosen action happens here, while the switch is evaluated; what is kept in undo only
        // reverses it later.
        Action undo = action switch
        {
            "trigger collider off" => Toggle(zone),
            "trigger entity off" => Toggle(zone.Entity),
            "trigger destroyed" => Destroy(zone.Entity),
            "body collider off" => Toggle(ball),
            "body entity off" => Toggle(ball.Entity),
            _ => Destroy(ball.Entity),
        };

        // No frame has run since the action, so these exits must have been sent from within it.
        // The same check after three more frames shows that none is repeated.
        Assert.Equal(expected.Split('|'), events.Select(Short));
        driver.RunFrames(3, Dt);
        Assert.Equal(expected.Split('|'), events.Select(Short));

        // switched back on, the overlap starts again
        events.Clear();
        undo();
        driver.RunFrame(Dt);
        // An entity or collider that is back on counts as newly entered, for both sides. After a
        // destroy there is nothing to bring back, so silence is expected.
        if (!action.EndsWith("destroyed", StringComparison.Ordinal))
        {
            Assert.Equal(["Zone enter Ball", "Ball enter Zone"], events.Select(Short));
        }
        else
        {
            Assert.Empty(events);
        }

        // Switches the target off at once and returns the way to switch it on again. Entities and
        // components need separate branches because one uses SetActive and the other Enabled.
        static Action Toggle(object target)
        {
            if (target is Entity e)
            {
                e.SetActive(false);
                return () => e.SetActive(true);
            }
            var c = (Component)target;
            c.Enabled = false;
            return () => c.Enabled = true;
        }

        // Returns an action that does nothing, so the caller can treat destroyed and switched-off
        // cases alike.
        static Action Destroy(Entity e)
        {
            World.Destroy(e);
            return () => { };
        }
    }

    // A smoke cloud returned to its pool and reused elsewhere within one frame: the bodies it held are told they
    // left exactly once (by the cloud itself, as it is switched off), and never hear an exit without an enter.
    [Fact]
    public void Trigger_ReusedFromAPoolWithinOneFrame_NeverSendsAnExitWithoutAnEnter()
    {
        var driver = TestScene.Fresh();
        var cloud = TestScene.Sphere("Cloud", Vector3.Zero, 2f, Layers.IgnoreQueries);
        cloud.IsTrigger = true;
        var smoke = cloud.Entity.AddComponent<Cloud>();
        var first = TestScene.Sphere("First", new Vector3(1f, 0f, 0f), 0.5f, Layers.Characters, isStatic: false);
        var second = TestScene.Sphere("Second", new Vector3(20f, 0f, 0f), 0.5f, Layers.Characters, isStatic: false);
        driver.RunFrame(Dt);
        Assert.Equal(1, smoke.Blindness(first.Entity));

        // Switching off makes the cloud tell First that it left, through OnDisable. The move to
        // Second and the switching on follow with no frame between, so the next overlap check sees
        // the same collider already in a new place.
        cloud.Entity.SetActive(false);
        cloud.Transform.Position = new Vector3(20f, 0f, 0f);
        cloud.Entity.SetActive(true);
        driver.RunFrames(2, Dt);

        Assert.Equal(0, smoke.Blindness(first.Entity));
        Assert.Equal(1, smoke.Blindness(second.Entity));
        // The final counts alone could hide an extra exit that a later enter evened out. The
        // lowest count ever reached would then be -1.
        Assert.Equal(0, smoke.LowestSeen);
    }

    [Fact]
    public void Trigger_WhenAHandlerThrows_LogsItAndStillTellsTheOthers()
    {
        var driver = TestScene.Fresh();
        var events = new List<string>();
        var zone = TestScene.Sphere("Zone", Vector3.Zero, 2f, Layers.IgnoreQueries);
        zone.IsTrigger = true;
        // The throwing component is added ahead of the recorder on the same entity, so its
        // exception must not end the round of calls before the recorder and the ball have heard
        // theirs.
        zone.Entity.AddComponent<Thrower>();
        zone.Entity.AddComponent<Recorder>().Events = events;
        var ball = TestScene.Sphere("Ball", Vector3.Zero, 0.5f, isStatic: false);
        ball.Entity.AddComponent<Recorder>().Events = events;

        driver.RunFrame(Dt);

        Assert.Equal(["Zone enter Ball", "Ball enter Zone"], events.Select(Short));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Thrower.OnTriggerEnter on 'Zone' failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Cuts off the type in brackets, for tests where only the names matter: "Zone enter Ball
    /// (SphereCollider)" becomes "Zone enter Ball". The text must contain such a bracket, or the
    /// slice throws.
    /// </summary>
    private static string Short(string e) => e[..e.IndexOf(" (", StringComparison.Ordinal)];

    private sealed class Recorder : Component
    {
        /// <summary>
        /// Assigned by the test after the component is added; until then whatever arrives is
        /// dropped.
        /// </summary>
        public List<string>? Events;

        protected internal override void OnTriggerEnter(Component other) => Events?.Add($"{Name} enter {other.Name} ({other.GetType().Name})");

        protected internal override void OnTriggerExit(Component other) => Events?.Add($"{Name} exit {other.Name} ({other.GetType().Name})");
    }

    private sealed class Walker : Component
    {
        public Vector3 Speed;

        /// <summary>
        /// Asks for the controller on each update and does nothing when the entity has none.
        /// </summary>
        protected internal override void Update() => GetComponent<CharacterController>()?.SimpleMove(Speed);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Component other) => throw new InvalidOperationException("boom");
    }

    /// <summary>Tells bodies when they enter and leave, and tells all it holds that they left when switched off.</summary>
    private sealed class Cloud : Component
    {
        /// <summary>
        /// Holds those that were told they entered and not yet that they left, so OnDisable knows
        /// whom to release.
        /// </summary>
        private readonly List<Entity> _inside = new();
        private readonly Dictionary<Entity, int> _blind = new();

        /// <summary>
        /// Starts at 0 and can only fall, so any value below 0 means some body got more exits than
        /// enters.
        /// </summary>
        public int LowestSeen { get; private set; }

        public int Blindness(Entity e) => _blind.GetValueOrDefault(e);

        protected internal override void OnTriggerEnter(Component other)
        {
            Tell(other.Entity, +1);
            _inside.Add(other.Entity);
        }

        protected internal override void OnTriggerExit(Component other)
        {
            Tell(other.Entity, -1);
            _inside.Remove(other.Entity);
        }

        /// <summary>
        /// A switched-off trigger entity does not receive the exit calls itself, so it has to
        /// release its bodies here. Clearing the list afterwards keeps them from being told again
        /// the next time it is switched off.
        /// </summary>
        protected internal override void OnDisable()
        {
            foreach (var e in _inside)
            {
                Tell(e, -1);
            }
            _inside.Clear();
        }

        /// <summary>
        /// Adds to the body's count, starting from 0 for one not seen before, and records the
        /// lowest value straight away so that a brief dip is not lost.
        /// </summary>
        private void Tell(Entity e, int change)
        {
            _blind[e] = _blind.GetValueOrDefault(e) + change;
            LowestSeen = Math.Min(LowestSeen, _blind[e]);
        }
    }
}
