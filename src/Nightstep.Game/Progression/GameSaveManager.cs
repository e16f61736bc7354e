// Everything the game remembers between runs: coins, the next mission, volumes, selections, unlocks, the dash level,
// the daily bonus date and the analytics choice. Values live in a GameSaveItem and every change is written through
// to the key-value store and flushed at once. Loading repairs values no run could have written, saying so once.
using System.Globalization;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Services;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Timing;
using Nightstep.Game.Core;

namespace Nightstep.Game.Progression;

/// <summary>Component singleton: a later copy (the scene that holds it loaded again) destroys its own entity.</summary>
public sealed class GameSaveManager : Component
{
    /// <summary>The highest next-mission index kept: far past any level a player reaches, and far enough from the
    /// integer limit that advancing it and the rewards it pays never overflow.</summary>
    public const int MaxNextLevel = 999_999;

    private static readonly ContextSlot<GameSaveManager> _instance = new();

    [NonSerialized] public GameSaveItem saveItem = new();
    [NonSerialized] private bool _hasLoaded;

    public static GameSaveManager? GetInstance() => _instance.Value is { IsDestroyed: false } ? _instance.Value : null;

    private static KeyValueStore Store => KeyValueStore.Current;

    protected override void OnCreate()
    {
        if (_instance.Value is not null && _instance.Value != this && !_instance.Value.IsDestroyed)
        {
            World.Destroy(Entity);
            return;
        }
        _instance.Value = this;
        World.KeepAcrossScenes(Entity);
        EnsureLoaded();
    }

    protected override void OnDestroy()
    {
        if (_instance.Value == this)
        {
            _instance.Value = null;
        }
    }

    public int GetCurrency()
    {
        EnsureLoaded();
        return saveItem._currency;
    }

    public int GetNextLevel()
    {
        EnsureLoaded();
        return saveItem._nextLevel;
    }

    public float GetMusicVolume()
    {
        EnsureLoaded();
        return saveItem._musicVolume;
    }

    public float GetFxVolume()
    {
        EnsureLoaded();
        return saveItem._fxVolume;
    }

    public string GetSelectedSkin()
    {
        EnsureLoaded();
        return saveItem._selectedSkin;
    }

    public string GetSelectedDash()
    {
        EnsureLoaded();
        return saveItem._selectedDash;
    }

    public int GetDashLevel()
    {
        EnsureLoaded();
        return saveItem._dashLevel;
    }

    public DateTime GetLastBonusTime()
    {
        EnsureLoaded();
        return saveItem._lastBonusDate;
    }

    public string GetLanguage()
    {
        EnsureLoaded();
        return saveItem._language;
    }

    /// <summary>Stores the chosen language's code (the settings menu switches the localization service itself).</summary>
    public void SetLanguage(string language)
    {
        EnsureLoaded();
        saveItem._language = string.IsNullOrEmpty(language) ? GameSaveItem.DefaultLanguage : language;
        Store.SetString(SaveKeys.Language, saveItem._language);
        Store.Flush();
    }

    public bool GetAnalyticsEnabled()
    {
        EnsureLoaded();
        return saveItem._analyticsEnabled;
    }

    /// <summary>The balance becomes <paramref name="currency"/>, never below 0; announced, then stored.</summary>
    public void SetCurrency(int currency)
    {
        EnsureLoaded();
        StoreCurrency(System.Math.Max(0, currency));
    }

    /// <summary>Adds (or, when negative, takes away) coins; the balance stops at 0 and at the integer limit.</summary>
    public void AddCurrency(int currency)
    {
        EnsureLoaded();
        StoreCurrency((int)System.Math.Clamp((long)saveItem._currency + currency, 0L, int.MaxValue));
    }

    /// <summary>The next mission becomes <paramref name="nextLevel"/>, kept within 0 and <see cref="MaxNextLevel"/>; announced, then stored.</summary>
    public void SetNextLevel(int nextLevel)
    {
        EnsureLoaded();
        saveItem._nextLevel = System.Math.Clamp(nextLevel, 0, MaxNextLevel);
        EventManager.SendGlobalEventGeneric(EventTypeNS.OnNextLevelChanged, saveItem._nextLevel);
        Store.SetInt(SaveKeys.NextLevel, saveItem._nextLevel);
        Store.Flush();
    }

    /// <summary>Both volumes, each kept within 0 and 1 (a value that is not a number counts as full volume).</summary>
    public void SetSettings(float musicVolume, float fxVolume)
    {
        EnsureLoaded();
        saveItem._musicVolume = SoundVolume(musicVolume);
        saveItem._fxVolume = SoundVolume(fxVolume);
        Store.SetFloat(SaveKeys.MusicVolume, saveItem._musicVolume);
        Store.SetFloat(SaveKeys.FxVolume, saveItem._fxVolume);
        Store.Flush();
    }

