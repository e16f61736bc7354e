// The main menu between missions: the coins, the next mission's number (a landscape and a portrait label, swapped
// when the screen's shape changes), the settings, customization, skin list and dash list windows, and the badge that
// says a dash upgrade is affordable.
using System.Globalization;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Progression;

public sealed class MainMenuLogic : Component
{
    public const string PlainLevelFormat = "Level {0}";

    public UiText? p_currencyText;

    /// <summary>The mission label for landscape screens.</summary>
    public UiText? p_nextLevelText;

    /// <summary>When set, the localized mission label is driven through its level index instead of the two texts.</summary>
    public LocHookLevelIndex? p_levelIndexLocHook;

    /// <summary>The mission label for portrait screens.</summary>
    public UiText? p_nextLevelTextPortrait;

    public Entity? p_settingsWindow;
    public Entity? p_customizeWindow;
    public Entity? p_customizeSkinWindow;
    public Entity? p_customizeDashWindow;

    /// <summary>The badge announcing an affordable dash upgrade.</summary>
    public Entity? p_dashUpgradeAvailablePanel;

    /// <summary>Read when the settings window closes.</summary>
    public SettingsMenuLogic? p_settingsLogic;

    /// <summary>The screen shape class last applied: width / height in whole numbers (0 for any portrait screen).</summary>
    [NonSerialized] private float _previousAR = -1f;

    protected override void OnEnable()
    {
        UpdateCurrencyText();
        UpdateNextLevelText();
        RefreshDashUpgradePanelVisibility();
        EventManager.RegisterGlobalListener(EventTypeNS.OnCurrencyChanged, OnCurrencyChanged);
        EventManager.RegisterGlobalListener(EventTypeNS.OnNextLevelChanged, OnNextLevelChanged);
        var save = GameSaveManager.GetInstance();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Main menu: {0} coins, next mission {1}.",
            save?.GetCurrency() ?? 0, (save?.GetNextLevel() ?? 0) + 1L));
    }

    protected override void OnDisable()
    {
        EventManager.UnregisterGlobalListener(EventTypeNS.OnCurrencyChanged, this);
        EventManager.UnregisterGlobalListener(EventTypeNS.OnNextLevelChanged, this);
        _previousAR = -1f;
    }

    protected override void Update() => ApplyScreenShape(Screen.Width, Screen.Height);

    /// <summary>Shows the landscape label on square and wide screens, the portrait one on tall screens (when there is one).</summary>
    public void ApplyScreenShape(int width, int height)
    {
        float quotient = height > 0 ? width / height : 1;
        if (quotient == _previousAR)
        {
            return;
        }
        _previousAR = quotient;
        var portrait = quotient <= 0f && p_nextLevelTextPortrait is not null;
        p_nextLevelText?.Entity.SetActive(!portrait);
        p_nextLevelTextPortrait?.Entity.SetActive(portrait);
    }

    public void OnCurrencyChanged(EventParam? param)
    {
        UpdateCurrencyText();
        RefreshDashUpgradePanelVisibility();
    }

    public void OnNextLevelChanged(EventParam? param) => UpdateNextLevelText();

    public void UpdateCurrencyText()
    {
        if (p_currencyText is not null)
        {
            p_currencyText.Text = (GameSaveManager.GetInstance()?.GetCurrency() ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The next mission's one-based number, through the localization hook when there is one.</summary>
    public void UpdateNextLevelText()
    {
        var number = (int)System.Math.Min(int.MaxValue, (GameSaveManager.GetInstance()?.GetNextLevel() ?? MissionSelector.GetInstance().GetMissionIndex()) + 1L);
        if (p_levelIndexLocHook is not null)
        {
            p_levelIndexLocHook.SetLevelIndex(number);
            return;
        }
        var text = string.Format(CultureInfo.InvariantCulture, PlainLevelFormat, number);
        if (p_nextLevelText is not null)
        {
            p_nextLevelText.Text = text;
        }
        if (p_nextLevelTextPortrait is not null)
        {
            p_nextLevelTextPortrait.Text = text;
        }
    }

    /// <summary>The badge shows while the next dash level is affordable and not past the maximum, and no window covers the menu.</summary>
    public void RefreshDashUpgradePanelVisibility()
    {
        if (p_dashUpgradeAvailablePanel is null)
        {
            return;
        }
        p_dashUpgradeAvailablePanel.SetActive(IsDashUpgradeAffordable() && !IsOpen(p_customizeWindow) && !IsOpen(p_settingsWindow));
    }

    /// <summary>Whether the saved coins cover the next dash level and the dash is below its maximum.</summary>
    public static bool IsDashUpgradeAffordable()
    {
        var upgrade = DashUpgradeSettings.GetInstance();
        var save = GameSaveManager.GetInstance();
        var level = save?.GetDashLevel() ?? GameSaveItem.DefaultDashLevel;
        return (save?.GetCurrency() ?? 0) >= upgrade.GetCost() && level < upgrade.GetMaxLevel();
    }

    /// <summary>Closing stores both volumes once (they are not saved while sliding).</summary>
    public void SetSettingsWindowOpened(bool open)
    {
        if (!open && p_settingsLogic is not null && IsOpen(p_settingsWindow))
        {
            GameSaveManager.GetInstance()?.SetSettings(p_settingsLogic.GetMusicVolume(), p_settingsLogic.GetEffectsVolume());
        }
        p_settingsWindow?.SetActive(open);
        RefreshDashUpgradePanelVisibility();
    }

    public void SetCustomizeWindowOpened(bool open)
    {
        p_customizeWindow?.SetActive(open);
        RefreshDashUpgradePanelVisibility();
    }

    public void SetCustomizeSkinWindowOpened(bool open) => p_customizeSkinWindow?.SetActive(open);

    public void SetCustomizeDashWindowOpened(bool open) => p_customizeDashWindow?.SetActive(open);

    // parameterless forms for the buttons
    public void OpenSettings() => SetSettingsWindowOpened(true);

    public void CloseSettings() => SetSettingsWindowOpened(false);

    public void OpenCustomize() => SetCustomizeWindowOpened(true);

    public void CloseCustomize() => SetCustomizeWindowOpened(false);

    public void OpenSkinList() => SetCustomizeSkinWindowOpened(true);

    public void CloseSkinList() => SetCustomizeSkinWindowOpened(false);

    public void OpenDashList() => SetCustomizeDashWindowOpened(true);

    public void CloseDashList() => SetCustomizeDashWindowOpened(false);

    /// <summary>Asks the program to end after this frame (the store is written as it closes).</summary>
    public void Quit()
    {
        Log.Info("Quit from the main menu.");
        Application.Quit();
    }

    private static bool IsOpen(Entity? window) => window is { IsDestroyed: false, ActiveSelf: true };
}
