/*
 * Exercises PlayerPreferences against a store on disk, with Restart standing for the end of one
 * run and the start of the next. Tests change a setting, or write a raw value into the store, then
 * restart and read the preferences back. Raw writes are flushed before the restart so the next run
 * finds them on disk. The log shows whether the loaded values were accepted quietly or replaced
 * with a warning.
 */
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Storage;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Progression;

/// <summary>The display and accessibility settings on a real store file: kept across a restart, damaged values defaulted.</summary>
public sealed class PlayerPreferencesTests : IDisposable
{
    private readonly SaveFolder _folder = new();

    public PlayerPreferencesTests() => KeyValueStore.OpenCurrent(_folder.Folder);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Fetched on each use, so that after a restart the tests read the new instance and not one
    /// kept from the previous run.
    /// </summary>
    private static PlayerPreferences Preferences => PlayerPreferences.GetInstance();

    private void Restart()
    {
        // The reset drops the state in memory, and opening the same folder again leaves the saved
        // file as the source of the values.
        GameTestWorld.Reset();
        KeyValueStore.OpenCurrent(_folder.Folder);
    }

    /// <summary>
    /// Values are boxed as object so one test can cover floats, enums and booleans. Each new value
    /// must differ from the default, or the check that the setter changed something fails.
    /// </summary>
    public static TheoryData<string, Action<PlayerPreferences>, Func<PlayerPreferences, object>, object> EverySetting => new()
    {
        { "ui scale", static p => p.SetUiScale(1.75f), static p => p.UiScale, 1.75f },
        { "palette", static p => p.SetPalette(DetectionPaletteKind.ColourBlind), static p => p.Palette, DetectionPaletteKind.ColourBlind },
        { "screen effects", static p => p.SetScreenEffects(false), static p => p.ScreenEffects, false },
        { "captions", static p => p.SetCaptions(true), static p => p.Captions, true },
        { "high-contrast floor", static p => p.SetHighContrastFloor(true), static p => p.HighContrastFloor, true },
    };

    [Theory]
    [MemberData(nameof(EverySetting))]
    public void Setting_IsKeptAcrossARestart(string name, Action<PlayerPreferences> set, Func<PlayerPreferences, object> get, object expected)
    {
        var before = get(Preferences);
        set(Preferences);
        Assert.NotEqual(before, get(Preferences));

        Restart();

        // Equals on the boxed value compares type as well as value; the name tells which setting
        // failed.
        Assert.True(expected.Equals(get(Preferences)), name);
        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void UiScale_AppliesToTheScreenAtOnce_AndAnOverrideLastsOneRun()
    {
        Preferences.SetUiScale(1.5f);
        Assert.Equal(1.5f, Screen.UiScale);

        // The override reaches the screen but not the store, so the restart brings back 1.5 and
        // not 2.
        Preferences.OverrideUiScale(2f);
        Assert.Equal(2f, Screen.UiScale);
        Restart();
        Assert.Equal(1.5f, Preferences.UiScale);
        Assert.Equal(1.5f, Screen.UiScale);
    }

    /// <summary>
    /// NaN needs its own row because it compares false with every bound, so a plain "below or
    /// above" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    [InlineData(float.NaN)]
    [InlineData(0.5f)]
    public void SavedUiScale_OutsideTheRange_GivesTheDefaultAndAWarning(float saved)
    {
        KeyValueStore.Current.SetFloat(PlayerPreferences.UiScaleKey, saved);
        KeyValueStore.Current.Flush();
        Restart();

        Assert.Equal(PlayerPreferences.DefaultUiScale, Preferences.UiScale);
        Assert.Equal(1f, Screen.UiScale);
        Assert.Contains(Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.Contains(PlayerPreferences.UiScaleKey));
    }

    [Fact]
    public void SavedUiScale_OfTheWrongKind_GivesTheDefaultAndAWarning()
    {
        // An integer sits where a float belongs, the palette name matches no palette, and 5 is not
        // accepted as a captions switch. Each bad key falls back by itself and adds one warning,
        // hence three.
        KeyValueStore.Current.SetInt(PlayerPreferences.UiScaleKey, 10);
        KeyValueStore.Current.SetString(PlayerPreferences.PaletteKey, "infrared");
        KeyValueStore.Current.SetInt(PlayerPreferences.CaptionsKey, 5);
        KeyValueStore.Current.Flush();
        Restart();

        Assert.Equal(1f, Preferences.UiScale);
        Assert.Equal(DetectionPaletteKind.Standard, Preferences.Palette);
        Assert.False(Preferences.Captions);
        Assert.Equal(3, Log.Entries.Count(static e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void SetUiScale_OutsideTheRange_IsRefused()
    {
        Preferences.SetUiScale(0f);
        Preferences.SetUiScale(10f);

        Assert.Equal(1f, Preferences.UiScale);
        // A second store is opened on the folder to look at what is on disk. The key must be
        // absent: a refused value is not replaced by a saved default.
        Assert.False(KeyValueStore.Open(_folder.Folder).HasKey(PlayerPreferences.UiScaleKey));
    }
}
