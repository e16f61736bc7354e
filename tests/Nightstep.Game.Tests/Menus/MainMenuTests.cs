/*
 * Plays the main menu and its settings window in a headless rig, through the same clicks, touches,
 * keys and pad buttons a player would use. Save data set as the rig is built decides what the menu
 * shows; tests then act, run a frame where a text or layout is refreshed per frame, and compare.
 * Volumes are heard while the sliders move but stored on closing, whereas the language is stored
 * at once. To prove what was stored, tests open the folder's store again or restart on it.
 */
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Services;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Core;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Menus;

/// <summary>The main menu and its settings window, played headless through the real scene: the coins and mission
/// label, the upgrade badge, the label swap between wide and tall screens, the volume sliders and their saving, the
/// language, and every way in (mouse, touch, keys, pad).</summary>
public sealed class MainMenuTests
{
    private static MainMenuLogic Menu => MenuRig.Find<MainMenuLogic>("Main menu");

    /// <summary>
    /// Reached through the menu's own field, so it is of no use once a test has set that field to
    /// null.
    /// </summary>
    private static SettingsMenuLogic Settings => Menu.p_settingsLogic!;

    /// <summary>
    /// An upgrade costs five times the current level: 5 coins at level 1, 45 at level 9. The last
    /// two rows have enough coins, so only the open window can hide the badge.
    /// </summary>
    [Theory]
    [InlineData(5, 1, "", true)] // coins equal to the cost of level 2
    [InlineData(4, 1, "", false)] // one coin short
    [InlineData(45, 9, "", true)] // the last upgrade: 5 + 5 x 8
    [InlineData(1000, 10, "", false)] // at the maximum level the badge never shows
    [InlineData(5, 1, "Customize", false)] // hidden while a window covers the menu
    [InlineData(5, 1, "Settings", false)]
    public void Badge_ShowsWhileTheNextDashLevelIsAffordable_AndNoWindowIsOpen(int coins, int dashLevel, string open, bool shown)
    {
        using var rig = new MenuRig(before: _ =>
        {
            SaveFolderManager.SetCurrency(coins);
            SaveFolderManager.SetDashLevel(dashLevel);
        });
        rig.Wait(0.3f);
        if (open.Length > 0)
        {
            rig.Click(open);
        }

        Assert.Equal(shown, Menu.p_dashUpgradeAvailablePanel!.ActiveSelf);
        if (open.Length > 0)
        {
            rig.Wait(0.3f);
            rig.Press(Key.Escape);
            // The rows that open a window hold 5 coins at level 1, so closing it must bring the
            // badge back.
            Assert.Equal(coins >= 5 && dashLevel == 1, Menu.p_dashUpgradeAvailablePanel.ActiveSelf);
        }
    }

    [Fact]
    public void Badge_AppearsAsSoonAsCoinsReachTheCost()
    {
        using var rig = new MenuRig(before: _ => SaveFolderManager.SetCurrency(4));
        Assert.False(Menu.p_dashUpgradeAvailablePanel!.ActiveSelf);

        SaveFolderManager.AddCurrency(1);

        // No frame runs after the coin is added, so the badge and the text must react to the
        // change itself.
        Assert.True(Menu.p_dashUpgradeAvailablePanel.ActiveSelf);
        Assert.Equal("5", Menu.p_currencyText!.Text);
    }

    [Fact]
    public void MissionLabel_NumbersFromOne_AndFollowsTheSavedNextLevel()
    {
        using var rig = new MenuRig();
        rig.RunFrames(1);
        Assert.Equal("Mission 1", Menu.p_nextLevelText!.Text);

        // The saved number counts from zero and the label from one, so 41 reads as 42.
        SaveFolderManager.SetNextLevel(41);
        rig.RunFrames(1);

        Assert.Equal("Mission 42", Menu.p_nextLevelText.Text);
        // Both labels are written whichever one is showing, so a change of screen shape finds the
        // right number already there.
        Assert.Equal("Mission 42", Menu.p_nextLevelTextPortrait!.Text);
    }

