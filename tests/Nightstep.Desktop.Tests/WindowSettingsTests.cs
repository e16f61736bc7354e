/*
 * Covers how the window's size, position, fullscreen and vsync are settled from saved values and
 * command-line options, and which saved values are refused on loading. Tests write integers to a
 * key-value store in a temporary folder, flush it, then open the folder again and load preferences
 * from that second store. Resolve does this and passes the result with the parsed options to
 * Program.ResolveWindow, while the out-of-range test checks the loaded preferences directly. The
 * warning check reads the shared Log.
 */
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Raylib;
using Nightstep.Engine.Storage;
using Nightstep.Game.Progression;

namespace Nightstep.Desktop.Tests;

/// <summary>The window's saved settings and the command line: the saved value for a new start, the option for its run.</summary>
public sealed class WindowSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with an
    /// empty store.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("nightstep-window-settings-").FullName;

    public WindowSettingsTests()
    {
        World.Reset();
        Log.Echo = false;
    }

    public void Dispose()
    {
        World.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Takes a full round trip through the folder: the saved pairs are written by one store and
    /// read back by another.
    /// </summary>
    private WindowOptions Resolve(string[] args, params (string Key, int Value)[] saved)
    {
        var store = KeyValueStore.Open(_folder);
        foreach (var (key, value) in saved)
        {
            store.SetInt(key, value);
        }
        // Flushed first because the store opened below reads the folder, not this instance.
        store.Flush();
        var options = CommandLine.Parse(args).Options!;
        return Program.ResolveWindow(options, WindowPreferences.Load(KeyValueStore.Open(_folder)));
    }

    /// <summary>
    /// Rows pair a setting with its arguments, saved values and expected result; those with neither
    /// argument nor saved value pin the defaults, 1280 by 720 and vsync on.
    /// </summary>
    public static TheoryData<string, string[], (string, int)[], object> Cases => new()
    {
        { "size", [], [(WindowPreferences.WidthKey, 900), (WindowPreferences.HeightKey, 500)], (900, 500) },
        { "size", ["--size", "640x480"], [(WindowPreferences.WidthKey, 900), (WindowPreferences.HeightKey, 500)], (640, 480) },
        { "size", [], [], (1280, 720) },
        { "position", [], [(WindowPreferences.XKey, 100), (WindowPreferences.YKey, 80)], (100, 80) },
        { "position", ["--position", "5,6"], [(WindowPreferences.XKey, 100), (WindowPreferences.YKey, 80)], (5, 6) },
        { "fullscreen", [], [(WindowPreferences.FullscreenKey, 1)], true },
        { "fullscreen", ["--windowed"], [(WindowPreferences.FullscreenKey, 1)], false },
        { "fullscreen", ["--fullscreen"], [(WindowPreferences.FullscreenKey, 0)], true },
        { "vsync", [], [(WindowPreferences.VSyncKey, 0)], false },
        { "vsync", ["--vsync", "on"], [(WindowPreferences.VSyncKey, 0)], true },
        { "vsync", [], [], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SavedSetting_IsRestored_AndItsOptionWinsForTheRun(string setting, string[] args, (string, int)[] saved, object expected)
    {
        var window = Resolve(args, saved);

        // Boxing lets one theory compare tuples and flags, since value tuples compare by content.
        object actual = setting switch
        {
            "size" => (window.Width, window.Height),
            "position" => window.Position!.Value,
            "fullscreen" => window.Fullscreen,
            _ => window.VSync,
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void SavedSize_MayFallBackWhenItDoesNotFit_AGivenOneMayNot()
    {
        // Both windows come out at 900 by 500, so the flag depends on where the size came from.
        Assert.True(Resolve([], (WindowPreferences.WidthKey, 900), (WindowPreferences.HeightKey, 500)).SizeMayFallBack);
        Assert.False(Resolve(["--size", "900x500"]).SizeMayFallBack);
    }

    public static TheoryData<string, int> BadSaves => new()
    {
        { WindowPreferences.WidthKey, 10 },
        { WindowPreferences.WidthKey, 99999 },
        { WindowPreferences.XKey, 5_000_000 },
        { WindowPreferences.FullscreenKey, 7 },
    };

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void SavedValue_OutOfRange_IsLeftOutWithAWarningNamingIt(string key, int value)
    {
        var store = KeyValueStore.Open(_folder);
        store.SetInt(WindowPreferences.WidthKey, 900);
        store.SetInt(WindowPreferences.HeightKey, 500);
        store.SetInt(WindowPreferences.XKey, 10);
        store.SetInt(WindowPreferences.YKey, 10);
        // Overwrites one value of a valid set: a width of 10 leaves the height at a valid 500, yet
        // both must load as null.
        store.SetInt(key, value);
        store.Flush();

        var saved = WindowPreferences.Load(KeyValueStore.Open(_folder));

        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(key));
        switch (key)
        {
            case WindowPreferences.WidthKey:
                Assert.Null(saved.Width);
                Assert.Null(saved.Height); // a size is both sides or none
                break;
            case WindowPreferences.XKey:
                Assert.Null(saved.X);
                Assert.Null(saved.Y);
                break;
            default:
                Assert.Null(saved.Fullscreen);
                break;
        }
    }
}
