// The desktop backend: a resizable, high-DPI aware window with vsync; F11 and Alt+Enter toggle borderless
// fullscreen; Esc is left to the game and only the window's close button quits. Each frame it sets the engine's
// screen size, reads the input devices, draws every camera (meshes, then particles), runs the GUI pass and feeds
// the audio device.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Raylib.Gui;
using Nightstep.Engine.Raylib.Rendering;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Timing;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Nightstep.Engine.Raylib;

public sealed class RaylibPlatform : IPlatform, IDisposable
{
    private readonly WindowOptions _options;
    private readonly SceneRenderer _renderer;
    private readonly RaylibGuiSink _gui;
    private readonly ParticleRenderer _particles;
    private readonly RaylibAudio _audio;
    private int _appliedFrameRate = int.MinValue;
    private string? _screenshotPath;
    private bool _disposed;
    private bool _vsync;

    /// <summary>
    /// Opens the window. Throws <see cref="InvalidOperationException"/> when there is no display with OpenGL to open
    /// it on, and <see cref="WindowSizeException"/> when a side is longer than the display's screen is on its longer
    /// side (the X server and the GPU would fail on it, taking the process down).
    /// </summary>
    public RaylibPlatform(WindowOptions options)
    {
        _options = options;
        _vsync = options.VSync;
        var probe = DisplayProbe.Probe();
        if (probe.WhyNot is { } why)
        {
            throw new InvalidOperationException(why);
        }
        try
        {
            OpenWindow(options, probe);
        }
        finally
        {
            probe.Release();
        }
        _particles = new ParticleRenderer();
        _particles.Preload();
        _renderer = new SceneRenderer { AfterCamera = DrawParticles };
        _gui = new RaylibGuiSink(options.FontDirectory);
        _audio = new RaylibAudio();
        _audio.Init();
        ImmediateGui.Sink = _gui;
        Clipboard.Reader = static () => Rl.GetClipboardText_();
        UpdateScreen();
    }

    private static void OpenWindow(WindowOptions options, DisplayProbe.Result probe)
    {
        if (options.Width > probe.MaxSide || options.Height > probe.MaxSide)
        {
            var screen = probe.ScreenWidth > 0 ? $"its screen is {probe.ScreenWidth}x{probe.ScreenHeight}, " : "";
            var why = $"a {options.Width}x{options.Height} window is larger than this display takes ({screen}at most {probe.MaxSide} on a side).";
            if (!options.SizeMayFallBack)
            {
                throw new WindowSizeException(why);
            }
            Log.Warning($"The saved window size does not fit: {why} It opens at {WindowOptions.DefaultWidth}x{WindowOptions.DefaultHeight}.");
            options = options with { Width = Math.Min(WindowOptions.DefaultWidth, probe.MaxSide), Height = Math.Min(WindowOptions.DefaultHeight, probe.MaxSide), Position = null };
        }
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(flags);
        var width = Math.Max(WindowOptions.MinimumSize, options.Width);
        var height = Math.Max(WindowOptions.MinimumSize, options.Height);
        if (width != options.Width || height != options.Height)
        {
            Log.Warning($"Window size {options.Width}x{options.Height} raised to {width}x{height} (the smallest is {WindowOptions.MinimumSize}x{WindowOptions.MinimumSize}).");
        }
        Rl.InitWindow(width, height, options.Title);
        if (!Rl.IsWindowReady())
        {
            throw new InvalidOperationException("the graphics library could not create it.");
        }
        Rl.SetWindowMinSize(WindowOptions.MinimumSize, WindowOptions.MinimumSize);
        Rl.SetExitKey(KeyboardKey.Null);
        if (options.Position is { } position)
        {
            if (IsOnAScreen(position.X, position.Y, width))
            {
                Rl.SetWindowPosition(position.X, position.Y);
            }
            else
            {
                Log.Warning($"Window position {position.X},{position.Y} is off every screen; the window opens centred.");
                CentreOnMonitor(width, height);
            }
        }
        if (options.Fullscreen)
        {
            Rl.ToggleBorderlessWindowed();
        }
    }

    /// <summary>How much of the window's top edge must lie on a screen for the player to reach its title bar.</summary>
    private const int ReachableEdge = 64;

    /// <summary>Whether a window at (<paramref name="x"/>, <paramref name="y"/>) has its top edge on some monitor (enough of it to grab).</summary>
    private static bool IsOnAScreen(int x, int y, int width)
    {
        var monitors = Rl.GetMonitorCount();
        if (monitors <= 0)
        {
            return x >= 0 && y >= 0;
        }
        for (var m = 0; m < monitors; m++)
        {
            var origin = Rl.GetMonitorPosition(m);
            var mw = Rl.GetMonitorWidth(m);
            var mh = Rl.GetMonitorHeight(m);
            var left = Math.Max(x, (int)origin.X);
            var right = Math.Min(x + width, (int)origin.X + mw);
            if (y >= (int)origin.Y && y < (int)origin.Y + mh - ReachableEdge && right - left >= ReachableEdge)
            {
                return true;
            }
        }
        return false;
    }