    /// <summary>
    /// Tall means strictly higher than wide: 320 x 321 is tall by a single pixel, 720 x 720 is not.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(720, 720, false)] // square screens count as wide
    [InlineData(720, 1280, true)]
    [InlineData(320, 321, true)]
    public void MissionLabels_SwapWithTheScreensShape_OnTheNextFrame(int width, int height, bool portrait)
    {
        using var rig = new MenuRig();
        rig.Platform.Resize(width, height);
        rig.RunFrames(1);

        Assert.Equal(!portrait, Menu.p_nextLevelText!.Entity.ActiveSelf);
        Assert.Equal(portrait, Menu.p_nextLevelTextPortrait!.Entity.ActiveSelf);
    }

    [Fact]
    public void MissionLabels_WithoutAPortraitLabel_TheLandscapeOneAlwaysShows()
    {
        using var rig = new MenuRig();
        // On this tall screen the wide label would normally give way; with no other label to take
        // over it has to stay.
        Menu.p_nextLevelTextPortrait = null;
        rig.Platform.Resize(720, 1280);
        rig.RunFrames(1);

        Assert.True(Menu.p_nextLevelText!.Entity.ActiveSelf);
    }

    /// <summary>
    /// Fractions of a percent are cut off, not rounded: 0.555 is 55.5 and shows 55. A bare cut
    /// would turn the stored 0.29 into 28, so the conversion must allow for float error.
    /// </summary>
    [Theory]
    [InlineData(0.555f, "55")]
    [InlineData(1f, "100")]
    [InlineData(0f, "0")]
    [InlineData(0.29f, "29")] // stored as 0.28999999: still 29
    public void VolumeSlider_ShowsItsValueAsAWholePercentage(float value, string shown)
    {
        using var rig = new MenuRig();
        rig.Click("Settings");

        Settings.p_effectsVolumeSlider!.Value = value;

        Assert.Equal(shown, Settings.p_effectsVolumeText!.Text);
    }

    [Fact]
    public void MusicSlider_IsHeardAtOnce_ButBothVolumesAreSavedOnlyWhenTheWindowCloses()
    {
        using var rig = new MenuRig();
        // Entities already destroyed can still be in the world's list, so dead ones are filtered
        // out before Single insists on one match.
        var music = World.Entities.Single(static e => Entity.IsAlive(e) && e.Name == "Menu music").GetComponent<AudioSource>()!;
        // Keeps each value heard, so the comparison below also proves that the music slider raises
        // the event once and the effects slider not at all.
        var heard = new List<float>();
        EventManager.RegisterGlobalListener(EventTypeNS.OnMusicVolumeChanged, p =>
        {
            EventParam.GetParam(p, out float v);
            heard.Add(v);
        });
        rig.Click("Settings");
        Assert.Equal("100", Settings.p_musicVolumeText!.Text);

        Settings.p_musicVolumeSlider!.Value = 0.25f;
        Settings.p_effectsVolumeSlider!.Value = 0.6f;

        Assert.Equal([0.25f], heard);
        Assert.Equal(0.25f, music.Volume, 3);
        var store = KeyValueStore.Open(rig.Folder.Folder);
        // The default is 1, so this holds whether full volume was stored or nothing was; either
        // way the new values have not arrived.
        Assert.Equal(1f, store.GetFloat("musicVolume", 1f));
        Assert.Equal(1f, store.GetFloat("fxVolume", 1f));

        rig.Click("Close");

        // Opened afresh, because the store above was read before the window closed.
        store = KeyValueStore.Open(rig.Folder.Folder);
        Assert.Equal(0.25f, store.GetFloat("musicVolume", 1f), 4);
        Assert.Equal(0.6f, store.GetFloat("fxVolume", 1f), 4);
        Assert.False(MenuRig.IsShown("Settings window"));
    }

    [Fact]
    public void ClosingSettings_WithoutItsLogic_OrWhenItWasNeverOpen_SavesNothing()
    {
        // Two different values, neither of them the default, so swapped or reset volumes would
        // show.
        using var rig = new MenuRig(before: _ => SaveFolderManager.SetSettings(0.3f, 0.4f));

        // never opened: its sliders never showed the saved volumes, so nothing of them may be stored
        Menu.SetSettingsWindowOpened(false);
        Assert.Equal((0.3f, 0.4f), (SaveFolderManager.GetMusicVolume(), SaveFolderManager.GetFxVolume()));

        rig.Click("Settings");
        Settings.p_musicVolumeSlider!.Value = 0.9f;
        // Without the logic there is nothing to read the sliders from, so the 0.9 is dropped and
        // the saved pair stands.
        Menu.p_settingsLogic = null;
        Menu.SetSettingsWindowOpened(false);
        Assert.Equal((0.3f, 0.4f), (SaveFolderManager.GetMusicVolume(), SaveFolderManager.GetFxVolume()));
    }

