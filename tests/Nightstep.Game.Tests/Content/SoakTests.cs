/*
 * Runs a seeded bot through the sandbox and generated missions for thousands of frames and fails
 * at the first frame that breaks a rule. In the loop the bot sets its input from the current
 * player, the world runs one frame, and only then is the player looked up again and checked, since
 * that frame may have reloaded the level. SoakReport counts what happened across all loads, so a
 * run in which the bot hardly played fails at the end. Bot goes through timed phases of walking,
 * aiming, letting go, tapping and resting, and presses everything through the shared
 * ScriptedInput.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Timing;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Level;
using Nightstep.Game.Missions;
using Nightstep.Game.Player;
using Xunit.Abstractions;

namespace Nightstep.Game.Tests.Content;

/// <summary>
/// Long headless play through real input: a seeded bot walks in changing directions, aims the gamepad's right
/// stick at guards and lets go, taps for takedowns and restarts after a death or a cleared level, while the
/// world is checked every frame for the faults long play shows.
/// </summary>
public sealed class SoakTests : IDisposable
{
    /// <summary>Warnings that mean something broke, not just a questionable setting.</summary>
    private static readonly string[] FailureMarks = ["failed", "Exception", "could not be built", "Non-finite", "not finite", "null object"];

    /// <summary>Frames the time may take to come back to normal once nothing slows it any more.</summary>
    private const int TimeScaleSettleFrames = 30;

    private const float BoundsSlack = 0.5f;

    /// <summary>How far a dead player may be pushed from where it fell; a walk gets farther within a second.</summary>
    private const float DeadDrift = 0.5f;
    /// <summary>
    /// Lowest height allowed for the player and the guards; half a unit below zero leaves room for
    /// small dips, while a fall through the floor soon passes it.
    /// </summary>
    private const float Floor = -0.5f;

    private readonly GameTestWorld _world = new();
    private readonly ScriptedInput _input;
    private readonly ITestOutputHelper _output;

    public SoakTests(ITestOutputHelper output)
    {
        _output = output;
        _input = new ScriptedInput(_world.Platform);
        GameScenes.RegisterAll();
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(-1, 1280, 720, 5000)]
    [InlineData(-1, 720, 1280, 3000)]
    [InlineData(0, 1280, 720, 4000)]
    [InlineData(3, 1280, 720, 4000)]
    [InlineData(7, 720, 1280, 4000)]
    [InlineData(15, 1280, 720, 4000)]
    [InlineData(30, 1280, 720, 4000)]
    [InlineData(60, 720, 1280, 3500)]
    [InlineData(120, 1280, 720, 3000)]
    public void Soak_WhenABotPlaysForThousandsOfFrames_NothingFailsAndEveryoneStaysOnTheFloor(int mission, int width, int height, int frames)
    {
        Screen.SetSize(width, height);
        // A negative mission stands for the sandbox; zero and up is an index for the
        // MissionSelector, which has to be set before the scene loads.
        var scene = mission < 0 ? GameScenes.Sandbox : GameScenes.GeneratedLevel;
        if (mission >= 0)
        {
            MissionSelector.GetInstance()._nextMissionIndex = mission;
        }
        SceneManager.LoadScene(scene);
        _world.RunFrames(3);

        // The seed depends only on the mission, so a failing case makes the same random draws
        // again. Both sandbox cases get 7918 and differ in screen shape and length.
        var bot = new Bot(_input, new Random(7919 + mission));
        var report = new SoakReport();
        Entity? player = null;
        List<Entity> guards = [];
        (Vector2 Min, Vector2 Max) bounds = default;
        var slowFramesAtRest = 0;
        Vector3? deadAt = null;
        var deadTakedown = false;

        for (var frame = 0; frame < frames; frame++)
        {
            if (player is not null)
            {
                bot.Step(player);
            }
            _world.RunFrame();

            var current = CommonObjects.GetPlayerObject();
            Assert.NotNull(current);
            // A restart brings a new player entity, so a changed reference is the sign of a
            // reload. Guards and bounds have to be fetched again then, as the old ones belong to
            // the earlier load.
            if (!ReferenceEquals(current, player))
            {
                // a fresh load: gather its guards (living or not, they all stay in the world) and its bounds
                player = current;
                guards = World.Entities.Where(static e => e.GetComponent<EnemyComponent>() is not null).ToList();
                bounds = LevelBounds();
                report.Loads++;
            }
            report.Observe(player);

            var at = player!.Transform.Position;
            Assert.True(IsFinite(at), $"frame {frame}: player at {at}");
            Assert.True(at.Y >= Floor, $"frame {frame}: player fell to {at}");
            Assert.True(at.X >= bounds.Min.X && at.X <= bounds.Max.X && at.Z >= bounds.Min.Y && at.Z <= bounds.Max.Y,
                $"frame {frame}: player left the level at {at}, bounds {bounds}");
            foreach (var guard in guards)
            {
                if (Entity.IsAlive(guard))
                {
                    var g = guard.Transform.Position;
                    Assert.True(IsFinite(g) && g.Y >= Floor, $"frame {frame}: {guard.Name} at {g}");
                }
            }

            // caught: the player stays where it fell (a guard walking into the body may shove it a little), starts
            // no takedown and slows no time by aiming
            var dead = player.GetComponent<PlayerHealthComponent>()!.IsDead();
            // The first dead frame only stores the place and whether a takedown approach was
            // already under way; the comparisons start with the next dead frame. An approach begun
            // before death may run on, but a new one fails the test.
            if (dead && deadAt is { } fell)
            {
                Assert.True(MathF.Abs(at.X - fell.X) + MathF.Abs(at.Z - fell.Z) < DeadDrift, $"frame {frame}: the dead player moved from {fell} to {at}");
                Assert.True(player.GetComponent<PlayerTakedownComponent>()!.GetState() is not TakedownState.Approach || deadTakedown,
                    $"frame {frame}: the dead player started a takedown");
                Assert.False(player.GetComponent<DashTargetingComponent>()!.GetIsTargetingActive(), $"frame {frame}: the dead player aims a dash");
            }
            else if (dead)
            {
                deadAt = at;
                deadTakedown = player.GetComponent<PlayerTakedownComponent>()!.GetState() is TakedownState.Approach;
            }
            else
            {
                deadAt = null;
            }

            var slowed = IsSomethingSlowingTime(player);
            // Counts frames in a row without a cause for slow motion, and any cause sets it back
            // to 0. The time scale is first checked at the 31st such frame, which leaves it time
            // to settle.
            slowFramesAtRest = slowed ? 0 : slowFramesAtRest + 1;
            if (slowFramesAtRest > TimeScaleSettleFrames)
            {
                Assert.True(GameTime.TimeScale > 0.99f, $"frame {frame}: time scale {GameTime.TimeScale} with no aim, dash or takedown going on");
            }

            // Goes through the log entries after every frame, so a warning is reported with the
            // frame that brought it up. Only warnings holding one of the marks count, and upper
            // and lower case matter.
            var failures = Log.Entries.Where(static e => e.Level == LogLevel.Warning && FailureMarks.Any(m => e.Message.Contains(m, StringComparison.Ordinal))).ToList();
            Assert.True(failures.Count == 0, $"frame {frame}: {string.Join(Environment.NewLine, failures.Select(static e => e.Message))}");
        }

        _output.WriteLine(report.ToString());
        // the bot really played: it walked, launched dashes, and took guards down or was caught
        Assert.True(report.Dashes > 0, $"no dash: {report}");
        Assert.True(report.Walked > 20f, $"walked only {report.Walked:0.0}: {report}");
        Assert.True(report.Takedowns + report.Deaths > 0, $"no takedown and no death in the whole run: {report}");
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Aiming, a dash on its way or in its takedown, or a takedown's approach or kill.</summary>
    private static bool IsSomethingSlowingTime(Entity player)
    {
        var dash = player.GetComponent<PlayerDashComponent>()!;
        var takedown = player.GetComponent<PlayerTakedownComponent>()!;
        return player.GetComponent<DashTargetingComponent>()!.GetIsTargetingActive() ||
               dash.GetState() != DashState.Ready ||
               takedown.GetState() is TakedownState.Approach or TakedownState.Takedown;
    }

    /// <summary>
    /// Gives the ground area, with world Z held in the Y of the vectors. Without a LevelGenerator
    /// it is the sandbox, which lies around the origin, from minus to plus its half sizes. A
    /// generated level begins at the origin instead: one 20 tiles wide reaches on X from -0.5 to 20
    /// tile sizes plus 0.5.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) LevelBounds()
    {
        var generator = World.Entities.Select(static e => e.GetComponent<LevelGenerator>()).FirstOrDefault(static g => g is not null);
        if (generator is null)
        {
            return (new Vector2(-SandboxScene.HalfWidth - BoundsSlack, -SandboxScene.HalfDepth - BoundsSlack),
                new Vector2(SandboxScene.HalfWidth + BoundsSlack, SandboxScene.HalfDepth + BoundsSlack));
        }
        var size = new Vector2(generator._width, generator._height) * LevelGenerator.tile_size;
        return (new Vector2(-BoundsSlack), size + new Vector2(BoundsSlack));
    }

    /// <summary>What the run did, so the test can tell a bot that played from one that stood still.</summary>
    private sealed class SoakReport
    {
        private Vector3? _last;
        private DashState _dash;
        private TakedownState _takedown;
        private bool _dead;

        public int Loads;
        public int Dashes;
        public int Takedowns;
        public int Deaths;
        public float Walked;

        /// <summary>
        /// Called once a frame after the world has run. Dashes, takedowns and deaths are counted
        /// when the state is entered, by comparing it with the one from the call before, so a dash
        /// that stays in Approach for 50 frames adds 1.
        /// </summary>
        public void Observe(Entity player)
        {
            var at = player.Transform.Position;
            if (_last is { } last && Loads > 0)
            {
                var step = Vector3.Distance(last, at);
                Walked += step < 2f ? step : 0f; // a restart's jump back to the start is no walk
            }
            _last = at;
            var dash = player.GetComponent<PlayerDashComponent>()!.GetState();
            Dashes += dash == DashState.Approach && _dash != DashState.Approach ? 1 : 0;
            _dash = dash;
            var takedown = player.GetComponent<PlayerTakedownComponent>()!.GetState();
            Takedowns += takedown == TakedownState.Takedown && _takedown != TakedownState.Takedown ? 1 : 0;
            _takedown = takedown;
            var dead = player.GetComponent<PlayerHealthComponent>()!.IsDead();
            Deaths += dead && !_dead ? 1 : 0;
            _dead = dead;
        }

        public override string ToString() =>
            $"{Loads} loads, {Dashes} dashes, {Takedowns} takedowns, {Deaths} deaths, walked {Walked:0}";
    }

    /// <summary>A player at the keys and a gamepad with a seeded mind of its own.</summary>
    private sealed class Bot(ScriptedInput input, Random random)
    {
        private static readonly Key[] WalkKeys = [Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Left, Key.Down, Key.Right];

        private const int TapFinger = 3;

        /// <summary>
        /// Keys held for a whole phase, which ReleaseAll lets go. Space, R and the restore key
        /// aren't in it; Step releases those itself after one frame.
        /// </summary>
        private readonly List<Key> _held = [];
        private bool _fingerDown;
        /// <summary>
        /// Frames left in the phase. It starts at 0, so the first Step picks a phase at once; a
        /// value of 3 keeps the phase for two more steps, and the third one picks the next.
        /// </summary>
        private int _phaseFrames;
        private Phase _phase = Phase.Walk;
        private Vector2 _aim;
        private bool _padConnected;
        private int _restartWait;

        private enum Phase
        {
            Walk,
            Aim,
            Release,
            Tap,
            Rest,
        }

        /// <summary>
        /// Sets the input for the coming frame. The short presses of the step before are let go
        /// first, so they last for one frame. The bot goes on with its phases while the player is
        /// dead, which is what lets the test see that death blocks aiming and new takedowns.
        /// </summary>
        public void Step(Entity player)
        {
            input.Release(Key.R);
            input.Release(Key.Space);
            input.PadButton(GamepadButton.South, false);
            input.Release(PlayerDashComponent.RestoreChargeKey);
            if (_fingerDown)
            {
                input.TouchEnd(TapFinger);
                _fingerDown = false;
            }

            var dead = player.GetComponent<PlayerHealthComponent>()!.IsDead();
            if (dead || CommonObjects.GetObjectList(ObjectGroups.Enemies).Count == 0)
            {
                // look at the end for a moment, then press R
                if (++_restartWait > 40)
                {
                    input.Hold(Key.R);
                    _restartWait = 0;
                }
            }

            if (--_phaseFrames > 0)
            {
                if (_phase == Phase.Aim && random.Next(6) == 0)
                {
                    AimAtNearestGuard(player); // follow a walking guard
                }
                return;
            }
            // Centres the stick too, and this is what launches a dash after Aim. The Release phase
            // that follows presses nothing and only gives the dash time.
            ReleaseAll();
            _phase = Next();
            switch (_phase)
            {
                case Phase.Walk:
                    _phaseFrames = random.Next(20, 120);
                    if (random.Next(2) == 0 && Nearest(player, 40f) is { } guard)
                    {
                        // head for a guard, the way a player looking for the next kill does
                        var to = guard.Transform.Position - player.Transform.Position;
                        // An X key is pressed even when the guard is straight ahead, and a Z key
                        // is added only if Z is more than half of X. A guard 4 away on X and 3 on
                        // Z gives D and Up, one at 4 and 1 gives D alone.
                        Hold(to.X > 0f ? Key.D : Key.A);
                        if (MathF.Abs(to.Z) > 0.5f * MathF.Abs(to.X))
                        {
                            Hold(to.Z > 0f ? Key.Up : Key.Down);
                        }
                        break;
                    }
                    Hold(WalkKeys[random.Next(WalkKeys.Length)]);
                    if (random.Next(2) == 0)
                    {
                        Hold(WalkKeys[random.Next(WalkKeys.Length)]);
                    }
                    break;
                case Phase.Aim:
                    _phaseFrames = random.Next(3, 40);
                    ConnectPad();
                    if (!AimAtNearestGuard(player))
                    {
                        // Nobody to aim at, so any direction will do, with a stick tilt from 0.4
                        // up to 1; a draw of 0.5 gives 0.7.
                        var angle = random.NextSingle() * MathF.Tau;
                        _aim = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * (0.4f + 0.6f * random.NextSingle());
                        Stick(_aim);
                    }
                    if (random.Next(3) == 0)
                    {
                        Hold(WalkKeys[random.Next(WalkKeys.Length)]); // walking while aiming
                    }
                    _phase = Phase.Aim;
                    break;
                case Phase.Release:
                    _phaseFrames = random.Next(1, 30);
                    break;
                case Phase.Tap:
                    _phaseFrames = random.Next(2, 12);
                    switch (random.Next(3))
                    {
                        case 0:
                            input.Hold(Key.Space);
                            break;
                        case 1:
                            // a short touch on the dash stick, in the lower right of the screen
                            input.TouchBegin(TapFinger, new Vector2(Screen.Width * 0.8f, Screen.Height * 0.15f));
                            _fingerDown = true;
                            break;
                        default:
                            ConnectPad();
                            input.PadButton(GamepadButton.South, true);
                            break;
                    }
                    break;
                case Phase.Rest:
                    _phaseFrames = random.Next(5, 60);
                    input.Hold(PlayerDashComponent.RestoreChargeKey); // the charge back, for more dashes
                    break;
            }
        }

        /// <summary>
        /// Reads the phase that is just ending. After any phase but Aim the odds are 5 in 10 for
        /// Walk, 2 for Aim, 2 for Tap and 1 for Rest.
        /// </summary>
        private Phase Next() => _phase == Phase.Aim
            ? Phase.Release // letting the stick go launches the dash
            : random.Next(10) switch
            {
                < 5 => Phase.Walk,
                < 7 => Phase.Aim,
                < 9 => Phase.Tap,
                _ => Phase.Rest,
            };

        /// <summary>
        /// Compares squared distances, which gives the same order without square roots. The range
        /// is the first value to beat, so a guard at exactly that distance or beyond is left out,
        /// and null means there is none nearer.
        /// </summary>
        private static Entity? Nearest(Entity player, float within)
        {
            var own = player.Transform.Position;
            Entity? nearest = null;
            var best = within * within;
            foreach (var guard in CommonObjects.GetObjectList(ObjectGroups.Enemies))
            {
                var d = Vector3.DistanceSquared(guard.Transform.Position, own);
                if (d < best)
                {
                    best = d;
                    nearest = guard;
                }
            }
            return nearest;
        }

        /// <summary>
        /// Returns false and leaves the stick as it is when no guard is within 12 units, or when
        /// the nearest is so close on the ground that it gives no direction; normalising a zero
        /// vector would give NaN. Step then picks a random direction at the start of the phase, or
        /// keeps the old aim in the middle of it.
        /// </summary>
        private bool AimAtNearestGuard(Entity player)
        {
            var own = player.Transform.Position;
            var nearest = Nearest(player, 12f);
            if (nearest is null)
            {
                return false;
            }
            var to = (nearest.Transform.Position - own) with { Y = 0f };
            if (to.LengthSquared() < 1e-6f)
            {
                return false;
            }
            to = Vector3.Normalize(to);
            _aim = new Vector2(to.X, to.Z);
            Stick(_aim);
            return true;
        }

        private void ConnectPad()
        {
            if (!_padConnected)
            {
                input.ConnectGamepad();
                _padConnected = true;
            }
        }

        private void Stick(Vector2 value)
        {
            input.Stick(GamepadAxis.RightX, value.X);
            input.Stick(GamepadAxis.RightY, value.Y);
        }

        private void Hold(Key key)
        {
            input.Hold(key);
            _held.Add(key);
        }

        /// <summary>
        /// Has to run before a new phase presses anything, or keys from the last phase would stay
        /// held.
        /// </summary>
        private void ReleaseAll()
        {
            foreach (var key in _held)
            {
                input.Release(key);
            }
            _held.Clear();
            Stick(Vector2.Zero);
        }
    }
}
