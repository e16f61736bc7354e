// The customization screen of the main menu: sells the dash range upgrade (its level, price and the range the next
// level gives, with a plain refusal while the coins are short) and makes the two preview slots show the current
// selections when it opens.
using System.Globalization;
using Nightstep.Engine.Core;
using Nightstep.Engine.Services;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;

namespace Nightstep.Game.Progression;

public sealed class CustomizeMenuLogic : Component
{
    public const string PlainLevelFormat = "Level {0}";
    public const string PlainLevelMax = "Level Max";
    public const string RangeKey = "customize.dashRange";
    public const string RangeFallback = "Range {0:0.0} m → {1:0.0} m";
    public const string RangeMaxKey = "customize.dashRangeMax";
    public const string RangeMaxFallback = "Range {0:0.0} m";
    public const string ShortKey = "customize.needMore";
    public const string ShortFallback = "Not enough coins: {0} more needed.";

    public UiText? p_dashLevelText;

    /// <summary>Localized string with one argument, the level: the text while the level is below the maximum.</summary>
    public string p_dashLevelNotMax = "";

    /// <summary>Localized string: the text at the maximum level.</summary>
    public string p_dashLevelMax = "";

    public UiText? p_dashCostText;
    public UiButton? p_dashUpgradeButton;

    /// <summary>The range now and the range the next level gives.</summary>
    public UiText? p_dashRangeText;

    /// <summary>Says how many coins are missing while the upgrade is out of reach.</summary>
    public UiText? p_dashRefusalText;

    [NonSerialized] private LocalizationRequest? _levelRequest;
    [NonSerialized] private LocalizationRequest? _rangeRequest;
    [NonSerialized] private LocalizationRequest? _refusalRequest;

    protected override void OnEnable()
    {
        var skins = GameSettings.GetSkinCustomizationSettings();
        if (skins.GetSkinByName(GameSaveManager.GetInstance()?.GetSelectedSkin()) is { } skin)
        {
            EventManager.SendGlobalEventGeneric(EventTypeNS.OnSkinPreviewRequested, skin._skinObject);
        }
        var dashes = GameSettings.GetDashCustomizationSettings();
        if (dashes.GetDashByName(GameSaveManager.GetInstance()?.GetSelectedDash()) is { } dash)
        {
            EventManager.SendGlobalEventGeneric(EventTypeNS.OnDashPreviewRequested, dash._dashObject);
        }
        UpdateDashUpgradeText();
        EventManager.RegisterGlobalListener(EventTypeNS.OnCurrencyChanged, OnCurrencyChanged);
    }

    protected override void OnDisable()
    {
        EventManager.UnregisterGlobalListener(EventTypeNS.OnCurrencyChanged, this);
        _levelRequest?.Cancel();
        _rangeRequest?.Cancel();
        _refusalRequest?.Cancel();
    }

    /// <summary>Bound to the upgrade button: save data checks the coins and the maximum and pays.</summary>
    public void OnDashUpgradeButtonPressed()
    {
        GameSaveManager.GetInstance()?.UpgradeDash();
        UpdateDashUpgradeText();
    }

    public void OnCurrencyChanged(EventParam? param) => UpdateDashUpgradeText();

    public void UpdateDashUpgradeText()
    {
        if (p_dashLevelText is null)
        {
            return;
        }
        var save = GameSaveManager.GetInstance();
        var upgrade = DashUpgradeSettings.GetInstance();
        var level = save?.GetDashLevel() ?? GameSaveItem.DefaultDashLevel;
        var max = upgrade.GetMaxLevel();
        var atMax = level >= max;
        var loc = PlatformServices.Localization;
        _levelRequest?.Cancel();
        if (!atMax)
        {
            _levelRequest = p_dashLevelNotMax.Length > 0
                ? loc.Request(p_dashLevelNotMax, OnDashLevelLocStrReady, PlainLevelFormat, level)
                : null;
            if (_levelRequest is null)
            {
                p_dashLevelText.Text = string.Format(CultureInfo.InvariantCulture, PlainLevelFormat, level);
            }
        }
        else
        {
            _levelRequest = p_dashLevelMax.Length > 0 ? loc.Request(p_dashLevelMax, OnDashLevelLocStrReady, PlainLevelMax) : null;
            if (_levelRequest is null)
            {
                p_dashLevelText.Text = PlainLevelMax;
            }
        }
        var cost = upgrade.GetCost(level);
        if (p_dashCostText is not null)
        {
            p_dashCostText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", cost);
        }
        var coins = save?.GetCurrency() ?? 0;
        if (p_dashUpgradeButton is not null)
        {
            p_dashUpgradeButton.Entity.SetActive(!atMax);
            if (!atMax)
            {
                p_dashUpgradeButton.Interactable = coins >= cost;
            }
        }
        if (p_dashRangeText is not null)
        {
            var text = p_dashRangeText;
            _rangeRequest?.Cancel();
            _rangeRequest = atMax
                ? loc.Request(RangeMaxKey, t => text.Text = t, RangeMaxFallback, upgrade.GetRange(level))
                : loc.Request(RangeKey, t => text.Text = t, RangeFallback, upgrade.GetRange(level), upgrade.GetRange(level + 1));
        }
        if (p_dashRefusalText is not null)
        {
            var refusal = p_dashRefusalText;
            _refusalRequest?.Cancel();
            var missing = (long)cost - coins;
            refusal.Entity.SetActive(!atMax && missing > 0);
            if (!atMax && missing > 0)
            {
                _refusalRequest = loc.Request(ShortKey, t => refusal.Text = t, ShortFallback, missing);
            }
        }
    }

    /// <summary>Completion of the level text's localized string.</summary>
    public void OnDashLevelLocStrReady(string result)
    {
        if (p_dashLevelText is not null)
        {
            p_dashLevelText.Text = result;
        }
    }
}
