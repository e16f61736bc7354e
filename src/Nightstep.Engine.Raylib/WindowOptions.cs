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

    /// <summary>Where the window's top-left corner goes, in screen units; null lets the system place it. A place on no
    /// screen is refused with a warning and the window is centred.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>
    /// What a size larger than the display takes does: false throws <see cref="WindowSizeException"/> (the player
    /// asked for it on the command line), true opens the default size instead with a warning (a size saved on another
    /// display).
    /// </summary>
    public bool SizeMayFallBack { get; init; }

    /// <summary>The size opened when a saved size does not fit the display.</summary>
    public const int DefaultWidth = 1280;

    public const int DefaultHeight = 720;

    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Follow GameTime.TargetFrameRate (off for benchmarks, which run as fast as they can).</summary>
    public bool LimitFrameRate { get; init; } = true;

    /// <summary>Where the GUI fonts are; by default the Fonts folder beside the program.</summary>
    public string FontDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "Fonts");
}
