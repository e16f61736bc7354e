/*
 * Runs the desktop program as a child process on the fixture's X display and judges it from
 * outside, by exit code, printed lines, screenshot size and the key-value store left in its data
 * folder. Two tests launch a probe program that plays the first mission; the others seed a store
 * through SavedData, then launch the game through Start. Seeding has to be flushed before the
 * launch, and both must use the same folder. xUnit builds a new instance for each test case, so
 * each gets its own temporary folder, while the display is shared by the class.
 */
using System.Reflection;
using Nightstep.Engine.Storage;
using Nightstep.Game.Progression;

namespace Nightstep.Desktop.Tests;

/// <summary>
/// The desktop player in the real window: the first mission played from the main menu with one device only, and the
/// saved window and display settings restored on a new start, each overridden by its option for one run.
/// </summary>
public sealed class DesktopPlayerWindowTests : IClassFixture<DisplayServer>, IDisposable
{
    private readonly DisplayServer _display;
    private readonly string _folder = Directory.CreateTempSubdirectory("nightstep-desktop-player-").FullName;

    public DesktopPlayerWindowTests(DisplayServer display) => _display = display;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The probe's path travels as assembly metadata under this key; First throws when the test
    /// assembly carries no such entry.
    /// </summary>
    private static string ProbePath =>
        typeof(DesktopPlayerWindowTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(static a => a.Key == "NightstepPlayProbe").Value!;

    [WindowTheory]
    [InlineData("keyboard", "Keyboard")]
    [InlineData("gamepad", "Gamepad")]
    public void FirstMission_PlayedWithOneDeviceOnly_IsWonAndTheNextOneStarts(string device, string deviceInUse)
    {
        Assert.NotNull(_display.Display);
        var data = Path.Combine(_folder, device);

        var run = ProgramRun.StartProgram(ProbePath, _display.Display, inspect: null, device, "--data", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Single makes the test fail when the probe prints no result line, and also when it prints
        // more than one.
        var line = run.Output.Split('\n').Single(static l => l.StartsWith("PROBE", StringComparison.Ordinal));
        Assert.Contains($"PROBE won mission 1 with the {device}", line, StringComparison.Ordinal);
        Assert.Contains($"devices in use: {deviceInUse};", line, StringComparison.Ordinal);
        Assert.Contains("now in 'TrainingDash', next mission 2", line, StringComparison.Ordinal);
        // The stored number counts from zero while the printed one counts from one: 1 here is the
        // "next mission 2" above.
        Assert.Equal(1, KeyValueStore.Open(data).GetInt("nextLevel"));
        Assert.DoesNotContain("[warning]", run.Errors, StringComparison.Ordinal);
    }

    [WindowFact]
    public void LosingTheKeyboardFocus_InTheRealWindow_PausesTheMission()
    {
        Assert.NotNull(_display.Display);

        var run = ProgramRun.StartProgram(ProbePath, _display.Display, inspect: null, "keyboard", "--data", Path.Combine(_folder, "focus"), "--lose-focus");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("PROBE saw mission 1 paused by the lost focus", run.Output, StringComparison.Ordinal);
        Assert.Contains("[info] Paused.", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The runtime type of each value picks the setter, so the literal matters: 900 goes through
    /// SetInt, 1.5f through SetFloat.
    /// </summary>
    private string SavedData(params (string Key, object Value)[] values)
    {
        var data = Path.Combine(_folder, "saved");
        var store = KeyValueStore.Open(data);
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case int i:
                    store.SetInt(key, i);
                    break;
                case float f:
                    store.SetFloat(key, f);
                    break;
            }
        }
        Assert.True(store.Flush());
        return data;
    }

    /// <summary>
    /// The exit code is checked before the screenshot is read, so a failed run reports its output
    /// rather than a missing image. The fresh file name keeps several starts in one test apart, and
    /// joining both streams lets callers match a message whichever one it went to.
    /// </summary>
    private (PngImage Image, string Log) Start(string data, params string[] args)
    {
        var shot = Path.Combine(_folder, $"shot-{Guid.NewGuid():N}.png");
        var run = ProgramRun.Start(_display.Display, [.. args, "--scene", "Sandbox", "--frames", "5", "--screenshot", shot, "--data", data]);
        Assert.True(run.ExitCode == 0, run.ToString());
        return (PngImage.Read(shot), run.Output + run.Errors);
    }

    [WindowFact]
    public void SavedWindowAndUiScale_AreRestored_AndTheirOptionsWinForOneRun()
    {
        Assert.NotNull(_display.Display);
        var data = SavedData((WindowPreferences.WidthKey, 900), (WindowPreferences.HeightKey, 500), (WindowPreferences.VSyncKey, 0),
            (PlayerPreferences.UiScaleKey, 1.5f));

        var (saved, savedLog) = Start(data);
        // The screenshot's pixel size stands for the window's size.
        Assert.Equal((900, 500), (saved.Width, saved.Height));
        Assert.Contains("windowed, vsync off, UI scale 150%.", savedLog, StringComparison.Ordinal);

        var (given, givenLog) = Start(data, "--size", "640x480", "--vsync", "on", "--ui-scale", "100");
        Assert.Equal((640, 480), (given.Width, given.Height));
        Assert.Contains("vsync on, UI scale 100%.", givenLog, StringComparison.Ordinal);

        // the options were for that run: the saved values are still there for the next
        var store = KeyValueStore.Open(data);
        Assert.Equal(1.5f, store.GetFloat(PlayerPreferences.UiScaleKey));
        // The fallback of -1 tells a saved 0 (vsync off) from a key that is no longer there.
        Assert.Equal(0, store.GetInt(WindowPreferences.VSyncKey, -1));
        var (again, _) = Start(data);
        Assert.Equal((900, 500), (again.Width, again.Height));
    }

    [WindowFact]
    public void SavedPositionOffEveryScreen_OpensCentred_WithAWarning()
    {
        Assert.NotNull(_display.Display);
        // Only the position is saved, so the window is expected at its default 1280x720.
        var data = SavedData((WindowPreferences.XKey, 90_000), (WindowPreferences.YKey, -90_000));

        var (image, log) = Start(data);

        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.Contains("Window position 90000,-90000 is off every screen; the window opens centred.", log, StringComparison.Ordinal);
    }

    [WindowFact]
    public void SavedUiScaleOfTen_GivesTheDefaultAndAWarningNamingIt()
    {
        Assert.NotNull(_display.Display);
        // The scale is a factor, 1.5 being logged as 150%, so 10 would mean 1000%; the run is
        // expected to use 100% instead.
        var data = SavedData((PlayerPreferences.UiScaleKey, 10f));

        var (_, log) = Start(data);

        Assert.Contains($"Saved UI scale '{PlayerPreferences.UiScaleKey}' = 10", log, StringComparison.Ordinal);
        Assert.Contains("UI scale 100%.", log, StringComparison.Ordinal);
    }
}
