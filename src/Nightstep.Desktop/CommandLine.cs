// Turns the command line into launch options, or into one clear line saying what is wrong with it. Numbers and
// paths are read here rather than by the parser library, so a bad value is named in words a player understands.
using System.CommandLine;
using System.Globalization;

namespace Nightstep.Desktop;

/// <summary>
/// Declares the options as static fields and reads them in a single pass through Parse. The parser
/// library splits the tokens and reports unknown or incomplete options, while values arrive as text
/// and go through the TryParse and WhyNot helpers, where the first bad one ends the pass with a
/// usage message. Each accepted value goes into a new copy of LaunchOptions. Combinations are
/// judged last, once all values are known. A caller must check Outcome.Options: when it is null
/// there is nothing to launch, and ExitCode says how to end.
/// </summary>
public static class CommandLine
{
    /// <summary>No display or GPU takes a longer window side; the window checks the display's own limit when it opens.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>What parsing gave: options to run with, or an exit code (usage error, or help shown) and its message.</summary>
    public sealed record Outcome(LaunchOptions? Options, int ExitCode, string? Error);

    /// <summary>
    /// Options that take a value are declared as nullable text, even the numeric ones: null then
    /// means "not given", and a bad number reaches the checks in Parse instead of the library's own
    /// conversion error. The bool ones are plain flags, false when absent.
    /// </summary>
    private static readonly Option<string?> _frames = new("--frames") { Description = "Run this many frames, then exit." };
    private static readonly Option<string?> _screenshot = new("--screenshot") { Description = "Save the last frame as a PNG at this path, then exit." };
    private static readonly Option<string?> _size = new("--size") { Description = "Window size as WxH, for example 1280x720 or 720x1280 (at least 320x320)." };
    private static readonly Option<bool> _fullscreen = new("--fullscreen") { Description = "Start in borderless fullscreen (F11 or Alt+Enter toggles it)." };
    private static readonly Option<bool> _windowed = new("--windowed") { Description = "Start in a window, whatever was saved." };
    private static readonly Option<string?> _position = new("--position") { Description = "Window position as X,Y (the top-left corner, in screen units)." };
    private static readonly Option<string?> _vsync = new("--vsync") { Description = "on or off: wait for the display's refresh between frames." };
    private static readonly Option<string?> _uiScale = new("--ui-scale") { Description = "UI scale in percent, 75 to 200." };
    private static readonly Option<bool> _headless = new("--headless") { Description = "Run without a window." };
    private static readonly Option<string?> _scene = new("--scene") { Description = "Scene to start in." };
    private static readonly Option<string?> _data = new("--data") { Description = "Folder for save data (default: the user's data folder)." };
    private static readonly Option<string?> _mission = new("--mission") { Description = "Mission to play, by index (from 0) or by its shared code (like 7K3QD-M9XTB): started through the mission flow, or built by the scene that --scene names." };
    private static readonly Option<string?> _record = new("--record") { Description = "Write the replay of each mission played to this file (the last one stays); with --autoplay N, the bot's mission." };
    private static readonly Option<string?> _replay = new("--replay") { Description = "Play a replay file, in the window or with --headless; a replay that no longer matches its recording says so." };
    private static readonly Option<bool> _stateHash = new("--state-hash") { Description = "Print the world's fingerprint after every frame of a mission (recorded or replayed)." };
    private static readonly Option<string?> _autoplay = new("--autoplay") { Description = "Let the bot play missions FROM..TO (indices from 0) headless and print a table of the results." };
    private static readonly Option<string?> _jobs = new("--jobs") { Description = "Threads the bot's missions are spread over (default: one per core)." };
    private static readonly Option<bool> _soak = new("--soak") { Description = "With --autoplay: fail (exit code 1) on any warning, exception, unfinished mission or growth of memory." };
    private static readonly Option<string?> _csv = new("--csv") { Description = "Where --autoplay writes its table as CSV, and the balance plot beside it as SVG (default: autoplay.csv)." };
    private static readonly Option<bool> _benchRender = new("--bench-render") { Description = "Render the scene in a window and print frame-time figures." };
    private static readonly Option<bool> _debug = new("--debug") { Description = "Development tools: F1 opens the debug overlay (toggles, object picker, cheats, save wipe)." };
    private static readonly Option<bool> _debugOpen = new("--debug-open") { Description = "As --debug, with the debug overlay open from the start." };
    private static readonly Option<string?> _press = new("--press") { Description = "On-screen buttons to press by name once they show, comma-separated (for screenshots and benchmarks inside a menu window): --press Customize,Skins." };

