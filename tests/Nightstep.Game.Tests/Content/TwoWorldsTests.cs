using System.Globalization;
using System.Numerics;
using System.Text;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Timing;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Tests.Content;

/// <summary>
/// Engine contexts are independent: the same generated mission played with the same scripted input gives the same
/// frames whether the two plays run one after the other, stepped in turns on one thread, or on two threads at once,
/// and whether or not the backend does the work of drawing (posing bones, building shape meshes, the GUI pass).
/// </summary>
public sealed class TwoWorldsTests
{
    private const int Mission = 7;
    private const int Frames = 480;
    private const int DigestEvery = 20;

    public enum Hosting
    {
        OneAfterTheOther,
        InTurnsOnOneThread,
        OnTwoThreads,
        SecondWithoutPresentation,
    }

    [Theory]
    [InlineData(Hosting.OneAfterTheOther)]
    [InlineData(Hosting.InTurnsOnOneThread)]
    [InlineData(Hosting.OnTwoThreads)]
    [InlineData(Hosting.SecondWithoutPresentation)]
    public void SameMissionAndInput_InTwoContexts_PlayTheSameFrames(Hosting hosting)
    {
        var (first, second) = hosting switch
        {
            Hosting.OneAfterTheOther => (Play.Run(), Play.Run()),
            Hosting.InTurnsOnOneThread => Play.RunInTurns(),
            Hosting.SecondWithoutPresentation => (Play.Run(), Play.Run(presents: false)),
            _ => RunOnTwoThreads(),
        };

        Assert.Equal(Frames / DigestEvery, first.Count);
        // the play did something worth comparing: the player walked and the guards went about their routes
        Assert.NotEqual(first[0].Player, first[^1].Player);
        Assert.NotEqual(first[0].Guards, first[^1].Guards);
        for (var i = 0; i < first.Count; i++)
        {
            Assert.Equal(first[i], second[i]);
        }
    }

    [Fact]
    public void Dispose_OfAContext_LeavesAnotherThreadsWorldRunning()
    {
        var reference = Play.Run();
        List<Digest>? other = null;
        var thread = new Thread(() => other = Play.Run());
        thread.Start();
        // meanwhile this thread makes and throws away contexts of its own
        for (var i = 0; i < 20; i++)
        {
            World.Reset();
            SceneManager.Register("Empty", static () => _ = new Entity("Scenery"));
            SceneManager.LoadScene("Empty");
            new FrameDriver(new HeadlessPlatform()).RunFrames(5);
        }
        thread.Join();
        World.Reset();

        Assert.Equal(reference, other);
    }

    private static (List<Digest>, List<Digest>) RunOnTwoThreads()
    {
        List<Digest>? a = null, b = null;
        var threads = new[] { new Thread(() => a = Play.Run()), new Thread(() => b = Play.Run()) };
        foreach (var t in threads)
        {
            t.Start();
        }
        foreach (var t in threads)
        {
            t.Join();
        }
        return (a!, b!);
    }

    /// <summary>What one play looks like at a frame: the clock, the shared generator, the player and every guard.</summary>
    public sealed record Digest(int Frame, float Time, float TimeScale, RandomState Random, string Player, string Guards);

    /// <summary>One play of the mission in its own context, driven by input that depends only on the frame number.</summary>
    private sealed class Play
    {
        private readonly EngineContext _context = new();
        private readonly FrameDriver _driver;
        private readonly ScriptedInput _input;
        private readonly List<Digest> _digests = [];
        private int _frame;

        private Play(bool presents = true)
        {
            using var _ = Use();
            Log.Echo = false;
            GameTime.TickCountSource = static () => 0; // randomizers that read the clock see the same time in both plays
            GameTime.LocalNowSource = static () => new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Local);
            var platform = new HeadlessPlatform { Presents = presents };
            _input = new ScriptedInput(platform);
            _driver = new FrameDriver(platform, _context);
            GameScenes.RegisterAll();
            MissionSelector.GetInstance()._nextMissionIndex = Mission;
            SceneManager.LoadScene(GameScenes.Bootstrap);
            SceneManager.LoadScene(GameScenes.GeneratedLevel);
        }

        public static List<Digest> Run(bool presents = true)
        {
            var play = new Play(presents);
            while (play.Step())
            {
            }
            return play.Finish();
        }

        public static (List<Digest>, List<Digest>) RunInTurns()
        {
            var a = new Play();
            var b = new Play();
            while (a.Step() & b.Step())
            {
            }
            return (a.Finish(), b.Finish());
        }

        /// <summary>One frame; false once the play is over.</summary>
        private bool Step()
        {
            Script(_frame);
            _driver.RunFrame(GameTestWorld.FrameTime);
            _frame++;
            if (_frame % DigestEvery == 0)
            {
                using var _ = Use();
                _digests.Add(TakeDigest());
            }
            return _frame < Frames;
        }

        private List<Digest> Finish()
        {
            _context.Dispose();
            return _digests;
        }

        /// <summary>Walks a square, then aims the right stick and lets go (a dash), twice.</summary>
        private void Script(int frame)
        {
            var side = frame / 60 % 4;
            foreach (var key in (ReadOnlySpan<Key>)[Key.W, Key.D, Key.S, Key.A])
            {
                _input.Release(key);
            }
            _input.Hold(side switch { 0 => Key.W, 1 => Key.D, 2 => Key.S, _ => Key.A });
            if (frame == 0)
            {
                _input.ConnectGamepad();
            }
            var aiming = frame is >= 250 and < 270 or >= 400 and < 420;
            _input.Stick(GamepadAxis.RightX, aiming ? 0.9f : 0f);
        }

        private Digest TakeDigest()
        {
            var player = CommonObjects.GetPlayerObject();
            var guards = new StringBuilder();
            foreach (var e in World.Entities)
            {
                if (e.GetComponent<EnemyComponent>() is not null)
                {
                    var ai = e.GetComponent<AiStateComponent>()?.GetCurrentState()?.GetType().Name ?? "-";
                    var health = e.GetComponent<HealthComponent>()?.GetCurrentHealth() ?? -1;
                    guards.Append(CultureInfo.InvariantCulture, $"{e.Name} {Format(e.Transform.Position)} {ai} {health}; ");
                }
            }
            return new Digest(GameTime.FrameCount, GameTime.Time, GameTime.TimeScale, SharedRandom.State,
                player is null ? "none" : Format(player.Transform.Position), guards.ToString());
        }

        private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R}, {v.Y:R}, {v.Z:R})");

        /// <summary>Makes this play's context current until disposed, then puts the thread's previous one back.</summary>
        private Scope Use() => new(_context);

        private readonly struct Scope : IDisposable
        {
            private readonly EngineContext? _previous;

            public Scope(EngineContext context)
            {
                _previous = EngineContext.Current;
                EngineContext.Enter(context);
            }

            public void Dispose()
            {
                if (_previous is { IsDisposed: false })
                {
                    EngineContext.Enter(_previous);
                }
            }
        }
    }
}
