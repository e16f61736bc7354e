namespace Nightstep.Desktop;

/// <summary>The parsed command line.</summary>
public sealed record LaunchOptions
{
    /// <summary>The real game: the bootstrap, which moves on to the main menu.</summary>
    public const string DefaultScene = Game.Content.Scenes.GameScenes.Bootstrap;

    /// <summary>Frames run when only a screenshot is asked for, so the scene has settled.</summary>
    public const int ScreenshotFrames = 30;

    /// <summary>Frames a headless run without --frames runs.</summary>
    public const int HeadlessFrames = 600;

    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>True when --size gave the size: it wins over the saved one for this run and is not saved.</summary>
    public bool SizeGiven { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>True when --fullscreen or --windowed chose the window mode for this run.</summary>
    public bool WindowModeGiven { get; init; }

    /// <summary>Where the window's top-left corner goes (--position), instead of the saved place.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>Waiting for the display's refresh (--vsync on|off), instead of the saved choice.</summary>
    public bool? VSync { get; init; }

    /// <summary>The UI scale for this run (--ui-scale, a share: 0.75 to 2), instead of the saved one.</summary>
    public float? UiScale { get; init; }
    public bool Headless { get; init; }
    public string Scene { get; init; } = DefaultScene;

    /// <summary>True when --scene named the scene; otherwise a --mission starts through the mission flow.</summary>
    public bool SceneGiven { get; init; }

    /// <summary>Where saved data lives instead of the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The mission to play instead of the saved one (not saved itself): started through the mission flow, or
    /// the index the scene named by --scene builds.</summary>
    public int? Mission { get; init; }

    /// <summary>The code --mission was given as, when it was one; its tile set version is checked once the tile set is loaded.</summary>
    public string? MissionCode { get; init; }

    /// <summary>Where each mission's replay is written (--record FILE).</summary>
    public string? RecordPath { get; init; }

    /// <summary>The replay to play (--replay FILE).</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Print the world's fingerprint after every frame of a mission.</summary>
    public bool StateHash { get; init; }

    /// <summary>The bot's range of missions (--autoplay FROM..TO).</summary>
    public int? AutoplayFrom { get; init; }

    public int? AutoplayTo { get; init; }

    /// <summary>Threads for --autoplay; null for one per core.</summary>
    public int? Jobs { get; init; }

    /// <summary>--autoplay as a soak test: any warning, exception, unfinished mission or memory growth fails the run.</summary>
    public bool Soak { get; init; }

    /// <summary>Where --autoplay writes its CSV; null for the default.</summary>
    public string? CsvPath { get; init; }

    public bool BenchRender { get; init; }

    /// <summary>The debug overlay is placed (F1 opens it).</summary>
    public bool Debug { get; init; }

    /// <summary>The debug overlay starts open (implies <see cref="Debug"/>).</summary>
    public bool DebugOpen { get; init; }

    /// <summary>Buttons to press by name once they show (--press).</summary>
    public IReadOnlyList<string> Press { get; init; } = [];

    /// <summary>Parses "WxH" (for example 1280x720); false for anything else or a side below 1.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        return parts.Length == 2 &&
               int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height) &&
               width > 0 && height > 0;
    }
}