    /// <summary>At most this many names, each at most <see cref="MaxPressName"/> characters.</summary>
    public const int MaxPresses = 16;

    public const int MaxPressName = 64;

    /// <summary>
    /// Response files (@file) are not read: a game's command line names no files of arguments. Single-letter options
    /// are not bundled, so a token like "-hx" is an unknown option rather than a request for help.
    /// </summary>
    private static readonly ParserConfiguration _configuration = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>Parses <paramref name="args"/>. Never throws; help and version requests run and give exit code 0.</summary>
    public static Outcome Parse(IReadOnlyList<string> args)
    {
        // An option must be in this list as well as declared above; one left out would be refused
        // as unknown.
        var root = new RootCommand("Nightstep")
        {
            _frames, _screenshot, _size, _fullscreen, _windowed, _position, _vsync, _uiScale, _headless, _scene, _data, _mission,
            _record, _replay, _stateHash, _autoplay, _jobs, _csv, _soak, _benchRender, _debug, _debugOpen, _press,
        };
        ParseResult parsed;
        try
        {
            parsed = root.Parse(args, _configuration);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or FormatException)
        {
            return Usage($"The command line could not be read: {ex.Message}");
        }
        // Only the first error is shown, which keeps the answer to one line.
        if (parsed.Errors.Count > 0)
        {
            // unknown options, options given twice, values missing
            return Usage(parsed.Errors[0].Message);
        }
        if (parsed.Action is not null)
        {
            // no action is set on the command itself: one here is --help or --version, which print and end
            return new Outcome(null, parsed.Invoke(), null);
        }

        var fullscreen = parsed.GetValue(_fullscreen);
        var windowed = parsed.GetValue(_windowed);
        if (fullscreen && windowed)
        {
            return Usage("--fullscreen and --windowed contradict each other: give one of them.");
        }
        // Flags can be set straight away because an absent one reads as false; the options with
        // values follow one by one. WindowModeGiven tells --windowed apart from no choice at all,
        // since Fullscreen is false in both cases. --debug-open switches Debug on too, so it works
        // alone.
        var options = new LaunchOptions
        {
            Fullscreen = fullscreen,
            WindowModeGiven = fullscreen || windowed,
            Headless = parsed.GetValue(_headless),
            BenchRender = parsed.GetValue(_benchRender),
            StateHash = parsed.GetValue(_stateHash),
            Soak = parsed.GetValue(_soak),
            Debug = parsed.GetValue(_debug) || parsed.GetValue(_debugOpen),
            DebugOpen = parsed.GetValue(_debugOpen),
        };
        if (parsed.GetValue(_position) is { } positionText)
        {
            if (!TryParsePosition(positionText, out var x, out var y))
            {
                return Usage($"--position expects X,Y in whole screen units (for example 100,80), each within {MaxPosition}, not '{positionText}'.");
            }
            options = options with { Position = (x, y) };
        }
        if (parsed.GetValue(_vsync) is { } vsyncText)
        {
            // Case and surrounding spaces do not matter, so "ON" is taken as on; the message still
            // quotes the text as typed.
            var v = vsyncText.Trim().ToLowerInvariant();
            if (v is not ("on" or "off"))
            {
                return Usage($"--vsync expects on or off, not '{vsyncText}'.");
            }
            options = options with { VSync = v == "on" };
        }
        if (parsed.GetValue(_uiScale) is { } scaleText)
        {
            // A percent sign at the end is optional: 125 and 125% both become the factor 1.25. The
            // 0 given to TryParseCount only rules out text that is no number; the real limits,
            // both inclusive, are tested after it.
            if (!TryParseCount(scaleText.Trim().TrimEnd('%'), 0, out var percent) || percent < MinUiScalePercent || percent > MaxUiScalePercent)
            {
                return Usage($"--ui-scale expects a percentage from {MinUiScalePercent} to {MaxUiScalePercent}, not '{scaleText}'.");
            }
            options = options with { UiScale = percent / 100f };
        }
        if (parsed.GetValue(_frames) is { } framesText)
        {
            if (!TryParseCount(framesText, 1, out var frames))
            {
                return Usage($"--frames expects a whole number of at least 1, not '{framesText}'.");
            }
            options = options with { Frames = frames };
        }
        if (parsed.GetValue(_mission) is { } missionText)
        {
            var trimmed = missionText.Trim();
            // One to seven digits are taken as an index and never tried as a mission code;
            // anything else, blank text included, goes to the decoder. Seven digits reach
            // 9,999,999 at most, which fits an int, so a refusal in this branch can only mean the
            // index is past the last mission, as its message says.
            if (trimmed.Length is > 0 and <= 7 && trimmed.All(char.IsAsciiDigit))
            {
                if (!TryParseCount(trimmed, 0, out var mission) || mission > Game.Progression.GameSaveManager.MaxNextLevel)
                {
                    return Usage($"--mission {trimmed} is beyond the last mission: an index is at most {Game.Progression.GameSaveManager.MaxNextLevel}.");
                }
                options = options with { Mission = mission };
            }
            else if (!Game.Missions.MissionCode.TryDecode(trimmed, out var coded, out _, out var problem))
            {
                return Usage($"--mission expects a mission index (a whole number from 0) or a mission code; '{missionText}' is neither: {problem}.");
            }
            else
            {
                // A code fills Mission just as an index does, so later checks on Mission cover
                // both forms; the trimmed code is kept beside it.
                options = options with { Mission = coded, MissionCode = trimmed };
            }
        }
        if (parsed.GetValue(_record) is { } record)
        {
            /// <summary>
            /// The WhyNot helpers return null for a usable path, so a match here is the refusal,
            /// worded to follow the option's name.
            /// </summary>
            if (WhyNotAFileToWrite(record) is { } why)
            {
                return Usage($"--record {why}");
            }
            options = options with { RecordPath = record };
        }
        if (parsed.GetValue(_replay) is { } replay)
        {
            // Only blank text is refused at this point; whether the file exists is not looked at.
            if (string.IsNullOrWhiteSpace(replay))
            {
                return Usage("--replay expects the path of a replay file.");
            }
            options = options with { ReplayPath = replay };
        }
        if (parsed.GetValue(_autoplay) is { } autoplay)
        {
            if (!TryParseRange(autoplay, out var from, out var to, out var why))
            {
                return Usage($"--autoplay expects FROM..TO, two mission indices (for example 0..50), not '{autoplay}': {why}.");
            }
            // A single index arrives as a range with equal ends, so --autoplay 7 stores 7 in both.
            options = options with { AutoplayFrom = from, AutoplayTo = to };
        }
        if (parsed.GetValue(_jobs) is { } jobsText)
        {
            // Text that is no number, 0 and anything above the limit share one message, since it
            // states the whole range.
            if (!TryParseCount(jobsText, 1, out var jobs) || jobs > MaxJobs)
            {
                return Usage($"--jobs expects a number of threads from 1 to {MaxJobs}, not '{jobsText}'.");
            }
            options = options with { Jobs = jobs };
        }
        if (parsed.GetValue(_csv) is { } csv)
        {
            if (WhyNotAFileToWrite(csv) is { } why)
            {
                return Usage($"--csv {why}");
            }
            options = options with { CsvPath = csv };
        }
        if (parsed.GetValue(_size) is { } sizeText)
        {
            if (!LaunchOptions.TryParseSize(sizeText, out var w, out var h))
            {
                return Usage($"--size expects WxH (for example 1280x720), not '{sizeText}'.");
            }
            // Tested apart from the format, so a well-formed but huge size such as 20000x720 is
            // told its limit rather than the syntax.
            if (w > MaxWindowSide || h > MaxWindowSide)
            {
                return Usage($"--size {w}x{h} is too large: a side may be at most {MaxWindowSide}.");
            }
            // SizeGiven records that the player asked for this size, which Width and Height alone
            // could not show if it equals the default.
            options = options with { Width = w, Height = h, SizeGiven = true };
        }
        if (parsed.GetValue(_scene) is { } scene)
        {
            if (string.IsNullOrWhiteSpace(scene))
            {
                return Usage("--scene expects a scene name.");
            }
            options = options with { Scene = scene, SceneGiven = true };
        }
        if (parsed.GetValue(_screenshot) is { } screenshot)
        {
            if (WhyNotAScreenshotPath(screenshot) is { } why)
            {
                return Usage($"--screenshot {why}");
            }
            options = options with { ScreenshotPath = screenshot };
        }
        if (parsed.GetValue(_press) is { } pressText)
        {
            var names = pressText.Split(',', StringSplitOptions.TrimEntries);
            // Split returns at least one entry, so blank text becomes one empty name and is
            // refused, as are "Customize,,Skins" and a trailing comma. Spaces around a name are
            // trimmed before its length is tested.
            if (names.Length > MaxPresses || names.Any(static n => n.Length is 0 or > MaxPressName))
            {
                return Usage($"--press expects up to {MaxPresses} button names of 1 to {MaxPressName} characters, comma-separated, not '{pressText}'.");
            }
            options = options with { Press = names };
        }
        if (parsed.GetValue(_data) is { } data)
        {
            if (WhyNotADataFolder(data) is { } why)
            {
                return Usage($"--data {why}");
            }
            options = options with { DataDirectory = data };
        }
        // Runs after all values are in place, so the order in which options were typed makes no
        // difference.
        return WhatDoesNotGoTogether(options) is { } clash ? Usage(clash) : new Outcome(options, 0, null);
    }