    public void SetSelectedSkin(string skin)
    {
        EnsureLoaded();
        saveItem._selectedSkin = skin ?? "";
        Store.SetString(SaveKeys.Skin, saveItem._selectedSkin);
        Store.Flush();
    }

    public void SetSelectedDash(string dash)
    {
        EnsureLoaded();
        saveItem._selectedDash = dash ?? "";
        Store.SetString(SaveKeys.Dash, saveItem._selectedDash);
        Store.Flush();
    }

    /// <summary>Stores the dash level as given; buying levels goes through <see cref="UpgradeDash"/>, which keeps the bounds.</summary>
    public void SetDashLevel(int level)
    {
        EnsureLoaded();
        saveItem._dashLevel = level;
        Store.SetInt(SaveKeys.DashLevel, level);
        Store.Flush();
    }

    /// <summary>Turns the recording of analytics events (to a local file) on or off.</summary>
    public void SetAnalyticsEnabled(bool enabled)
    {
        EnsureLoaded();
        saveItem._analyticsEnabled = enabled;
        PlatformServices.Analytics.Enabled = enabled;
        Store.SetInt(SaveKeys.Analytics, enabled ? 1 : 0);
        Store.Flush();
    }

    /// <summary>Buys one dash level when the balance covers its price and the level is below the maximum.</summary>
    public void UpgradeDash()
    {
        var upgrade = DashUpgradeSettings.GetInstance();
        var level = GetDashLevel();
        var cost = upgrade.GetCost(level);
        var balance = GetCurrency();
        if (balance >= cost && level < upgrade.GetMaxLevel())
        {
            SetDashLevel(level + 1);
            SetCurrency(balance - cost);
        }
    }

    /// <summary>A free entry always; otherwise whether the store holds 1 under its save name.</summary>
    public bool IsCustomizationUnlocked(BaseCustomizationEntry entry) =>
        entry._cost == 0 || Store.GetInt(entry.GetSaveName()) == 1;

    /// <summary>Buys <paramref name="entry"/> when it is not owned and the balance covers its price.</summary>
    public void UnlockCustomization(BaseCustomizationEntry entry)
    {
        var balance = GetCurrency();
        if (balance < entry._cost || IsCustomizationUnlocked(entry))
        {
            return;
        }
        var saveName = entry.GetSaveName();
        Store.SetInt(saveName, 1);
        SetCurrency(balance - entry._cost);
        AnalyticsEvents.RecordCustomizationUnlocked(saveName);
    }

    /// <summary>Once per calendar day (local date): a later year than the last bonus, or a later day of the same year.</summary>
    public bool GetIsDailyBonusAvailable()
    {
        var last = GetLastBonusTime();
        var now = GameTime.LocalNow;
        return last.Year < now.Year || last.DayOfYear < now.DayOfYear;
    }

    /// <summary>The daily bonus was paid now: the date is remembered (as the long date text of the current culture).</summary>
    public void ConsumeDailyBonus()
    {
        EnsureLoaded();
        saveItem._lastBonusDate = GameTime.LocalNow;
        Store.SetString(SaveKeys.LastBonus, saveItem._lastBonusDate.ToString("D", CultureInfo.CurrentCulture));
        Store.Flush();
    }

    public void EnsureLoaded()
    {
        if (!_hasLoaded)
        {
            LoadAllFromDevice();
        }
    }

    /// <summary>Reads every value from the store, then repairs what is out of range (each repair logged once and stored).</summary>
    public void LoadAllFromDevice()
    {
        var store = Store;
        var item = saveItem;
        item._currency = store.GetInt(SaveKeys.Currency, 0);
        item._nextLevel = store.GetInt(SaveKeys.NextLevel, 0);
        item._musicVolume = store.GetFloat(SaveKeys.MusicVolume, GameSaveItem.DefaultVolume);
        item._fxVolume = store.GetFloat(SaveKeys.FxVolume, GameSaveItem.DefaultVolume);
        item._selectedSkin = store.GetString(SaveKeys.Skin, GameSaveItem.DefaultSkin);
        item._selectedDash = store.GetString(SaveKeys.Dash, GameSaveItem.DefaultDash);
        item._dashLevel = store.GetInt(SaveKeys.DashLevel, GameSaveItem.DefaultDashLevel);
        item._analyticsEnabled = store.GetInt(SaveKeys.Analytics, 0) == 1;
        item._language = store.GetString(SaveKeys.Language, GameSaveItem.DefaultLanguage);
        item._lastBonusDate = GameSaveItem.NoBonusDate;
        var bonusText = store.GetString(SaveKeys.LastBonus, "");
        if (bonusText.Length > 0)
        {
            if (TryParseBonusDate(bonusText, out var date))
            {
                item._lastBonusDate = date;
            }
            else
            {
                Log.Warning($"Saved data '{StoreName(store)}': \"{SaveKeys.LastBonus}\" holds \"{bonusText}\", which is not a date; the daily bonus counts as not yet paid.");
            }
        }
        _hasLoaded = true;
        Repair(store);
        PlatformServices.Analytics.Enabled = item._analyticsEnabled;
    }