    private static void CentreOnMonitor(int width, int height)
    {
        var monitor = Rl.GetCurrentMonitor();
        var origin = Rl.GetMonitorPosition(monitor);
        var mw = Rl.GetMonitorWidth(monitor);
        var mh = Rl.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0)
        {
            Rl.SetWindowPosition((int)origin.X + Math.Max(0, (mw - width) / 2), (int)origin.Y + Math.Max(0, (mh - height) / 2));
        }
    }

    /// <summary>The window's place and size in screen units while it is a window (not fullscreen), to remember.</summary>
    public (int X, int Y, int Width, int Height) WindowedGeometry
    {
        get
        {
            var p = Rl.GetWindowPosition();
            return ((int)p.X, (int)p.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight());
        }
    }

    /// <summary>Counts the times the window mode changed while running (F11, Alt+Enter or the settings).</summary>
    public int ModeChanges { get; private set; }

    /// <summary>True once the window's close button was pressed or the game asked to quit (Esc does not quit: the game owns it).</summary>
    public bool QuitRequested => _disposed || Rl.WindowShouldClose() || Application.QuitRequested;

    /// <summary>A window draws every frame.</summary>
    public bool Presents => true;

    public bool IsFullscreen => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>GPU draw calls of the last frame's 3D pass.</summary>
    public int DrawCalls => _renderer.DrawCalls;

    /// <summary>Renderers and meshes left out by view-volume culling in the last frame.</summary>
    public int CulledCount => _renderer.CulledCount;

    /// <summary>Saves the next rendered frame as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>The path of the last screenshot written, or null.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Where F12 saves a screenshot (numbered PNGs); null turns the key off.</summary>
    public string? ScreenshotFolder { get; set; }

    private int _screenshotNumber;

    public void ToggleFullscreen()
    {
        Rl.ToggleBorderlessWindowed();
        ModeChanges++;
    }

    /// <summary>Drawn after the world's GUI pass each frame (the program's own lines, such as a replay's banner).</summary>
    public Action? Overlay { get; set; }

    /// <summary>
    /// Makes the current engine context draw and sound through this window (its GUI sink and audio device): for a second
    /// context the program runs in the same window, such as a replay's.
    /// </summary>
    public void AdoptCurrentContext()
    {
        ImmediateGui.Sink = _gui;
        Engine.Audio.AudioSystem.Backend = _audio;
        UpdateScreen();
    }

    public void BeginFrame()
    {
        if (Rl.IsKeyPressed(KeyboardKey.F11) ||
            ((Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt)) && Rl.IsKeyPressed(KeyboardKey.Enter)))
        {
            ToggleFullscreen();
        }
        if (Application.TakeFullscreenRequest() is { } fullscreen && fullscreen != IsFullscreen)
        {
            ToggleFullscreen();
        }
        if (Application.TakeVSyncRequest() is { } vsync && vsync != _vsync)
        {
            if (vsync)
            {
                Rl.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Rl.ClearWindowState(ConfigFlags.VSyncHint);
            }
            _vsync = vsync;
        }
        Application.SetWindowState(IsFullscreen, _vsync);
        if (ScreenshotFolder is { } folder && Rl.IsKeyPressed(KeyboardKey.F12))
        {
            RequestScreenshot(NextScreenshotPath(folder));
        }
        UpdateScreen();
        ApplyFrameRate();
        Application.SetFocused(Rl.IsWindowFocused());
        RaylibInput.Poll();
    }

    public void Render()
    {
        Rl.BeginDrawing();
        try
        {
            _renderer.DrawCameras(clearWhenNoCamera: true);
            RenderQueue.EndFrame();
            _gui.BeginPass(Screen.Width, Screen.Height);
            ImmediateGui.ResetClip();
            World.RunGuiPass();
            ImmediateGui.ResetClip();
            Overlay?.Invoke();
            ImmediateGui.ResetClip();
            _gui.EndPass();
            _renderer.EndFrame();
            if (_screenshotPath is { } path)
            {
                _screenshotPath = null;
                SaveScreenshot(path);
            }
        }
        finally
        {
            Rl.EndDrawing();
        }
        _audio.Update();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Clipboard.Reader = null;
        if (ImmediateGui.Sink == _gui)
        {
            ImmediateGui.Sink = null;
        }
        _audio.Shutdown();
        _particles.Dispose();
        _gui.Dispose();
        _renderer.Dispose();
        Rl.CloseWindow();
    }

    /// <summary>
    /// Particles after each camera's meshes. They draw through raylib's own 3D mode with the game's world mirrored
    /// in z; with the camera's clip planes that gives exactly the clip space of the meshes, so depth agrees.
    /// </summary>
    private void DrawParticles(Camera camera)
    {
        var t = camera.Transform;
        var gl = new Camera3D
        {
            Position = ParticleRenderer.ToGl(t.Position),
            Target = ParticleRenderer.ToGl(t.Position + t.Forward),
            Up = ParticleRenderer.ToGl(t.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Rl.BeginMode3D(gl);
        _particles.Draw(gl);
        Rl.EndMode3D();
    }

    /// <summary>nightstep-1.png, nightstep-2.png ... in <paramref name="folder"/>, never over an earlier one.</summary>
    private string NextScreenshotPath(string folder)
    {
        string path;
        do
        {
            path = Path.Combine(folder, $"nightstep-{++_screenshotNumber}.png");
        }
        while (File.Exists(path));
        return path;
    }

    private void UpdateScreen()
    {
        var scale = Rl.GetWindowScaleDPI();
        var dpi = 96f * (scale.X > 0f && float.IsFinite(scale.X) ? scale.X : 1f);
        Screen.SetSize(Rl.GetRenderWidth(), Rl.GetRenderHeight(), dpi);
    }

    private void ApplyFrameRate()
    {
        var target = _options.LimitFrameRate ? GameTime.TargetFrameRate : 0;
        if (target == _appliedFrameRate)
        {
            return;
        }
        _appliedFrameRate = target;
        Rl.SetTargetFPS(target > 0 ? target : 0);
    }

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }
            if (Rl.ExportImage(image, path))
            {
                LastScreenshot = path;
                Log.Info($"Screenshot saved to '{path}' ({image.Width}x{image.Height}).");
            }
            else
            {
                Log.Warning($"Screenshot could not be written to '{path}'.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Screenshot could not be written to '{path}': {ex.Message}");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
