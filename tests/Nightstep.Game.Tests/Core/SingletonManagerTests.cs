/*
 * Checks that SingletonManager starts up once, survives a second load of the bootstrap scene and
 * chooses the right camera for GetCamera. The tests act through real scene loads and frames, then
 * read shared engine state: the target frame rate, the log and the live entities. GameTestWorld
 * resets that state before and after each test, and the constructor registers the scenes only
 * after that reset, because field initializers run before the constructor body.
 */
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Timing;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;

namespace Nightstep.Game.Tests.Core;

public sealed class SingletonManagerTests : IDisposable
{
    /// <summary>
    /// Has to match the logged text letter for letter: the bootstrap test asserts that this is
    /// absent, which a mistyped constant would satisfy for the wrong reason.
    /// </summary>
    private const string MissingCameraWarning = "SingletonManager object should have the camera set for perfomance reasons.";
    private const string StartUpLine = "Game services: none in this build, skipped.";

    private readonly GameTestWorld _world = new();

    public SingletonManagerTests() => GameScenes.RegisterAll();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Filters on IsAlive so that a destroyed duplicate is not counted, and OfType drops the nulls
    /// from entities without a manager.
    /// </summary>
    private static List<SingletonManager> LiveManagers() =>
        World.Entities.Where(Entity.IsAlive).Select(static e => e.GetComponent<SingletonManager>()).OfType<SingletonManager>().ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BootstrapScene_WhenLoadedAgain_DuplicateDestroysItselfAndAppStartsOnce(bool inBackground)
    {
        SceneManager.LoadScene(GameScenes.Bootstrap);
        var first = SingletonManager.GetInstance();
        Assert.NotNull(first);
        Assert.Same(first._refCamera, SingletonManager.GetCamera());
        Assert.Equal(60, GameTime.TargetFrameRate);
        _world.RunFrame();
        GameTime.TargetFrameRate = 30; // a second start-up would put 60 back

        if (inBackground)
        {
            SceneManager.LoadSceneAsync(GameScenes.Bootstrap);
        }
        else
        {
            SceneManager.LoadScene(GameScenes.Bootstrap);
        }
        // The asynchronous load needs frames to finish, and the duplicate needs them to be gone;
        // the synchronous case runs the same number so both share the asserts.
        _world.RunFrames(3);

        Assert.Same(first, SingletonManager.GetInstance());
        Assert.Equal([first], LiveManagers());
        Assert.True(first.Entity.SurvivesSceneLoad);
        Assert.Same(Camera.Main, SingletonManager.GetCamera());
        Assert.False(SingletonManager.GetCamera()!.IsDestroyed);
        Assert.Equal(30, GameTime.TargetFrameRate);
        Assert.Equal(1, Log.Count(StartUpLine, LogLevel.Info));
        Assert.False(Log.Contains(MissingCameraWarning));
    }

    [Fact]
    public void OnCreate_WhenRefCameraUnset_LogsTheWarningOnce()
    {
        GameTestWorld.Build("Bootstrap", static e => e.AddComponent<SingletonManager>());
        _world.RunFrames(2);

        Assert.Equal(1, Log.Count(MissingCameraWarning, LogLevel.Warning));
        Assert.Equal(60, GameTime.TargetFrameRate);
    }

    public enum CameraSetup
    {
        NoManager,
        ManagerWithoutCamera,
        ManagerWithCamera,
        ManagerWithDestroyedCamera,
    }

    [Theory]
    [InlineData(CameraSetup.NoManager, false)]
    [InlineData(CameraSetup.ManagerWithoutCamera, false)]
    [InlineData(CameraSetup.ManagerWithCamera, true)]
    [InlineData(CameraSetup.ManagerWithDestroyedCamera, false)]
    public void GetCamera_WhenManagerAndCameraVary_ReturnsRefCameraOnlyWhenItExists(CameraSetup setup, bool expectRefCamera)
    {
        var main = new Entity("Main camera").AddComponent<Camera>();
        Camera? refCamera = null;
        if (setup != CameraSetup.NoManager)
        {
            GameTestWorld.Build("Bootstrap", e =>
            {
                var manager = e.AddComponent<SingletonManager>();
                if (setup != CameraSetup.ManagerWithoutCamera)
                {
                    refCamera = new Entity("Shape camera").AddComponent<Camera>();
                    // Keeps the first camera as Camera.Main. The assert can then tell the
                    // manager's own camera from the fallback, which is also expected once the own
                    // camera is destroyed.
                    refCamera.IsMain = false;
                    manager._refCamera = refCamera;
                }
            });
        }
        if (setup == CameraSetup.ManagerWithDestroyedCamera)
        {
            World.Destroy(refCamera!.Entity);
        }

        Assert.Same(expectRefCamera ? refCamera : main, SingletonManager.GetCamera());
    }
}
