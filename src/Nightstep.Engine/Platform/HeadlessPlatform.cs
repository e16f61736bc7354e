// The engine's own backend without a window: frames run, cameras notify, nothing is drawn. By default it still does the
// work a window does for its picture (posing bones, building debug-shape meshes, the GUI pass), so tests can look at
// it; bots, soak runs and the program's --headless turn Presents off and skip that work. Game state runs the same.
using Nightstep.Engine.Core;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Platform;

public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(int width = 1280, int height = 720) => Screen.SetSize(width, height);

    /// <summary>Runs before each frame's updates; tests and bots set input state here.</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Set by the host, or by the game through <see cref="Application.Quit"/>.</summary>
    public bool QuitRequested
    {
        get => _quitRequested || Application.QuitRequested;
        set => _quitRequested = value;
    }

    private bool _quitRequested;

    /// <summary>The window changed size (a phone turned, a window dragged): the next frames see the new screen.</summary>
    public void Resize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>Whether the work a window does for its picture runs (poses, debug-shape meshes, the GUI pass) though
    /// nothing is drawn: on unless turned off.</summary>
    public bool Presents { get; set; } = true;

    /// <summary>Runs the host's input callback; a window mode asked for takes effect at once (there is no window).</summary>
    public void BeginFrame()
    {
        var fullscreen = Application.TakeFullscreenRequest() ?? Application.IsFullscreen;
        var vsync = Application.TakeVSyncRequest() ?? Application.VSync;
        Application.SetWindowState(fullscreen, vsync);
        BeforeFrame?.Invoke();
    }

    public void Render()
    {
        var cameras = Camera.AllCameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.IsActiveAndEnabled)
            {
                Camera.NotifyBeforeCull(cam);
            }
        }
        RenderQueue.EndFrame();
        if (Presents)
        {
            World.RunGuiPass();
        }
    }
}
