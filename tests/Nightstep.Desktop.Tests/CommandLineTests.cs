/*
 * Checks how the program reads its command line and what it reports when it cannot go on. The
 * Parse and TryParseSize tests call the parser directly, with fixed cases and with random argument
 * lists from CsCheck. The Headless, Window and Bad tests go through ProgramRun.Start and judge the
 * exit code and the captured output and error text. The Guard tests hand a delegate to
 * Program.Guard and read what it writes. A refusal looks the same throughout: an exit code other
 * than zero and a short message free of exception text.
 */
using System.Reflection;
using CsCheck;

namespace Nightstep.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each row pairs the arguments with a fragment of the expected error, so the wording around
    /// the fragment may change, though its letter case may not. Some rows hold a malformed value,
    /// some a number out of range, and some options that are fine alone but not together, such as
    /// --fullscreen with --windowed.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--screenshot", ""], "--screenshot expects the path of a .png file" },
        { ["--screenshot", "shot"], "must end in .png" },
        { ["--screenshot", "."], "must end in .png" },
        { ["--data", ""], "--data expects a folder path" },
        { ["--data", "   "], "--data expects a folder path" },
        { ["--mission", "abc"], "--mission expects a mission index" },
        { ["--mission", "99999999999"], "--mission expects a mission index" },
        { ["--frames", "1e3"], "--frames expects a whole number of at least 1" },
        { ["--frames", "-3"], "--frames expects a whole number of at least 1" },
        { ["--size", "99999x99999"], "a side may be at most 16384" },
        { ["--size", "1280x720x2"], "--size expects WxH" },
        { ["--scene", " "], "--scene expects a scene name" },
        { ["--vsync", "maybe"], "--vsync expects on or off" },
        { ["--ui-scale", "0"], "--ui-scale expects a percentage from 75 to 200" },
        { ["--ui-scale", "1000"], "--ui-scale expects a percentage from 75 to 200" },
        { ["--ui-scale", "1.5"], "--ui-scale expects a percentage from 75 to 200" },
        { ["--position", "left"], "--position expects X,Y" },
        { ["--position", "1,2,3"], "--position expects X,Y" },
        { ["--position", "999999,0"], "--position expects X,Y" },
        { ["--fullscreen", "--windowed"], "contradict each other" },
        { ["--frames"], "--frames" },
        { ["--bogus"], "--bogus" },
        { ["@args.txt"], "@args.txt" }, // no response files are read
        { ["--press", ""], "--press expects up to 16 button names" },
        { ["--press", "Customize,,Skins"], "--press expects up to 16 button names" },
        { ["--press", string.Join(',', Enumerable.Repeat("Back", 17))], "--press expects up to 16 button names" },
        { ["-h~LTA-80", "--data", "52438"], "-h~LTA-80" }, // found by the property below: not help in disguise
        { ["--mission", "1000000"], "--mission 1000000 is beyond the last mission" },
        { ["--mission", "ABCDE-FGHJK"], "it is not a mission code" },
        { ["--mission", "12345-678"], "a mission code has 10 characters" },
        { ["--autoplay", "5..2"], "FROM comes after TO" },
        { ["--autoplay", "0..x"], "--autoplay expects FROM..TO" },
        { ["--autoplay", "-1..3"], "--autoplay expects FROM..TO" },
        { ["--autoplay", "0..1000000"], "the last mission index is 999999" },
        { ["--autoplay", "0..3", "--jobs", "0"], "--jobs expects a number of threads from 1 to 256" },
        { ["--autoplay", "0..3", "--record", "a.replay"], "--record with --autoplay keeps the replay of one mission" },
        { ["--autoplay", "1", "--frames", "5"], "--autoplay plays its own range of missions; it does not take --frames" },
        { ["--jobs", "4"], "--jobs belongs to --autoplay" },
        { ["--csv", "table.csv"], "--csv belongs to --autoplay" },
        { ["--replay", "a.replay", "--mission", "3"], "--replay plays the mission its file holds; it does not take --mission" },
        { ["--replay", " "], "--replay expects the path of a replay file" },
        { ["--record", "."], "is a folder, not a file" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Parse_WithABadOption_GivesOneClearLineAndTheUsageCode(string[] args, string expected)
    {
        var outcome = CommandLine.Parse(args);

        // A refusal carries no options at all, so a caller cannot go on with a half-read set.
        Assert.Null(outcome.Options);
        Assert.Equal(Program.ExitUsage, outcome.ExitCode);
        Assert.Contains(expected, outcome.Error, StringComparison.Ordinal);
        // Error can be taken as non-null here because the Contains check above already fails on
        // null.
        Assert.DoesNotContain('\n', outcome.Error!);
        // This text would show that a runtime type name or a stack frame had reached the user.
        Assert.DoesNotContain("System.", outcome.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_WithGoodOptions_ReadsEveryValue()
    {
        // Mission 0 is the lowest index accepted, and the upper-case .PNG shows that the extension
        // check ignores case.
        var outcome = CommandLine.Parse(["--frames", "12", "--mission", "0", "--size", "720x1280", "--scene", "GeneratedLevel",
            "--screenshot", "shot.PNG", "--data", "saves", "--headless", "--fullscreen"]);

        // The whole object is compared, so an option that also changes a property it should leave
        // alone fails the test. The Given flags record that a choice was made, apart from the
        // value chosen.
        Assert.Equal(new LaunchOptions
        {
            Frames = 12, Mission = 0, Width = 720, Height = 1280, Scene = "GeneratedLevel", ScreenshotPath = "shot.PNG",
            SceneGiven = true, DataDirectory = "saves", Headless = true, Fullscreen = true, SizeGiven = true, WindowModeGiven = true,
        }, outcome.Options);
    }

    [Fact]
    public void Parse_WithTheWindowAndDisplayOptions_ReadsThemAsChoicesForThisRun()
    {
        // The position starts with a dash and still has to be read as the value of --position, not
        // as another option. OFF shows that case is ignored, and 150% becomes the factor 1.5.
        var outcome = CommandLine.Parse(["--windowed", "--position", "-1280,40", "--vsync", "OFF", "--ui-scale", "150%"]);

        // WindowModeGiven is what tells an explicit --windowed from no choice at all, as
        // Fullscreen is false here in any case.
        Assert.Equal(new LaunchOptions { WindowModeGiven = true, Fullscreen = false, Position = (-1280, 40), VSync = false, UiScale = 1.5f }, outcome.Options);
        // Choosing a position must not count as choosing a size.
        Assert.False(outcome.Options!.SizeGiven);
    }

    [Fact]
    public void Parse_Press_ReadsTheButtonNamesInOrder()
    {
        // The list is split at the commas and each name is trimmed, while the space inside "Dash
        // effects" stays.
        var outcome = CommandLine.Parse(["--press", "Customize, Dash effects"]);

        Assert.Equal(["Customize", "Dash effects"], outcome.Options!.Press);
    }

    /// <summary>Option names, values that are often wrong, and random text, in any order.</summary>
    private static readonly Gen<string[]> _commandLines = Gen.OneOf(
            Gen.OneOf<string>("--frames", "--screenshot", "--size", "--fullscreen", "--windowed", "--position", "--vsync", "--ui-scale", "--headless", "--scene",
                "--data", "--mission", "--bench-render", "--record", "--replay", "--state-hash", "--autoplay", "--jobs", "--csv"),
            Gen.OneOf<string>("", " ", "0", "-1", "1", "99999999999", "1e3", "0x0", "320x320", "99999x99999", "x", "a.png", "shot", ".", "/", "\0", "--", "-",
                "0..5", "5..0", "3..", "..", "1..9999999", "0AAAA-AAAAA", "ZZZZZ-ZZZZZ", "uuuu"),
            Gen.Int[-5, 100_000].Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Gen.String[Gen.Char.Where(static c => c != '@' && c != '?'), 0, 12].Where(static s => s is not ("-h" or "/h" or "--help" or "--version")))
        .Array[0, 8];

    [Fact]
    public void Parse_OfAnyCommandLine_GivesOptionsOrOneClearLineQuickly()
    {
        // A sample is an array of up to eight pieces drawn independently, so options without
        // values and values without options turn up beside valid pairs. The samples run on one
        // thread, which keeps them from competing with each other while the stopwatch runs.
        _commandLines.Sample(args =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var outcome = CommandLine.Parse(args);
            // Wall-clock limit for a single parse: a huge number or range has to be judged without
            // work in proportion to its size.
            Assert.True(clock.ElapsedMilliseconds < 1000, $"took {clock.ElapsedMilliseconds} ms");
            // Random input has no known right answer, so each branch checks only what must hold
            // for every refusal or for every accepted line.
            if (outcome.Options is null)
            {
                Assert.Equal(Program.ExitUsage, outcome.ExitCode);
                Assert.False(string.IsNullOrWhiteSpace(outcome.Error));
                Assert.DoesNotContain("System.", outcome.Error, StringComparison.Ordinal);
            }
            else
            {
                // This holds without a --size option too, so the default size has to lie in the
                // range as well.
                Assert.InRange(outcome.Options.Width, 1, CommandLine.MaxWindowSide);
                Assert.InRange(outcome.Options.Height, 1, CommandLine.MaxWindowSide);
                // Null means that no folder was given; a blank name has to be refused instead of
                // being passed on.
                Assert.True(outcome.Options.DataDirectory is null || outcome.Options.DataDirectory.Trim().Length > 0);
            }
        }, iter: 3000, threads: 1);
    }

    /// <summary>
    /// The separator may be x or X and spaces around the text are ignored. The unequal sides would
    /// reveal a swapped width and height.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("720X1280", 720, 1280)]
    [InlineData(" 320x320 ", 320, 320)]
    public void TryParseSize_ReadsWidthByHeight(string text, int width, int height)
    {
        Assert.True(LaunchOptions.TryParseSize(text, out var w, out var h));
        Assert.Equal((width, height), (w, h));
    }

    /// <summary>
    /// The cases are a missing separator, a missing height, a zero and a negative side, a third
    /// number and plain text. Each has to return false; an exception would fail the test as well.
    /// </summary>
    [Theory]
    [InlineData("1280")]
    [InlineData("1280x")]
    [InlineData("0x720")]
    [InlineData("-5x720")]
    [InlineData("1280x720x3")]
    [InlineData("wide")]
    public void TryParseSize_RefusesAnythingElse(string text) => Assert.False(LaunchOptions.TryParseSize(text, out _, out _));

    [Fact]
    public void Headless_WithFrames_StartsTheGameInTheMainMenuAndExitsCleanly()
    {
        // The first argument is the display to use, and null stands for none; the window tests
        // below pass a name there.
        var run = ProgramRun.Start(null, "--headless", "--frames", "3");

        // Assert.True with the run as its message, rather than Assert.Equal, makes a failure print
        // the run's own description and not just two numbers.
        Assert.True(run.ExitCode == 0, run.ToString());
        // No coins and mission 1 are the state without saved progress, so the line also fails if
        // the run picks up an earlier store.
        Assert.Contains("Main menu: 0 coins, next mission 1.", run.Output, StringComparison.Ordinal);
        Assert.Contains("Ran 3 frames headless in scene 'MainMenu'.", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_WithADataFolder_KeepsItsStoreThereAndNeverOpensTheUsersDataFolder()
    {
        // Both start empty, so an empty homeData alone would prove nothing; the "created" entry
        // expected below also shows that the callback ran.
        string[] dataFolder = [], homeData = [];

        // The folders are examined inside the callback, which receives the root, and only the
        // findings are kept for the asserts after the run.
        var run = ProgramRun.Start(null, root =>
        {
            var data = Path.Combine(root, ProgramRun.DataFolderName);
            var home = Path.Combine(root, ProgramRun.HomeFolderName);
            dataFolder = Directory.Exists(data) ? ["created"] : [];
            // A home folder that does not exist counts as untouched. The search is recursive and
            // lists folders too, so even an empty subfolder fails the test.
            homeData = Directory.Exists(home) ? Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories) : [];
        }, "--headless", "--frames", "3");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(["created"], dataFolder);
        Assert.Empty(homeData);
    }

    [Fact]
    public void Headless_WithTheGeneratedLevelAndAMission_BuildsItFromTheTilesBesideTheProgram()
    {
        var run = ProgramRun.Start(null, "--headless", "--scene", "GeneratedLevel", "--mission", "12", "--frames", "3");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Ran 3 frames headless in scene 'GeneratedLevel'.", run.Output, StringComparison.Ordinal);
        // A run can end with code 0 and still have logged a warning, so both streams are searched,
        // ignoring case.
        Assert.DoesNotContain("[warning]", run.Output + run.Errors, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Headless_OnlyWithDebug_PlacesTheDebugTools(bool debug)
    {
        var run = debug ? ProgramRun.Start(null, "--headless", "--frames", "3", "--debug") : ProgramRun.Start(null, "--headless", "--frames", "3");

        Assert.True(run.ExitCode == 0, run.ToString());
        // Comparing with the flag covers both directions: the line must appear with --debug and
        // must be absent without it.
        Assert.Equal(debug, run.Output.Contains("Debug tools on: F1 opens the debug overlay.", StringComparison.Ordinal));
    }

    [Fact]
    public void Headless_WithAScreenshot_WarnsThatNoImageIsSaved()
    {
        // The random name makes sure that no file from an earlier run can upset the check for
        // absence below.
        var path = Path.Combine(Path.GetTempPath(), $"nightstep-headless-{Guid.NewGuid():N}.png");

        var run = ProgramRun.Start(null, "--headless", "--frames", "2", "--screenshot", path);

        // The useless option brings a warning on the error stream, not a refusal, so the exit code
        // stays 0.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("--screenshot has no effect with --headless", run.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData("--screenshot", "")]
    [InlineData("--screenshot", "shot")]
    [InlineData("--data", "")]
    [InlineData("--mission", "abc")]
    public void BadValues_InAWholeRun_ExitWithTheUsageCodeAndOneLine(string option, string value)
    {
        var run = ProgramRun.Start(null, "--headless", "--frames", "2", option, value);

        Assert.True(run.ExitCode == Program.ExitUsage, run.ToString());
        // Empty entries are dropped, so the line break that ends the message does not count as a
        // second line.
        Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("Exception", run.Errors + run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Zero frames and mission -1 lie just below the lowest accepted values, and Nowhere is a
    /// well-formed name for a scene that does not exist. Unlike the test above, this one asks only
    /// for some error text.
    /// </summary>
    [Theory]
    [InlineData("--size", "big")]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--frames", "0")]
    [InlineData("--mission", "-1")]
    [InlineData("--mission", "two")]
    [InlineData("--no-such-option", "1")]
    public void BadOptions_ExitWithAUsageError(string option, string value)
    {
        var run = ProgramRun.Start(null, "--headless", option, value);

        Assert.True(run.ExitCode == Program.ExitUsage, run.ToString());
        Assert.NotEqual("", run.Errors.Trim());
    }

    [Fact]
    public void Window_WithoutAnyDisplay_SaysSoAndFails()
    {
        // Without --headless the run needs a window, and the message has to name that option as
        // the way to run without one.
        var run = ProgramRun.Start(null, "--frames", "1");

        Assert.True(run.ExitCode == Program.ExitNoWindow, run.ToString());
        Assert.Contains("--headless", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>A display number no server holds: no socket and no lock for it.</summary>
    private static string UnusedDisplay()
    {
        // Counts up from 473 to the first free number; on a system without these X11 files that is
        // :473 at once.
        for (var n = 473; ; n++)
        {
            // Either file is enough to pass the number over, since a socket or a lock may be
            // present without the other.
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return $":{n}";
            }
        }
    }

    [Theory]
    [InlineData("unused number")]
    [InlineData("no such host")]
    [InlineData("not a display name")]
    public void Window_OnADisplayThatIsNotThere_SaysSoInOneLineAndFails(string kind)
    {
        // The rows carry a kind and not the display itself, because the unused number is only
        // known at run time. Names under .invalid are reserved and never resolve, and "garbage"
        // lacks the colon of a display name.
        var display = kind switch
        {
            "unused number" => UnusedDisplay(),
            "no such host" => "no-such-host.invalid:0",
            _ => "garbage",
        };

        // The scene and the frame count are valid, which leaves the display as the reason for the
        // failure.
        var run = ProgramRun.Start(display, "--scene", "TrainingTakedown", "--frames", "2");

        Assert.True(run.ExitCode == Program.ExitNoWindow, run.ToString());
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains($"'{display}' cannot be opened", lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", run.Errors + run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Guard_AFaultNothingHandled_IsOneLineAndTheFailureCode()
    {
        using var errors = new StringWriter();

        // The wrapper and the line break in the message are both part of the case: Guard has to
        // report the inner exception and only the first line of its text.
        var code = Program.Guard(static () => throw new TargetInvocationException(new IOException("the disk went away\n   at Somewhere()")), errors);

        Assert.Equal(Program.ExitFailure, code);
        Assert.Equal("Nightstep stopped: IOException: the disk went away" + Environment.NewLine, errors.ToString());
    }

    [Fact]
    public void Guard_ARunThatEnds_KeepsItsCode()
    {
        using var errors = new StringWriter();

        // A code other than zero is used on purpose of the check: a Guard that returned success
        // for every run without an exception would fail here.
        Assert.Equal(Program.ExitUsage, Program.Guard(static () => Program.ExitUsage, errors));
        Assert.Equal("", errors.ToString());
    }
}