    /// <summary>Culture-aware parsing of the long date text; the invariant culture and ISO dates as fallbacks, since a
    /// text written under one culture need not parse under another.</summary>
    public static bool TryParseBonusDate(string text, out DateTime date)
    {
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out date) ||
            DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out date) ||
            DateTime.TryParseExact(text.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date))
        {
            date = date.Date;
            return true;
        }
        date = GameSaveItem.NoBonusDate;
        return false;
    }

    private void StoreCurrency(int value)
    {
        saveItem._currency = value;
        EventManager.SendGlobalEventGeneric(EventTypeNS.OnCurrencyChanged, value);
        Store.SetInt(SaveKeys.Currency, value);
        Store.Flush();
    }

    /// <summary>Values no run of the game writes (a hand-edited or damaged store) start from the nearest sound value.</summary>
    private void Repair(KeyValueStore store)
    {
        var item = saveItem;
        var repaired = false;

        void Fix<T>(string key, T held, T sound, Action<T> write)
        {
            Log.Warning($"Saved data '{StoreName(store)}': \"{key}\" holds {Show(held)}, which no game writes; using {Show(sound)}.");
            write(sound);
            repaired = true;
        }

        if (item._currency < 0)
        {
            Fix(SaveKeys.Currency, item._currency, 0, v => store.SetInt(SaveKeys.Currency, item._currency = v));
        }
        if (item._nextLevel is < 0 or > MaxNextLevel)
        {
            Fix(SaveKeys.NextLevel, item._nextLevel, System.Math.Clamp(item._nextLevel, 0, MaxNextLevel), v => store.SetInt(SaveKeys.NextLevel, item._nextLevel = v));
        }
        if (SoundVolume(item._musicVolume) != item._musicVolume)
        {
            Fix(SaveKeys.MusicVolume, item._musicVolume, SoundVolume(item._musicVolume), v => store.SetFloat(SaveKeys.MusicVolume, item._musicVolume = v));
        }
        if (SoundVolume(item._fxVolume) != item._fxVolume)
        {
            Fix(SaveKeys.FxVolume, item._fxVolume, SoundVolume(item._fxVolume), v => store.SetFloat(SaveKeys.FxVolume, item._fxVolume = v));
        }
        var maxLevel = System.Math.Max(GameSaveItem.DefaultDashLevel, DashUpgradeSettings.GetInstance().GetMaxLevel());
        if (item._dashLevel < GameSaveItem.DefaultDashLevel || item._dashLevel > maxLevel)
        {
            Fix(SaveKeys.DashLevel, item._dashLevel, System.Math.Clamp(item._dashLevel, GameSaveItem.DefaultDashLevel, maxLevel), v => store.SetInt(SaveKeys.DashLevel, item._dashLevel = v));
        }
        var skins = SkinCustomizationSettings.GetInstance();
        if (skins._skins.Count > 0 && !IsOwned(skins.GetSkinByName(item._selectedSkin)))
        {
            var sound = IsOwned(skins.GetSkinByName(GameSaveItem.DefaultSkin)) ? GameSaveItem.DefaultSkin : skins._skins[0]._dataName;
            Fix(SaveKeys.Skin, item._selectedSkin, sound, v => store.SetString(SaveKeys.Skin, item._selectedSkin = v));
        }
        var dashes = DashCustomizationSettings.GetInstance();
        if (dashes._entries.Count > 0 && !IsOwned(dashes.GetDashByName(item._selectedDash)))
        {
            var sound = IsOwned(dashes.GetDashByName(GameSaveItem.DefaultDash)) ? GameSaveItem.DefaultDash : dashes._entries[0]._dataName;
            Fix(SaveKeys.Dash, item._selectedDash, sound, v => store.SetString(SaveKeys.Dash, item._selectedDash = v));
        }
        if (repaired)
        {
            store.Flush();
        }
    }

    private bool IsOwned(BaseCustomizationEntry? entry) => entry is not null && IsCustomizationUnlocked(entry);

    /// <summary>0 to 1; a value that is not a number counts as full volume.</summary>
    private static float SoundVolume(float volume) => float.IsNaN(volume) ? GameSaveItem.DefaultVolume : System.Math.Clamp(volume, 0f, 1f);

    private static string StoreName(KeyValueStore store) => store.FilePath ?? "(in memory)";

    private static string Show<T>(T value) => value switch
    {
        string s => $"\"{s}\"",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
