/*
 * Drives the customization screen by clicks and keys in a headless menu rig and reads back panels,
 * previews and save data. Most tests set the coins as the rig is built, open a list, click an
 * entry's panel and perhaps buy it. Clicking only previews an entry; buying changes coins and
 * ownership at once, but the chosen entry reaches the save data when the list closes. The static
 * properties find the live objects anew at each use, and the rig is disposed at the end of a test.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Particles;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Menus;

/// <summary>The customization screen and its lists in the real menu scene: panels per entry, previews, buying with
/// enough and too few coins, the selection stored on closing, the dash upgrade, and the selections worn in a mission.</summary>
public sealed class CustomizationTests
{
    /// <summary>
    /// Fetched on each use rather than kept, so code that runs after a restart does not hold on to
    /// an earlier manager.
    /// </summary>
    private static GameSaveManager Save => GameSaveManager.GetInstance()!;

    private static CustomizeSkinMenuLogic Skins => MenuRig.Find<CustomizeSkinMenuLogic>("Skin list window");

    private static CustomizeDashMenuLogic Dashes => MenuRig.Find<CustomizeDashMenuLogic>("Dash list window");

    private static CustomizeMenuLogic Customize => MenuRig.Find<CustomizeMenuLogic>("Customize window");

    private static SkinPreviewComponent SkinPreview => MenuRig.Find<SkinPreviewComponent>("Skin preview");

    private static DashPreviewComponent DashPreview => MenuRig.Find<DashPreviewComponent>("Dash preview");

    /// <summary>
    /// Single makes the lookup fail if no panel, or more than one, stands for the entry. Tests call
    /// it again after reopening a list instead of keeping a panel.
    /// </summary>
    private static Entity PanelOf(CustomizeEntryMenuLogicBase list, string dataName) =>
        list.GetCreatedPanels().Single(p => p.GetComponent<CustomizationEntryPanel>()!.GetEntry()!._dataName == dataName);

    private static MenuRig OpenSkins(int coins)
    {
        // The coins are set through the rig's callback, so the menu has them before the first
        // click.
        var rig = new MenuRig(before: _ => Save.SetCurrency(coins));
        rig.Click("Customize");
        rig.Click("Skins");
        // One more frame lets texts that are updated per frame catch up before the caller reads
        // them.
        rig.RunFrames(1);
        return rig;
    }

    [Fact]
    public void SkinList_HasOnePanelPerEntryInCatalogueOrder_TheFreeOneOwnedAndSelected_TheOthersLockedWithTheirPrice()
    {
        using var rig = OpenSkins(0);
        var entries = GameSettings.GetSkinCustomizationSettings()._skins;

        var panels = Skins.GetCreatedPanels().Select(static p => p.GetComponent<CustomizationEntryPanel>()!).ToList();

        // Compares the sequences, so a missing, extra or misplaced panel fails as well.
        Assert.Equal(entries.Select(static e => e._dataName), panels.Select(static p => p.GetEntry()!._dataName));
        Assert.False(panels[0]._lockImage!.ActiveSelf);
        Assert.Equal("Selected", panels[0]._stateText!.Resolved);
        // The first entry is the free one, so the locks are expected from the second on.
        Assert.All(panels.Skip(1), static p => Assert.True(p._lockImage!.ActiveSelf));
        Assert.Equal(entries[1]._cost.ToString(System.Globalization.CultureInfo.InvariantCulture), panels[1]._stateText!.Resolved);
        Assert.False(Skins.p_purchaseButton!.Entity.ActiveSelf); // the selected one is owned: nothing to buy
        Assert.True(panels[0]._previewMark!.ActiveSelf);
        Assert.Equal("Skin ninja", SkinPreview._previewSlot!.Name);
    }

    [Fact]
    public void LockedEntry_TooDear_IsPreviewedWithAPriceAPlainRefusalAndABuyButtonThatCannotBeClicked_AndClosingGoesBack()
    {
        using var rig = OpenSkins(20);

        rig.Click(PanelOf(Skins, "ronin"));
        rig.RunFrames(1);

        Assert.Equal("Skin ronin", SkinPreview._previewSlot!.Name);
        Assert.True(Skins.p_purchaseButton!.Entity.ActiveSelf);
        // The button is shown but disabled: a price that is too high does not hide it.
        Assert.False(Skins.p_purchaseButton.Interactable);
        Assert.Equal("60", Skins.p_costText!.Text);
        Assert.True(Skins.p_refusalText!.Entity.ActiveSelf);
        // The price of 60 less the 20 coins held leaves 40.
        Assert.Equal("Not enough coins: 40 more needed.", Skins.p_refusalText.Text);

        // The click tests the disabled button, the direct call below tests the rule behind it.
        // Neither may take coins or unlock the entry.
        rig.Click(Skins.p_purchaseButton.Entity);
        Skins.OnPurchaseClicked(); // even called directly, save data refuses
        Assert.Equal(20, Save.GetCurrency());
        Assert.False(Save.IsCustomizationUnlocked(Skins._selectedEntry!));

        rig.Click("Back");
        // A locked entry is only looked at: closing the list keeps the owned skin and puts its
        // model back in the preview.
        Assert.Equal("ninja", Save.GetSelectedSkin());
        Assert.Equal("Skin ninja", SkinPreview._previewSlot!.Name);
    }

    [Fact]
    public void Buying_PaysOnce_UnlocksAndSelects_AndClosingStoresTheSelection()
    {
        using var rig = OpenSkins(150);
        rig.Click(PanelOf(Skins, "ronin"));
        Assert.True(Skins.p_purchaseButton!.Interactable);

        rig.Click(Skins.p_purchaseButton.Entity);
        Skins.OnPurchaseClicked(); // a second press on the same entry buys nothing more
        rig.RunFrames(1);

        // 150 less 60, taken once; a second payment would leave 30.
        Assert.Equal(90, Save.GetCurrency());
        // Opens the store again from its folder, to see what was written there and not what the
        // manager holds in memory.
        Assert.Equal(1, KeyValueStore.Open(rig.Folder.Folder).GetInt("skin_ronin"));
        var panel = PanelOf(Skins, "ronin").GetComponent<CustomizationEntryPanel>()!;
        Assert.False(panel._lockImage!.ActiveSelf);
        Assert.Equal("Selected", panel._stateText!.Resolved);
        Assert.False(Skins.p_purchaseButton.Entity.ActiveSelf);
        Assert.Equal("ninja", Save.GetSelectedSkin()); // stored when the list closes

        rig.Click("Back");
        Assert.Equal("ronin", Save.GetSelectedSkin());
        rig.Click("Skins");
        // The list has been closed and opened again, so the missing lock now comes from the saved
        // purchase.
        Assert.False(PanelOf(Skins, "ronin").GetComponent<CustomizationEntryPanel>()!._lockImage!.ActiveSelf);
    }

    [Fact]
    public void Buying_WithExactlyTheCoins_LeavesNone_AndRefreshesTheUpgradeButtonAtOnce()
    {
        // Enough for either the skin at 60 or the first dash upgrade at 5, but not both, so buying
        // the skin must disable the upgrade.
        using var rig = new MenuRig(before: _ => Save.SetCurrency(60));
        rig.Click("Customize");
        Assert.True(Customize.p_dashUpgradeButton!.Interactable);
        rig.Click("Skins");

        rig.Click(PanelOf(Skins, "ronin"));
        rig.Click(Skins.p_purchaseButton!.Entity);

        Assert.Equal(0, Save.GetCurrency());
        // Checked before the extra frame, because the button must react to the purchase itself;
        // the refusal text is given one frame.
        Assert.False(Customize.p_dashUpgradeButton.Interactable);
        rig.RunFrames(1);
        Assert.Equal("Not enough coins: 5 more needed.", Customize.p_dashRefusalText!.Text);
    }

    [Fact]
    public void DashUpgrade_ShowsLevelPriceAndRange_PaysFromSaveData_AndAtTheMaximumHidesItsButton()
    {
        // Level 8 leaves two upgrades to the maximum of 10. They cost 40 and 45, so 100 coins go
        // to 60 and then 15.
        using var rig = new MenuRig(before: _ =>
        {
            Save.SetCurrency(100);
            Save.SetDashLevel(8);
        });
        rig.Click("Customize");
        rig.RunFrames(1);
        // Each level adds 0.4 m, hence 8.2 to 8.6 here and 9.0 at the top. The arrow and second
        // figure go once there is no next level.
        Assert.Equal(("Level 8", "40", "Range 8.2 m → 8.6 m"), (Customize.p_dashLevelText!.Text, Customize.p_dashCostText!.Text, Customize.p_dashRangeText!.Text));

        rig.Click("Upgrade");
        rig.RunFrames(1);
        Assert.Equal((9, 60), (Save.GetDashLevel(), Save.GetCurrency()));
        Assert.Equal(("Level 9", "45"), (Customize.p_dashLevelText.Text, Customize.p_dashCostText.Text));

        rig.Click("Upgrade");
        rig.RunFrames(1);
        Assert.Equal((10, 15), (Save.GetDashLevel(), Save.GetCurrency()));
        Assert.Equal(("Level Max", "Range 9.0 m"), (Customize.p_dashLevelText.Text, Customize.p_dashRangeText.Text));
        Assert.False(Customize.p_dashUpgradeButton!.Entity.ActiveSelf);
        // With nothing left to buy, the refusal must go as well, although 15 coins would not have
        // paid for the step before.
        Assert.False(Customize.p_dashRefusalText!.Entity.ActiveSelf);
    }

    [Fact]
    public void DashList_PlaysTheChosenEffectAtOnce_ReplaysIt_AndPreviewsAnotherWhenClicked()
    {
        // With no coins at all, effects that are not owned can still be previewed.
        using var rig = new MenuRig(before: _ => Save.SetCurrency(0));
        rig.Click("Customize");
        rig.Click("Dash effects");
        var first = DashPreview._previewSlot!;
        Assert.Equal("smoke start", first.Name);
        // Accepts either sign of playing, since a short burst can stop emitting while its
        // particles are still in the air.
        Assert.True(first.GetComponent<ParticleSystem>()!.IsEmitting || first.GetComponent<ParticleSystem>()!.Particles.Length > 0);

        // Stops just short of the repeat; the next wait brings the total to 1.1 periods, just past
        // it. Using the component's own timer keeps the test right if the period changes.
        rig.Wait(DashPreview.p_repeatTimer * 0.9f);
        Assert.False(first.GetComponent<ParticleSystem>()!.IsEmitting); // the burst is over
        rig.Wait(DashPreview.p_repeatTimer * 0.2f);
        Assert.True(first.GetComponent<ParticleSystem>()!.IsEmitting, "the effect plays again");

        rig.Click(PanelOf(Dashes, "embers"));
        Assert.Equal("embers start", DashPreview._previewSlot!.Name);
        // The earlier effect must be destroyed, not merely hidden, or each preview would leave
        // another entity behind.
        Assert.False(Entity.IsAlive(first));
    }

    [Fact]
    public void CustomizeScreen_ShowsBothPreviews_TheDashEffectBurstingAsItOpens_AndTheSkinListShowsTheSkinAlone()
    {
        using var rig = new MenuRig();
        rig.Click("Customize");
        rig.RunFrames(3);

        Assert.Equal("Skin ninja", SkinPreview._previewSlot!.Name);
        // The same entity is held through the test, so the later checks show that it is hidden and
        // shown again, not built anew.
        var effect = DashPreview._previewSlot!;
        Assert.True(effect.ActiveInHierarchy);
        Assert.True(effect.GetComponent<ParticleSystem>()!.Particles.Length > 0, "the smoke bursts as the screen opens");

        rig.Click("Skins");
        rig.RunFrames(2);
        // ActiveInHierarchy also covers the case where a parent is switched off and not the effect
        // itself.
        Assert.False(effect.ActiveInHierarchy);
        rig.Click("Back");
        rig.RunFrames(2);
        Assert.True(effect.ActiveInHierarchy);
        Assert.True(effect.GetComponent<ParticleSystem>()!.Particles.Length > 0, "and again on coming back");
    }

    [Fact]
    public void SkinPreview_TurnsSoTheSkinIsSeenFromEverySide()
    {
        using var rig = OpenSkins(0);
        var slot = SkinPreview._previewSlot!;
        var before = slot.Transform.Forward;

        rig.Wait(1f);

        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN,
        // so it is clamped first. The result is in degrees and has no sign, so either direction of
        // turning passes.
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(before, slot.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(turned, 20f, 60f);
    }

    [Fact]
    public void List_ByKeys_StartsOnTheSelectedEntry_MovesDownAndScrolls_AndEnterPreviews()
    {
        using var rig = new MenuRig(before: _ => Save.SetCurrency(0));
        rig.Click("Customize");
        rig.Click("Skins");
        rig.Wait(0.3f);
        rig.Press(Key.Down); // shows the focus
        Assert.Same(PanelOf(Skins, "ninja").GetComponent<UiButton>(), MenuRig.Ui.Focused);

        var entries = Skins.GetCreatedPanels().Count;
        // Starts at 1 because the focus is already on the first entry: n panels need n - 1 presses
        // to reach the last.
        for (var i = 1; i < entries; i++)
        {
            rig.Press(Key.Down);
        }
        rig.Press(Key.Enter);

        var last = Skins.GetCreatedPanels()[^1];
        Assert.Same(last.GetComponent<UiButton>(), MenuRig.Ui.Focused);
        // Moving the focus alone selects nothing; it is Enter that makes the last entry the
        // selected one.
        Assert.Same(last.GetComponent<CustomizationEntryPanel>()!.GetEntry(), Skins._selectedEntry);
        var view = MenuRig.Find("Entries").GetComponent<RectTransform>()!.ScreenRect;
        // The bottom edge of the last panel must lie in the visible part of the list, with half a
        // unit allowed for rounding. Without scrolling it would be below.
        Assert.InRange(last.GetComponent<RectTransform>()!.ScreenRect.YMax, view.Y, view.YMax + 0.5f);
    }

    [Fact]
    public void Selections_AreWornByThePlayer_WhenAMissionStarts()
    {
        using var rig = new MenuRig(before: _ => Save.SetCurrency(500));
        rig.Click("Customize");
        rig.Click("Skins");
        rig.Click(PanelOf(Skins, "ghost"));
        rig.Click(Skins.p_purchaseButton!.Entity);
        rig.Click("Back");
        rig.Click("Dash effects");
        rig.Click(PanelOf(Dashes, "ink"));
        rig.Click(Dashes.p_purchaseButton!.Entity);
        rig.Click("Back");
        // The first Back closes the dash list and stores its selection, this one leaves the
        // customization screen for the menu with Start.
        rig.Click("Back");
        rig.Wait(0.3f);

        rig.Click("Start");
        // Waits for the scene itself, since loading may take a varying number of frames; the limit
        // makes a failed start end the test.
        rig.RunUntil(static () => SceneManager.ActiveSceneName == TrainingScenes.Takedown, 60, "the first mission");
        rig.RunFrames(2);

        var loader = Game.Core.CommonObjects.GetPlayerObject()!.GetComponent<CustomizationLoaderComponent>()!;
        Assert.Equal("Skin ghost", loader.GetSkinInstance()!.Name);
        Assert.Equal("Dash effect ink", loader.GetDashInstance()!.Name);
        // Both purchases were paid from the same coins, which leaves 200.
        Assert.Equal(500 - 120 - 180, Save.GetCurrency());
    }

    [Fact]
    public void SavedSkinThatNoLongerExists_IsRepairedToTheDefault_TheListStartsThere_AndThePlayerWearsIt()
    {
        using var rig = new MenuRig();
        // Written to the store directly, past the save manager, and flushed so that the restart
        // reads the unknown name from the folder.
        KeyValueStore.Current.SetString("skin", "phantom");
        KeyValueStore.Current.Flush();
        rig.Folder.Restart();
        Assert.Contains(Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.Contains("\"phantom\"", StringComparison.Ordinal));
        Assert.Equal("ninja", Save.GetSelectedSkin());

        // a selection that names nothing, as when the catalogue lost the entry while the game ran: the list starts on the first entry
        Save.saveItem._selectedSkin = "phantom";
        using var menu = new MenuRig();
        // Set once more now that the new rig stands, so the unknown name is in place when the list
        // opens, whatever building the rig did to it.
        Save.saveItem._selectedSkin = "phantom";
        menu.Click("Customize");
        menu.Click("Skins");
        Assert.Same(GameSettings.GetSkinCustomizationSettings()._skins[0], Skins._selectedEntry);
    }

    [Fact]
    public void Entry_WithoutAPreviewOrWithANegativePrice_ShowsNoModel_AndCountsAsOwned()
    {
        using var rig = OpenSkins(0);
        var skins = GameSettings.GetSkinCustomizationSettings();
        // Has no preview, and a price below zero, which must count as free and not pay out coins.
        var bare = new SkinCustomizationEntry { _dataName = "bare", _displayName = "Bare", _cost = -10 };
        skins._skins.Add(bare);
        // The catalogue changed while the list was open, so it is closed and opened again to get a
        // panel for the new entry.
        rig.Click("Back");
        rig.Click("Skins");
        // the new entry is the last, below the visible part of the list: scroll down to it first
        var list = MenuRig.Find<UiScrollView>("Entries");
        list.ScrollOffset = list.MaxScrollOffset;
        rig.RunFrames(1);

        rig.Click(PanelOf(Skins, "bare"));

        Assert.Null(SkinPreview._previewSlot);
        Assert.False(Skins.p_purchaseButton!.Entity.ActiveSelf);
        Assert.False(PanelOf(Skins, "bare").GetComponent<CustomizationEntryPanel>()!._lockImage!.ActiveSelf);
        rig.Click("Back");
        // Never bought, yet stored on closing, because a free entry counts as owned.
        Assert.Equal("bare", Save.GetSelectedSkin());
        // A missing preview is allowed, so it must not be reported either.
        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void ButtonPresses_AreHeard_ThroughTheMenusClickSound()
    {
        using var rig = new MenuRig();
        var click = MenuRig.Find("Click").GetComponent<Engine.Audio.AudioSource>()!;
        // Checked first, so that the sound below can only come from the click.
        Assert.False(click.IsPlaying);

        rig.Click("Customize");

        Assert.True(click.IsPlaying);
    }
}
