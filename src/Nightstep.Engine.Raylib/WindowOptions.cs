namespace Nightstep.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowOptions
{
    /// <summary>The smallest window, either way up.</summary>
    public const int MinimumSize = 320;

    public string Title { get; init; } = "Nightstep";

    /// <summary>Window width in screen units (raised to <see cref="MinimumSize"/>).</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in screen units (raised to <see cref="MinimumSize"/>).</summary>
    public int Height { get; init; } = 720;

    /// <summary>Start in borderless fullscreen (the monitor's mode is not changed).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Follow GameTime.TargetFrameRate (off for benchmarks, which run as fast as they can).</summary>
    public bool LimitFrameRate { get; init; } = true;

    /// <summary>Where the GUI fonts are; by default the Fonts folder beside the program.</summary>
    public string FontDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "Fonts");
}