    /// <summary>The most threads --jobs takes.</summary>
    public const int MaxJobs = 256;

    /// <summary>Options that ask for two different runs at once.</summary>
    private static string? WhatDoesNotGoTogether(LaunchOptions o)
    {
        // A replay may be combined with --headless, --frames or --screenshot, but not with
        // anything that picks another mission or run. When several clash, only the first in this
        // chain is named.
        if (o.ReplayPath is not null)
        {
            var other = o.Mission is not null ? "--mission" : o.SceneGiven ? "--scene" : o.RecordPath is not null ? "--record" : o.AutoplayFrom is not null ? "--autoplay" : null;
            if (other is not null)
            {
                return $"--replay plays the mission its file holds; it does not take {other}.";
            }
        }
        if (o.AutoplayFrom is not null)
        {
            // The same pattern as for a replay: the first clash in the chain is the one reported,
            // so a player with two of them sees the second after removing the first.
            var other = o.Mission is not null ? "--mission" : o.SceneGiven ? "--scene" : o.ScreenshotPath is not null ? "--screenshot" : o.Frames is not null ? "--frames" : null;
            if (other is not null)
            {
                return $"--autoplay plays its own range of missions; it does not take {other}.";
            }
            // Equal ends mean one mission, so both 7 and 7..7 may be recorded while 7..8 may not.
            if (o.RecordPath is not null && o.AutoplayFrom != o.AutoplayTo)
            {
                return "--record with --autoplay keeps the replay of one mission: give one mission (--autoplay N).";
            }
        }
        else if (o.Jobs is not null || o.CsvPath is not null || o.Soak)
        {
            // Reached only without --autoplay. It names the first of the three that was given, in
            // the order --jobs, --csv, --soak.
            return $"{(o.Jobs is not null ? "--jobs" : o.CsvPath is not null ? "--csv" : "--soak")} belongs to --autoplay.";
        }
        return null;
    }

