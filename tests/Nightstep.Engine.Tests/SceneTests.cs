/*
 * Checks how SceneManager swaps scenes: at once when asked between frames, after the late updates
 * when asked inside one, and on a later frame for the async form. The constructor registers two
 * scene builders and listeners for the unload and load events. Recorder components write their
 * lifecycle calls to the shared HookLog, so the tests can compare the exact order of teardown and
 * building, while the listeners note the order of the events.
 */
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Tests.Fixtures;

namespace Nightstep.Engine.Tests;

public class SceneTests
{
    private readonly FrameDriver _driver;
    private readonly List<string> _notifications = new();

    public SceneTests()
    {
        HookLog.NewWorld();
        _driver = new FrameDriver(new HeadlessPlatform());
        // First makes three entities: keeper, which survives scene changes, and gone with its
        // child, which do not.
        SceneManager.Register("First", static () =>
        {
            var keeper = new Entity("keeper");
            keeper.AddComponent<Recorder>();
            World.KeepAcrossScenes(keeper);
            var gone = new Entity("gone");
            gone.AddComponent<Recorder>();
            new Entity("gone child", gone.Transform).AddComponent<Recorder>();
        });
        SceneManager.Register("Second", static () => new Entity("second").AddComponent<Recorder>());
        SceneManager.SceneUnloaded += name => _notifications.Add("unloaded " + name);
        SceneManager.SceneLoaded += name => _notifications.Add("loaded " + name);
    }

    [Fact]
    public void LoadScene_KeepsSurvivorsAndDestroysTheRest_ThenNotifies()
    {
        SceneManager.LoadScene("First");
        _driver.RunFrame(0.1f);
        var keeper = World.Entities.Single(e => e.Name == "keeper");
        HookLog.Clear();

        Assert.True(SceneManager.LoadScene("Second"));

        // Teardown disables parent before child but destroys child before parent, and both finish
        // before the new scene's entity is created.
        Assert.Equal("gone.disable gone child.disable gone child.destroy gone.destroy second.create second.enable", HookLog.Joined);
        Assert.Equal(new[] { "keeper", "second" }, World.Entities.Select(e => e.Name));
        Assert.False(keeper.IsDestroyed);
        // The first load has no scene to unload, so it gives only a loaded entry.
        Assert.Equal(new[] { "loaded First", "unloaded First", "loaded Second" }, _notifications);
        Assert.Equal("Second", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void LoadScene_WhenAskedDuringAFrame_HappensAtTheCommitPointAfterTheLateUpdates()
    {
        SceneManager.LoadScene("First");
        var gone = World.Entities.Single(e => e.Name == "gone");
        var asker = gone.GetComponent<Recorder>()!;
        _driver.RunFrame(0.1f);
        asker.p_actIn = "update";
        // True here means the request was accepted; the swap itself waits until the frame's
        // updates are over.
        asker.Action = _ => Assert.True(SceneManager.LoadScene("Second"));
        HookLog.Clear();

        _driver.RunFrame(0.1f);

        // gone and its child still get their update and late update, and second gets neither in
        // this frame.
        Assert.Equal(
            "keeper.update gone.update gone child.update keeper.late gone.late gone child.late " +
            "gone.disable gone child.disable gone child.destroy gone.destroy second.create second.enable",
            HookLog.Joined);
        Assert.True(gone.IsDestroyed);
        Assert.Equal("Second", SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadSceneAsync_CompletesOnALaterFrame(bool askedDuringAFrame)
    {
        SceneManager.LoadScene("First");
        SceneLoadOperation? op = null;
        if (askedDuringAFrame)
        {
            var asker = World.Entities.Single(e => e.Name == "keeper").GetComponent<Recorder>()!;
            asker.p_actIn = "update";
            asker.Action = x =>
            {
                // keeper survives and updates again in the next frame, so without ??= it would ask
                // for a second load.
                op ??= SceneManager.LoadSceneAsync("Second");
            };
            _driver.RunFrame(0.1f);
        }
        else
        {
            op = SceneManager.LoadSceneAsync("Second");
        }

        Assert.NotNull(op);
        Assert.False(op.IsDone);
        Assert.Equal(0f, op.Progress);
        Assert.Equal("First", SceneManager.ActiveSceneName);
        Assert.DoesNotContain(World.Entities, e => e.Name == "second");

        _driver.RunFrame(0.1f);

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Second", SceneManager.ActiveSceneName);
        // The scene is built early enough in the frame for its entities to be updated in it.
        Assert.Contains("second.update", HookLog.Calls);
        Assert.Equal(new[] { "keeper", "second" }, World.Entities.Select(e => e.Name));
    }

    [Fact]
    public void LoadScene_WhenNameUnknown_WarnsAndKeepsTheScene()
    {
        SceneManager.LoadScene("First");

        Assert.False(SceneManager.LoadScene("Nowhere"));
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));

        Assert.Equal(2, Log.Count("Scene 'Nowhere' is not registered.", LogLevel.Warning));
        Assert.Equal("First", SceneManager.ActiveSceneName);
        Assert.Equal(3, World.Entities.Count);
    }

    [Fact]
    public void LoadScene_WhenBuilderOrListenerThrows_LogsAndStillFinishesTheLoad()
    {
        SceneManager.Register("Broken", static () =>
        {
            // Made before the throw, and it stays in the world: a failed builder is not rolled
            // back.
            _ = new Entity("half built");
            throw new InvalidOperationException("bad content");
        });
        // Added after the constructor's listener, so the notification is noted before this one
        // throws.
        SceneManager.SceneLoaded += static _ => throw new InvalidOperationException("bad listener");
        SceneManager.LoadScene("First");
        // The bad listener has already thrown once for First; clearing leaves exactly two warnings
        // to come, one from the builder and one from the listener.
        Log.Clear();

        SceneManager.LoadScene("Broken");
        _driver.RunFrame(0.1f);

        Assert.Equal("Broken", SceneManager.ActiveSceneName);
        Assert.Contains("loaded Broken", _notifications);
        Assert.Equal(new[] { "keeper", "half built" }, World.Entities.Select(e => e.Name));
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.Contains(Log.Entries, e => e.Message.StartsWith("Building scene 'Broken' failed", StringComparison.Ordinal));
    }
}
