/*
 * Exercises the save manager against a key-value store kept in a temporary folder, checking both
 * what it reports and what reaches the file. Each test calls Start, acts on the manager it gets
 * back, then reads that manager, opens a second store on the folder, or calls Restart to play the
 * part of a new run. The current store, the event listeners, the clock and the manager are reached
 * through statics, so Start has to come before any use of them. Tests that depend on the date set
 * Now before Start.
 */
using System.Globalization;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Storage;
using Nightstep.Game.Core;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Progression;

/// <summary>The save data on a real store file: defaults, write-through of every key, clamps, unlocks, the daily bonus.</summary>
public sealed class SaveDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no case sees the file of
    /// another.
    /// </summary>
    private readonly SaveFolder _folder = new();

    /// <summary>
    /// Besides deleting the folder, this swaps the static current store for an empty one in memory;
    /// otherwise the next test class would inherit a store whose folder is gone.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    [Fact]
    public void FirstRun_ReadsTheDefaultsAndOffersTheDailyBonus()
    {
        var save = _folder.Start();

        Assert.Equal(0, save.GetCurrency());
        Assert.Equal(0, save.GetNextLevel());
        Assert.Equal(1f, save.GetMusicVolume());
        Assert.Equal(1f, save.GetFxVolume());
        Assert.Equal("ninja", save.GetSelectedSkin());
        Assert.Equal("smoke", save.GetSelectedDash());
        Assert.Equal(1, save.GetDashLevel());
        // 1900 stands for "never paid": it lies before any real day, which is why the bonus is on
        // offer below.
        Assert.Equal(new DateTime(1900, 1, 1), save.GetLastBonusTime());
        Assert.False(save.GetAnalyticsEnabled());
        Assert.True(save.GetIsDailyBonusAvailable());
        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// A row holds the key in the file, a setter, a getter and the value expected. The delegates
    /// take the manager as an argument because the one written to and the one read from are
    /// different runs. SetSettings writes both volumes, so each volume row moves one and leaves the
    /// other at 1. The skin and dash rows write the default values, so for them the read-back would
    /// pass even without a write; only the HasKey check proves it.
    /// </summary>
    public static TheoryData<string, Action<GameSaveManager>, Func<GameSaveManager, object>, object> EveryKey => new()
    {
        { "currency", static s => s.SetCurrency(1234), static s => s.GetCurrency(), 1234 },
        { "nextLevel", static s => s.SetNextLevel(41), static s => s.GetNextLevel(), 41 },
        { "musicVolume", static s => s.SetSettings(0.25f, 1f), static s => s.GetMusicVolume(), 0.25f },
        { "fxVolume", static s => s.SetSettings(1f, 0.6f), static s => s.GetFxVolume(), 0.6f },
        { "skin", static s => s.SetSelectedSkin("ninja"), static s => s.GetSelectedSkin(), "ninja" },
        { "dash", static s => s.SetSelectedDash("smoke"), static s => s.GetSelectedDash(), "smoke" },
        { "dashLevel", static s => s.SetDashLevel(7), static s => s.GetDashLevel(), 7 },
        { "analytics", static s => s.SetAnalyticsEnabled(true), static s => s.GetAnalyticsEnabled(), true },
    };

    [Theory]
    [MemberData(nameof(EveryKey))]
    public void Set_ThenANewRun_ReadsTheValueBackFromTheFile(string key, Action<GameSaveManager> set, Func<GameSaveManager, object> get, object expected)
    {
        set(_folder.Start());

        // on disk at once: the file holds the key before anything else happens
        Assert.True(KeyValueStore.Open(_folder.Folder).HasKey(key), key);
        // Restart drops the store in memory, so a value other than the default can only have come
        // from the file.
        Assert.Equal(expected, get(_folder.Restart()));
    }

    [Fact]
    public void Selections_OfBoughtEntries_SurviveARestart()
    {
        var save = _folder.Start();
        save.SetCurrency(1000);
        // Looked up after Start, which is what puts the catalogue in place.
        var skin = SkinCustomizationSettings.GetInstance().GetSkinByName("ronin")!;
        var dash = DashCustomizationSettings.GetInstance().GetDashByName("embers")!;
        save.UnlockCustomization(skin);
        save.UnlockCustomization(dash);
        save.SetSelectedSkin("ronin");
        save.SetSelectedDash("embers");

        var again = _folder.Restart();

        Assert.Equal("ronin", again.GetSelectedSkin());
        Assert.Equal("embers", again.GetSelectedDash());
        Assert.True(again.IsCustomizationUnlocked(skin));
        // Holds only while 1000 covers both prices together; dearer catalogue entries would need a
        // larger starting balance.
        Assert.Equal(1000 - skin._cost - dash._cost, again.GetCurrency());
        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The sums saturate: 30 - 50 gives 0 instead of -20, and int.MaxValue - 5 + 100 stays at
    /// int.MaxValue where plain int arithmetic would wrap to a negative balance.
    /// </summary>
    [Theory]
    [InlineData(30, -50, 0)]
    [InlineData(30, 12, 42)]
    [InlineData(int.MaxValue - 5, 100, int.MaxValue)]
    [InlineData(0, int.MinValue, 0)]
    [InlineData(5, int.MaxValue, int.MaxValue)]
    public void AddCurrency_NeverGoesBelowZeroNorOverflows_AndAnnouncesTheBalanceBeforeStoringIt(int start, int add, int expected)
    {
        var save = _folder.Start();
        save.SetCurrency(start);
        var heard = new List<(int Payload, int Stored)>();
        // Registered after SetCurrency so that only AddCurrency is heard. The listener reads the
        // store while the event is being raised, which captures the order of announcing and
        // storing.
        EventManager.RegisterGlobalListener(EventTypeNS.OnCurrencyChanged,
            p => heard.Add((((EventParam<int>)p!).GetParam(), KeyValueStore.Current.GetInt("currency"))));

        save.AddCurrency(add);

        Assert.Equal(expected, save.GetCurrency());
        // One event, carrying the new balance while the store still holds the old: (42, 30) for
        // the second row. The row that starts at 0 and stays there expects (0, 0), so an unchanged
        // balance is announced too.
        Assert.Equal([(expected, start)], heard);
        Assert.Equal(expected, KeyValueStore.Open(_folder.Folder).GetInt("currency"));
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(12, 12)]
    [InlineData(int.MaxValue, GameSaveManager.MaxNextLevel)]
    public void SetNextLevel_StaysWithinTheSoundRange_AndAnnouncesIt(int level, int expected)
    {
        var save = _folder.Start();
        var heard = new List<int>();
        EventManager.RegisterGlobalListener(EventTypeNS.OnNextLevelChanged, p => heard.Add(((EventParam<int>)p!).GetParam()));

        save.SetNextLevel(level);

        Assert.Equal(expected, save.GetNextLevel());
        // Listeners get the clamped level, not the argument: -5 is announced as 0.
        Assert.Equal([expected], heard);
    }

    /// <summary>
    /// NaN needs its own handling, since it fails every comparison and slips through an ordinary
    /// clamp; it becomes full volume, not silence.
    /// </summary>
    [Theory]
    [InlineData(7f, -1f, 1f, 0f)]
    [InlineData(float.NaN, 0.5f, 1f, 0.5f)]
    [InlineData(0.3f, float.PositiveInfinity, 0.3f, 1f)]
    public void SetSettings_KeepsBothVolumesWithinZeroAndOne(float music, float fx, float storedMusic, float storedFx)
    {
        _folder.Start().SetSettings(music, fx);

        var again = _folder.Restart();
        Assert.Equal((storedMusic, storedFx), (again.GetMusicVolume(), again.GetFxVolume()));
        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void SetCurrency_BelowZero_StoresZero()
    {
        var save = _folder.Start();
        save.SetCurrency(-7);
        Assert.Equal(0, _folder.Restart().GetCurrency());
    }

    /// <summary>balance, price, already owned -> unlocked afterwards, balance afterwards, an analytics event recorded.</summary>
    [Theory]
    [InlineData(100, 0, false, true, 100, false)]
    [InlineData(60, 60, false, true, 0, true)]
    [InlineData(59, 60, false, false, 59, false)]
    [InlineData(500, 60, true, true, 500, false)]
    public void UnlockCustomization_BuysOnlyWhatIsAffordableAndNotOwned(int balance, int cost, bool owned, bool unlocked, int after, bool recorded)
    {
        var save = _folder.Start();
        var analytics = new Engine.Services.JsonLinesAnalytics(_folder.Folder) { Enabled = true };
        Engine.Services.PlatformServices.Analytics = analytics;
        var entry = new SkinCustomizationEntry { _dataName = "test", _cost = cost };
        save.SetCurrency(balance);
        if (owned)
        {
            // Ownership is a 1 stored under the entry's key. Writing it directly makes the entry
            // owned without a purchase, so the balance stays at 500.
            KeyValueStore.Current.SetInt("skin_test", 1);
        }

        save.UnlockCustomization(entry);

        Assert.Equal(unlocked, save.IsCustomizationUnlocked(entry));
        Assert.Equal(after, save.GetCurrency());
        // The analytics file may not exist when nothing was recorded, which counts as zero lines.
        var lines = File.Exists(analytics.FilePath) ? File.ReadAllLines(analytics.FilePath!) : [];
        Assert.Equal(recorded ? 1 : 0, lines.Length);
        if (recorded)
        {
            Assert.Contains("\"event\":\"customization_unlocked\"", lines[0], StringComparison.Ordinal);
            Assert.Contains("\"name\":\"skin_test\"", lines[0], StringComparison.Ordinal);
            Assert.Equal(1, KeyValueStore.Open(_folder.Folder).GetInt("skin_test"));
        }
    }

    /// <summary>level, balance -> level and balance afterwards (default upgrade: level L costs 5 + 5 (L - 1), at most level 10).</summary>
    [Theory]
    [InlineData(1, 5, 2, 0)]
    [InlineData(1, 4, 1, 4)]
    [InlineData(9, 100, 10, 55)]
    [InlineData(10, 1000, 10, 1000)]
    public void UpgradeDash_BuysOneLevelWhenAffordableAndBelowTheMaximum(int level, int balance, int levelAfter, int balanceAfter)
    {
        var save = _folder.Start();
        save.SetDashLevel(level);
        save.SetCurrency(balance);

        // From level 9 the price is 5 + 5 * 8 = 45, leaving 55 of 100. At level 10 nothing is
        // bought, whatever the balance.
        save.UpgradeDash();

        Assert.Equal(levelAfter, save.GetDashLevel());
        Assert.Equal(balanceAfter, save.GetCurrency());
    }

    /// <summary>When the bonus was last paid, when it is asked for again, whether it is available.</summary>
    [Theory]
    [InlineData("2026-03-14 23:59", "2026-03-15 00:00", true)]
    [InlineData("2026-03-14 00:01", "2026-03-14 23:59", false)]
    [InlineData("2026-12-31 22:00", "2027-01-01 00:00", true)]
    [InlineData("2028-02-29 12:00", "2028-03-01 08:00", true)]
    [InlineData("2026-06-01 09:00", "2026-06-01 09:00", false)]
    public void DailyBonus_ComesBackOncePerCalendarDay_AlsoAfterARestart(string paid, string asked, bool available)
    {
        // Start installs the test clock only when Now has a value, so it is set first.
        _folder.Now = Parse(paid);
        _folder.Start().ConsumeDailyBonus();
        Assert.False(SaveFolder.Manager.GetIsDailyBonusAvailable());

        _folder.Now = Parse(asked);
        var save = _folder.Restart();

        Assert.Equal(Parse(paid).Date, save.GetLastBonusTime());
        // Calendar days decide, not elapsed hours: one minute across midnight is enough, while
        // almost 24 hours within one day is not.
        Assert.Equal(available, save.GetIsDailyBonusAvailable());
    }

    [Fact]
    public void DailyBonus_IsStoredAsTheLongDateTextOfTheCurrentCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The culture must be in force before the bonus is consumed, because the date is
            // turned into text at that moment. The finally block puts the old one back for
            // whatever runs next on this thread.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            _folder.Now = new DateTime(2026, 5, 4, 18, 30, 0);
            _folder.Start().ConsumeDailyBonus();

            // The long date has no time of day, so 18:30 is lost and the date reads back as
            // midnight.
            Assert.Equal("Montag, 4. Mai 2026", KeyValueStore.Current.GetString("lastBonus"));
            Assert.Equal(new DateTime(2026, 5, 4), _folder.Restart().GetLastBonusTime());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void DailyBonus_WrittenUnderAnotherCulture_IsStillReadWhenTheInvariantFormParses()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            _folder.Now = new DateTime(2026, 5, 4, 9, 0, 0);
            _folder.Start().ConsumeDailyBonus();
            // The stored text has English day and month names, which French parsing does not know,
            // so loading must also try the invariant culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");

            var save = _folder.Restart();

            Assert.Equal(new DateTime(2026, 5, 4), save.GetLastBonusTime());
            // A date that failed to parse would leave the bonus on offer a second time on the same
            // day.
            Assert.False(save.GetIsDailyBonusAvailable());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Exact format and invariant culture make the rows mean the same on any machine.
    /// </summary>
    private static DateTime Parse(string text) => DateTime.ParseExact(text, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