    /// <summary>"FROM..TO" (or one index), both within the missions there are, FROM not after TO.</summary>
    internal static bool TryParseRange(string text, out int from, out int to, out string why)
    {
        // The out values need a value before the test below, which can stop before either number
        // is read.
        from = to = 0;
        var parts = text.Trim().Split("..");
        // "0..50" splits in two. "7" stays one part, which is then both first and last, giving 7
        // to 7. "1..2..3" has three parts and "..5" an empty first one, so both are refused.
        if (parts.Length is not (1 or 2) || !TryParseCount(parts[0], 0, out from) || !TryParseCount(parts[^1], 0, out to))
        {
            why = "each end is a whole number from 0";
            return false;
        }
        // Testing TO alone is enough: a FROM beyond the last mission either has a TO beyond it as
        // well or comes after TO, which the next test refuses.
        if (to > Game.Progression.GameSaveManager.MaxNextLevel)
        {
            why = $"the last mission index is {Game.Progression.GameSaveManager.MaxNextLevel}";
            return false;
        }
        if (from > to)
        {
            why = "FROM comes after TO";
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>
    /// The common way out for refusals: no options, the usage exit code and the message.
    /// </summary>
    private static Outcome Usage(string message) => new(null, Program.ExitUsage, message);

    /// <summary>
    /// Both limits are themselves allowed, and the --ui-scale message prints them; the help text of
    /// the option repeats them as plain words and must be changed along with them.
    /// </summary>
    public const int MinUiScalePercent = 75;
    public const int MaxUiScalePercent = 200;

    /// <summary>No desktop reaches this far from its origin.</summary>
    public const int MaxPosition = 100_000;

    /// <summary>"X,Y": two whole numbers, either may be negative (screens left of or above the main one).</summary>
    internal static bool TryParsePosition(string text, out int x, out int y)
    {
        // Set first because the chain of tests below stops at its first failure and may never
        // reach the parsing of x or y.
        x = y = 0;
        var parts = text.Split(',');
        // "-100, 40" passes: each part is trimmed and may carry a sign. The values are widened to
        // long before Math.Abs, which throws on the smallest int, -2147483648, a number that
        // int.TryParse accepts.
        return parts.Length == 2 &&
               int.TryParse(parts[0].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out x) &&
               int.TryParse(parts[1].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out y) &&
               Math.Abs((long)x) <= MaxPosition && Math.Abs((long)y) <= MaxPosition;
    }

    /// <summary>Digits only (no sign, no spaces inside), within int, at least <paramref name="min"/>.</summary>
    private static bool TryParseCount(string text, int min, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;

    /// <summary>Null when <paramref name="path"/> names a PNG file that can be written, else the reason in words.</summary>
    internal static string? WhyNotAScreenshotPath(string path)
    {
        // The later tests use the absolute form, while the messages quote the path as the player
        // typed it.
        if (WhyNotAPath(path, "expects the path of a .png file to write.", out var full) is { } why)
        {
            return why;
        }
        // The case of the extension is ignored: shot.PNG passes, while shot.jpg and a bare shot do
        // not.
        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
        {
            return $"'{path}' must end in .png: the screenshot is saved as a PNG image.";
        }
        // A folder can itself be named something.png, so the extension alone does not settle it.
        // An existing file is accepted here.
        if (Directory.Exists(full))
        {
            return $"'{path}' is a folder, not a file.";
        }
        return null;
    }

    /// <summary>Null when <paramref name="path"/> names a file that can be written (its folder may not exist yet), else the reason.</summary>
    internal static string? WhyNotAFileToWrite(string path)
    {
        if (WhyNotAPath(path, "expects the path of a file to write.", out var full) is { } why)
        {
            return why;
        }
        // Neither a missing folder nor an existing file is an objection; only a folder of that
        // very name is.
        return Directory.Exists(full) ? $"'{path}' is a folder, not a file." : null;
    }

    /// <summary>Null when <paramref name="path"/> can be the save-data folder (it may not exist yet), else the reason.</summary>
    internal static string? WhyNotADataFolder(string path)
    {
        if (WhyNotAPath(path, "expects a folder path; leave the option out to use the user's data folder.", out var full) is { } why)
        {
            return why;
        }
        // The mirror of the file checks: an existing folder or a path with nothing there yet
        // passes.
        if (File.Exists(full))
        {
            return $"'{path}' is a file, not a folder.";
        }
        return null;
    }

    /// <summary>
    /// Null when <paramref name="path"/> is a path the system takes, with its <paramref name="full"/> form; else
    /// <paramref name="whenBlank"/> for an empty one, or the system's reason for refusing it.
    /// </summary>
    private static string? WhyNotAPath(string path, string whenBlank, out string full)
    {
        // Gives the early returns a value for the out parameter; callers use full only when the
        // result is null.
        full = "";
        // Comes before GetFullPath, which would throw on an empty path and lead to the general
        // message instead of the caller's advice.
        if (string.IsNullOrWhiteSpace(path))
        {
            return whenBlank;
        }
        try
        {
            // Resolves a relative path against the current folder and does not require anything to
            // exist there, so existence is left to the callers.
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            // Turning the exception into text here is what lets Parse answer a malformed path with
            // a usage message instead of throwing.
            return $"'{path}' is not a usable path ({ex.Message}).";
        }
        return null;
    }
}
