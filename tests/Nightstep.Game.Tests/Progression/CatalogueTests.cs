/*
 * Checks how catalogue data is read, sorted, looked up and priced, partly on settings objects
 * built in memory and partly through CatalogueLoader.Load on JSON files. The file tests clear the
 * shared Log, load, then read the warnings left there along with the returned catalogue, so
 * clearing must come before loading. The dash tests go through the shared KeyValueStore and
 * GameSaveManager instead, and need the level stored before the manager reads it. Because that
 * state is global, the constructor and Dispose both reset it around each test.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Storage;
using Nightstep.Game.Content.Catalogue;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Progression;
using Nightstep.Game.Tests.Player;

namespace Nightstep.Game.Tests.Progression;

/// <summary>The settings catalogue: the game's own file, lookups, display order, overrides, the dash upgrade, bad files.</summary>
public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own directory and the
    /// files written by one case cannot meet those of another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("nightstep-catalogue-").FullName;

    public CatalogueTests() => GameTestWorld.Reset();

    public void Dispose()
    {
        GameTestWorld.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void GameCatalogue_LoadsCleanly_WithTheDefaultSelectionsFreeAndEveryListCheapestFirst()
    {
        // Warnings logged before this point would fail the check below, so the log is emptied
        // right before the load.
        Log.Clear();
        var catalogue = CatalogueLoader.Load(CatalogueLoader.DefaultPath);

        Assert.DoesNotContain(Log.Entries, static e => e.Level == LogLevel.Warning);
        Assert.Equal(0, catalogue.Skins.GetSkinByName(GameSaveItem.DefaultSkin)!._cost);
        Assert.Equal(0, catalogue.DashEffects.GetDashByName(GameSaveItem.DefaultDash)!._cost);
        Assert.True(catalogue.Skins._skins.Count > 1 && catalogue.DashEffects._entries.Count > 1);
        Assert.NotEmpty(catalogue.Tips.tipsList);
        foreach (var list in new BaseCustomizationEntry[][] { [.. catalogue.Skins._skins], [.. catalogue.DashEffects._entries] })
        {
            // A lookup by name returns the first match, so a second entry with the same data name
            // could never be reached; equal counts prove the names are distinct.
            Assert.Equal(list.Length, list.Select(static e => e._dataName).Distinct().Count());
            // Comparing the costs with their own sorted copy allows ties but no cheaper entry
            // after a dearer one.
            Assert.Equal(list.Select(static e => e._cost).Order(), list.Select(static e => e._cost));
        }
    }

    [Theory]
    [InlineData("ninja", "skin_ninja")]
    [InlineData("white crane", "skin_white crane")]
    public void SaveName_IsThePrefixAnUnderscoreAndTheDataName(string dataName, string expected)
    {
        Assert.Equal(expected, new SkinCustomizationEntry { _dataName = dataName }.GetSaveName());
        // The slice drops the four letters of "skin", so "skin_ninja" gives "_ninja" and the dash
        // must answer "dash_ninja".
        Assert.Equal("dash" + expected[4..], new DashCustomizationEntry { _dataName = dataName }.GetSaveName());
        // The base entry has an empty prefix but still writes the underscore.
        Assert.Equal("_" + dataName, new BaseCustomizationEntry { _dataName = dataName }.GetSaveName());
    }

    [Theory]
    [InlineData("ronin", 1)]
    [InlineData("Ronin", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    [InlineData("twin", 2)]
    public void GetByName_FindsTheFirstExactMatch_AndNothingForAnEmptyName(string? name, int expected)
    {
        var skins = new SkinCustomizationSettings();
        // OnEnable is not called, so the expected index is the position in this list. The unnamed
        // entry at 0 shows that an empty name gives null even when an entry would match it, and
        // the two twins show that index 2 wins over 3.
        skins._skins.AddRange([Skin("", 0), Skin("ronin", 10), Skin("twin", 20), Skin("twin", 30)]);
        var dashes = new DashCustomizationSettings();
        dashes._entries.AddRange(skins._skins.Select(static s => new DashCustomizationEntry { _dataName = s._dataName, _cost = s._cost }));

        // The check is on the reference, so an equal copy of the entry would fail; for a negative
        // index both sides must be null.
        Assert.Same(expected < 0 ? null : skins._skins[expected], skins.GetSkinByName(name));
        Assert.Same(expected < 0 ? null : dashes._entries[expected], dashes.GetDashByName(name));
    }

    [Fact]
    public void Loading_SortsCheapestFirstThenByDisplayOrder()
    {
        var skins = new SkinCustomizationSettings();
        // Cost decides first: "free" precedes "a" although its display order is 5. At the shared
        // cost of 10, order 1 puts "a" before "b". The two extreme costs catch a comparison by
        // subtraction, since int.MinValue + 1 - 10 wraps round to a positive number.
        skins._skins.AddRange([Skin("b", 10, order: 2), Skin("free", 0, order: 5), Skin("a", 10, order: 1), Skin("dear", int.MaxValue), Skin("odd", int.MinValue + 1)]);

        skins.OnEnable();

        Assert.Equal(["odd", "free", "a", "b", "dear"], skins._skins.Select(static s => s._dataName));
    }

    [Theory]
    [InlineData(-1, null)]
    [InlineData(3, null)]
    [InlineData(0, "free")]
    [InlineData(2, "dear")]
    public void ForcedEntry_IsUsedOnlyForAValidIndex(int force, string? expected)
    {
        var skins = new SkinCustomizationSettings { _forceSkin = force };
        skins._skins.AddRange([Skin("dear", 90), Skin("free", 0), Skin("mid", 40)]);
        // The forced index counts in the sorted list: free 0, mid 40, dear 90. Index 2 is
        // therefore "dear", which was added first, and index 3 is one past the end.
        skins.OnEnable();
        var dashes = new DashCustomizationSettings { _forceDash = force };
        // The skins are already sorted here, so the copied dashes are in the right order without
        // an OnEnable of their own.
        dashes._entries.AddRange(skins._skins.Select(static s => new DashCustomizationEntry { _dataName = s._dataName, _cost = s._cost }));

        Assert.Equal(expected, skins.GetForcedSkin()?._dataName);
        Assert.Equal(expected, dashes.GetForcedDash()?._dataName);
    }

    /// <summary>Saved dash level -> range, price of the next level, maximum reached (default upgrade settings).</summary>
    [Theory]
    [InlineData(1, 5.4f, 5, false)]
    [InlineData(9, 8.6f, 45, false)]
    [InlineData(10, 9.0f, 50, true)]
    public void DashUpgrade_TurnsTheSavedLevelIntoRangeAndPrice(int level, float range, int cost, bool atMax)
    {
        // The level must be in the store before the manager is added, because nothing here asks
        // for a reload afterwards. The expected rows fit a range of 5 + 0.4 × level and a price of
        // 5 × level: level 9 gives 8.6 and 45. At level 10 the price is still 50 although the
        // maximum is reached.
        KeyValueStore.Current.SetInt("dashLevel", level);
        new Entity("Save").AddComponent<GameSaveManager>();
        var upgrade = new DashUpgradeSettings();

        Assert.Equal(range, upgrade.GetRange(), 4);
        Assert.Equal(cost, upgrade.GetCost());
        Assert.Equal(atMax, upgrade.HasReachedMaxLevel());
    }

    [Theory]
    [InlineData(1, 5.4f)]
    [InlineData(6, 7.4f)]
    [InlineData(PlayerRig.FullyUpgradedDashLevel, 9f)]
    public void PlayersDash_TakesItsRangeFromTheSavedUpgradeLevel(int level, float range)
    {
        using var rig = new PlayerRig();
        KeyValueStore.Current.SetInt("dashLevel", level);
        // The level was written after the rig was set up, so the manager has to read the store
        // again before the new player is made. Level 6 gives 5 + 0.4 × 6 = 7.4.
        GameSaveManager.GetInstance()!.LoadAllFromDevice();
        var player = World.Instantiate(PlayerTemplate.Get(), new Vector3(5f, 0f, 5f), Quaternion.Identity);

        Assert.Equal(range, player.GetComponent<Game.Player.DashTargetingComponent>()!.GetTargetingRange(), 4);
    }

    [Fact]
    public void Accessors_WithoutGameSettings_AnswerWithDefaultAssets()
    {
        // With no game settings in the world the accessors still return usable objects: empty
        // lists, a maximum level of 10, an empty tip and a null localized tip.
        Assert.Empty(GameSettings.GetSkinCustomizationSettings()._skins);
        Assert.Empty(DashCustomizationSettings.GetInstance()._entries);
        Assert.Equal(10, DashUpgradeSettings.GetInstance().GetMaxLevel());
        Assert.Equal("", TipsSettings.GetInstance().GetRandomTip());
        Assert.Null(TipsSettings.GetInstance().GetRandomTipLocalized());
    }

    /// <summary>A catalogue file, and what the loader must make of it: the warnings' key texts and the outcome.</summary>
    public static TheoryData<string, string[], Action<GameCatalogue>> BadFiles => new()
    {
        { "{ \"skins\": ", ["catalogue.json"], static c => Assert.Empty(c.Skins._skins) },
        { "[1, 2]", ["empty catalogue"], static c => Assert.Equal(5f, c.DashUpgrade._baseRange) },
        { "{ \"version\": 2, \"tips\": [\"hi\"] }", ["\"version\" is 2"], static c => Assert.Empty(c.Tips.tipsList) },
        { "{ \"skins\": { \"entries\": [ { \"cost\": 5 }, { \"dataName\": \"a\" } ] } }", ["skins[0] needs a \"dataName\""], static c => Assert.Equal(["a"], c.Skins._skins.Select(static s => s._dataName)) },
        { "{ \"dashEffects\": { \"entries\": [ { \"dataName\": \"a\", \"cost\": 1 }, { \"dataName\": \"a\", \"cost\": 2 } ] } }", ["dashEffects[1]", "taken"], static c => Assert.Equal(1, Assert.Single(c.DashEffects._entries)._cost) },
        { "{ \"skins\": { \"entries\": [ { \"dataName\": \"cheap\", \"cost\": -40 } ] } }", ["\"cost\" -40"], static c => Assert.Equal(0, Assert.Single(c.Skins._skins)._cost) },
        { "{ \"dashUpgrade\": { \"maxLevel\": 0, \"baseRange\": -2, \"baseCost\": -1 } }", ["\"maxLevel\" 0", "\"baseRange\" -2", "\"baseCost\" -1"], static c => Assert.Equal((1, 5f, 0), (c.DashUpgrade._maxLevel, c.DashUpgrade._baseRange, c.DashUpgrade._baseCost)) },
        { "{ \"tips\": [ \"Look up.\", \"\", null ] }", ["tips[1]", "tips[2]"], static c => Assert.Equal(["Look up."], c.Tips.tipsList) },
        { "{ \"skins\": { \"entries\": [ { \"dataName\": \"a\", \"colour\": \"red\" } ] } }", ["colour"], static c => Assert.Empty(c.Skins._skins) },
    };

    /// <summary>
    /// Each row pairs broken JSON with texts the warnings must mention and a check on the result. A
    /// bad number is replaced on its own, as a cost of -40 becomes 0 and a base range of -2 becomes
    /// 5, while an unknown field such as "colour" leaves the skins empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Load_WhenTheFileIsWrong_ReportsTheFieldAndUsesASoundValue(string json, string[] mentions, Action<GameCatalogue> check)
    {
        // The file takes the loader's own name because the warnings are expected to start with it.
        var path = Path.Combine(_folder, CatalogueLoader.FileName);
        File.WriteAllText(path, json);
        Log.Clear();

        var catalogue = CatalogueLoader.Load(path);

        var warnings = Log.Entries.Where(static e => e.Level == LogLevel.Warning).Select(static e => e.Message).ToList();
        Assert.NotEmpty(warnings);
        Assert.All(warnings, static w => Assert.StartsWith("Catalogue: catalogue.json: ", w, StringComparison.Ordinal));
        // The mentions may be spread over several warnings or share one, so each is searched for
        // in the whole list.
        foreach (var mention in mentions)
        {
            Assert.Contains(warnings, w => w.Contains(mention, StringComparison.Ordinal));
        }
        check(catalogue);
    }

    [Fact]
    public void Load_WhenTheFileIsMissing_SaysSoAndGivesTheEmptyCatalogue()
    {
        Log.Clear();
        var catalogue = CatalogueLoader.Load(Path.Combine(_folder, "nowhere.json"));

        // The prefix carries the name of the file asked for, not the default one, and exactly one
        // such warning is allowed.
        Assert.Single(Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.StartsWith("Catalogue: nowhere.json: ", StringComparison.Ordinal));
        Assert.Empty(catalogue.Skins._skins);
        Assert.Equal(10, catalogue.DashUpgrade.GetMaxLevel());
    }

    [Fact]
    public void Load_GivesEachEntryTheTemplateOfItsName()
    {
        var path = Path.Combine(_folder, CatalogueLoader.FileName);
        File.WriteAllText(path, "{ \"skins\": { \"entries\": [ { \"dataName\": \"ninja\" }, { \"dataName\": \"oni\", \"cost\": 5 } ] }, \"dashEffects\": { \"entries\": [ { \"dataName\": \"smoke\" } ] } }");
        var look = Entity.CreateTemplate("Ninja look");
        var smoke = Entity.CreateTemplate("Smoke look");

        // The first dictionary serves the skins and the second the dash effects, both keyed by
        // data name. "oni" has no key, so its entry is kept with a null template.
        var catalogue = CatalogueLoader.Load(path, new Dictionary<string, Entity> { ["ninja"] = look }, new Dictionary<string, Entity> { ["smoke"] = smoke });

        Assert.Same(look, catalogue.Skins.GetSkinByName("ninja")!._skinObject);
        Assert.Null(catalogue.Skins.GetSkinByName("oni")!._skinObject);
        Assert.Same(smoke, catalogue.DashEffects.GetDashByName("smoke")!._dashObject);
    }

    /// <summary>
    /// The order defaults to 0, so tests that don't care about ties can leave it out.
    /// </summary>
    private static SkinCustomizationEntry Skin(string name, int cost, int order = 0) =>
        new() { _dataName = name, _cost = cost, _displayOrder = order };
}