    [Fact]
    public void Sliders_ByKeys_StepByFivePercent_AndEscClosesAndSaves()
    {
        // From 50, two steps right on the music slider give 60, and one step left on the effects
        // slider gives 45.
        using var rig = new MenuRig(before: _ => SaveFolderManager.SetSettings(0.5f, 0.5f));
        rig.Wait(0.3f);
        rig.Press(Key.Tab); // shows the focus on Start
        rig.Press(Key.Down);
        rig.Press(Key.Down);
        rig.Press(Key.Enter); // Settings
        Assert.True(MenuRig.IsShown("Settings window"));
        rig.Wait(0.3f);
        // The window opens with the focus on its first slider, so the arrow keys work without a
        // click.
        Assert.Same(Settings.p_musicVolumeSlider, MenuRig.Ui.Focused);

        rig.Press(Key.Right);
        rig.Press(Key.Right);
        rig.Press(Key.Down);
        rig.Press(Key.Left);

        Assert.Equal(("60", "45"), (Settings.p_musicVolumeText!.Text, Settings.p_effectsVolumeText!.Text));
        rig.Press(Key.Escape);
        Assert.False(MenuRig.IsShown("Settings window"));
        Assert.Equal(0.6f, SaveFolderManager.GetMusicVolume(), 3);
        Assert.Equal(0.45f, SaveFolderManager.GetFxVolume(), 3);
        // Closing hands the focus back to the button that opened the window, so a player on keys
        // keeps their place.
        Assert.Equal("Settings", MenuRig.Ui.Focused!.Name);
    }

    [Fact]
    public void Language_SwitchesEveryMenuTextOnTheNextFrame_IsSaved_AndANewRunStartsInIt()
    {
        using var rig = new MenuRig();
        rig.Click("Settings");
        rig.RunFrames(1);
        Assert.Equal("English", Settings.p_languageText!.Text);

        rig.Click("Next language");
        rig.RunFrames(1);

        Assert.Equal("Deutsch", Settings.p_languageText.Text);
        // Stored while the window is still open, unlike the volumes.
        Assert.Equal("de", KeyValueStore.Open(rig.Folder.Folder).GetString("language", ""));
        Assert.Equal("Einstellungen", TextIn("Settings window", "Title"));
        Assert.Equal("Schließen", TextIn("Close", "Label"));
        // This button belongs to the menu behind the window, which must change language along with
        // it.
        Assert.Equal("Ausrüstung", TextIn("Customize", "Label"));
        Assert.Equal("Mission 1", Menu.p_nextLevelText!.Text);

        // The restart reads the save folder again, so the language must come from there and not
        // from memory.
        rig.Folder.Restart();
        Assert.Equal("de", PlatformServices.Localization.Language);
    }

    [Fact]
    public void Language_SavedWithoutATable_FallsBackToEnglishWithOneWarning_AndIsRepaired()
    {
        using var rig = new MenuRig();
        // Saving accepts a language that has no table; the fallback happens when the next run
        // loads it.
        SaveFolderManager.SetLanguage("tlh");

        rig.Folder.Restart();

        Assert.Equal("en", PlatformServices.Localization.Language);
        // The saved value is corrected too, not just the language in use, so later runs start
        // without the warning.
        Assert.Equal("en", SaveFolderManager.GetLanguage());
        Assert.Single(Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.Contains("\"tlh\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("touch")]
    [InlineData("keys")]
    [InlineData("gamepad")]
    public void Start_FromTheMenu_LoadsTheNextMission_ByEveryInput(string how)
    {
        using var rig = new MenuRig();
        rig.Wait(0.3f);
        switch (how)
        {
            case "mouse":
                rig.Click("Start");
                break;
            case "touch":
                rig.Touch(MenuRig.Find("Start"));
                break;
            case "keys":
                rig.Press(Key.Enter); // Start has the focus when the menu opens
                break;
            default:
                // Works without moving first, because Start already has the focus, as with Enter.
                rig.PressPad(GamepadButton.South);
                break;
        }

        // Each way in has to end in the same scene; the limit turns a press that was not taken
        // into a failure.
        rig.RunUntil(static () => SceneManager.ActiveSceneName == TrainingScenes.Takedown, 60, "the first mission");
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("gamepad")]
    public void Quit_FromTheMenu_AsksTheProgramToEnd(string how)
    {
        using var rig = new MenuRig();
        rig.Wait(0.3f);
        // The flag is static, so it is checked beforehand to make sure that the press below sets
        // it.
        Assert.False(Application.QuitRequested);
        if (how == "mouse")
        {
            rig.Click("Quit");
        }
        else
        {
            rig.PressPad(GamepadButton.DpadDown); // shows the focus on Start
            // With the focus shown on Start, down leads to Customize, down again to Settings, and
            // right from there to Quit.
            rig.PressPad(GamepadButton.DpadDown);
            rig.PressPad(GamepadButton.DpadDown);
            rig.PressPad(GamepadButton.DpadRight);
            Assert.Equal("Quit", MenuRig.Ui.Focused!.Name);
            rig.PressPad(GamepadButton.South);
        }

        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Windows_OpenAndCloseByKeysAndPad_WithTheFocusComingBackToTheButtonThatOpenedThem()
    {
        using var rig = new MenuRig();
        rig.Wait(0.3f);
        rig.PressPad(GamepadButton.DpadDown); // shows the focus
        rig.PressPad(GamepadButton.DpadDown);
        rig.PressPad(GamepadButton.South);
        Assert.True(MenuRig.IsShown("Customize window"));
        // The menu behind is hidden while the window is open, so its buttons cannot take the
        // focus.
        Assert.False(MenuRig.IsShown("Home"));
        rig.Wait(0.3f);

        rig.PressPad(GamepadButton.East);

        Assert.False(MenuRig.IsShown("Customize window"));
        Assert.True(MenuRig.IsShown("Home"));
        Assert.Equal("Customize", MenuRig.Ui.Focused!.Name);
        // Esc on the menu itself does nothing
        rig.Wait(0.3f);
        rig.Press(Key.Escape);
        Assert.True(MenuRig.IsShown("Home"));
    }

    [Fact]
    public void TwoButtonsReleasedInOneFrame_OnlyTheFirstActs()
    {
        using var rig = new MenuRig();
        rig.Wait(0.3f);

        rig.TouchTogether(MenuRig.Find("Customize"), MenuRig.Find("Settings"));

        // Exclusive or: exactly one window may be open. Both, or neither, fails.
        Assert.True(MenuRig.IsShown("Customize window") ^ MenuRig.IsShown("Settings window"));
    }

    [Fact]
    public void Resizing_WhileAWindowIsOpen_LaysItOutAgainWithoutAFault()
    {
        using var rig = new MenuRig();
        rig.Click("Customize");
        rig.Click("Skins");
        // Goes from tall to very small, very large and back to the first size, so leftovers of an
        // earlier layout would show in a later one.
        foreach (var (w, h) in new[] { (720, 1280), (320, 320), (3840, 2160), (1280, 720) })
        {
            rig.Platform.Resize(w, h);
            rig.RunFrames(2);
            // Picks the panel by its place among the window's children, so adding or moving a
            // child before it changes what is measured here.
            var panel = MenuRig.Find("Skin list window").Transform.GetChild(3).Entity.GetComponent<RectTransform>()!;
            // The lower limit catches a panel that has collapsed or left the screen, the upper one
            // a panel wider than the screen, with half a unit for rounding.
            Assert.InRange(panel.ScreenRect.XMax, 1f, w + 0.5f);
            Assert.InRange(panel.ScreenRect.YMax, 1f, h + 0.5f);
        }
        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Looked up on each use, so after a restart the tests talk to the current manager.
    /// </summary>
    private static GameSaveManager SaveFolderManager => GameSaveManager.GetInstance()!;

    /// <summary>The text of the first entity named <paramref name="child"/> under the entity named <paramref name="entity"/>.</summary>
    private static string TextIn(string entity, string child)
    {
        var texts = new List<UiText>();
        // Includes inactive children, so the texts of hidden parts can be read as well.
        MenuRig.Find(entity).GetComponentsInChildren(texts, includeInactive: true);
        return texts.First(t => t.Name == child).Text;
    }
}
