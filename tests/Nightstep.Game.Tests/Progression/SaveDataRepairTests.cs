using System.Text;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Storage;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Progression;

/// <summary>Save files no run of the game writes: damaged files, values out of range. The game starts anyway, from the
/// nearest sound values, says so once, and keeps what it could not read.</summary>
public sealed class SaveDataRepairTests : IDisposable
{
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static int Warnings => Log.Entries.Count(static e => e.Level == LogLevel.Warning);

    /// <summary>A key, the value a hand-edited or damaged file holds, and the value the game starts with.</summary>
    public static TheoryData<string, object, object> OutOfRange => new()
    {
        { "currency", -50, 0 },
        { "nextLevel", int.MaxValue, GameSaveManager.MaxNextLevel },
        { "nextLevel", -3, 0 },
        { "musicVolume", 7f, 1f },
        { "fxVolume", -0.5f, 0f },
        { "musicVolume", float.NaN, 1f },
        { "dashLevel", 0, 1 },
        { "dashLevel", 99, 10 },
        { "skin", "dragon", "ninja" },
        { "skin", "ronin", "ninja" }, // exists, but was never bought
        { "dash", "", "smoke" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Load_WhenAValueIsOutOfRange_StartsFromTheNearestSoundValueSaysSoOnceAndStoresIt(string key, object held, object sound)
    {
        var store = KeyValueStore.Open(_folder.Folder);
        store.SetInt("currency", 25);
        Put(store, key, held);
        store.Flush();

        var save = _folder.Start();

        Assert.Equal(sound, Read(save, key));
        var warning = Assert.Single(Log.Entries, static e => e.Level == LogLevel.Warning);
        Assert.Contains($"\"{key}\"", warning.Message, StringComparison.Ordinal);
        Assert.Contains(_folder.StorePath, warning.Message, StringComparison.Ordinal);
        // the other values are kept, and the repair is on disk: the next run starts quietly
        Assert.Equal(key == "currency" ? 0 : 25, save.GetCurrency());
        Log.Clear();
        Assert.Equal(sound, Read(_folder.Restart(), key));
        Assert.Equal(0, Warnings);
    }

    [Fact]
    public void Load_WhenTheBonusDateIsNoDate_CountsTheBonusAsUnpaidAndKeepsEverythingElse()
    {
        var store = KeyValueStore.Open(_folder.Folder);
        store.SetString("lastBonus", "the thirty-second of Smarch");
        store.SetInt("currency", 80);
        store.Flush();

        var save = _folder.Start();

        Assert.True(save.GetIsDailyBonusAvailable());
        Assert.Equal(80, save.GetCurrency());
        Assert.Contains("lastBonus", Assert.Single(Log.Entries, static e => e.Level == LogLevel.Warning).Message, StringComparison.Ordinal);
    }

    /// <summary>What happens to the store file, as a crash, a disk or another version could leave it.</summary>
    public static TheoryData<string> Damages => new() { "truncated", "garbage", "newer version", "empty" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Load_WhenTheStoreFileIsDamaged_StartsFromTheLastGoodSaveAndKeepsTheFileAside(string damage)
    {
        var save = _folder.Start();
        save.SetCurrency(70);
        save.SetNextLevel(3); // this save leaves the one before as the backup
        Damage(_folder.StorePath, damage);
        var damaged = File.ReadAllBytes(_folder.StorePath);
        Log.Clear();

        var again = _folder.Restart();

        // the backup holds the save before the last one: the coins, not yet the next level
        Assert.Equal(70, again.GetCurrency());
        Assert.Equal(0, again.GetNextLevel());
        Assert.Equal(1, Warnings);
        var aside = Assert.Single(Directory.GetFiles(_folder.Folder, KeyValueStore.DefaultFileName + KeyValueStore.CorruptSuffix + "*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
    }

    [Fact]
    public void Load_WhenTheOnlyStoreFileIsDamaged_StartsFromDefaultsWithOneWarningAndKeepsItAside()
    {
        File.WriteAllText(_folder.StorePath, "NightstepStore 1 sha256 00\ni\tcurrency\t5\n");

        var save = _folder.Start();

        Assert.Equal(0, save.GetCurrency());
        Assert.Equal(1, Warnings);
        Assert.Single(Directory.GetFiles(_folder.Folder, KeyValueStore.DefaultFileName + KeyValueStore.CorruptSuffix + "*"));
        save.SetCurrency(9);
        Assert.Equal(9, _folder.Restart().GetCurrency());
    }

    private static void Damage(string path, string damage)
    {
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated":
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "garbage":
                File.WriteAllBytes(path, Enumerable.Range(0, 300).Select(static i => (byte)(i * 37 % 251)).ToArray());
                break;
            case "newer version":
                var text = Encoding.UTF8.GetString(bytes);
                File.WriteAllText(path, "NightstepStore 2" + text[text.IndexOf(' ', "NightstepStore ".Length)..]);
                break;
            default:
                File.WriteAllBytes(path, []);
                break;
        }
    }

    private static void Put(KeyValueStore store, string key, object value)
    {
        switch (value)
        {
            case int i:
                store.SetInt(key, i);
                break;
            case float f:
                store.SetFloat(key, f);
                break;
            default:
                store.SetString(key, (string)value);
                break;
        }
    }

    private static object Read(GameSaveManager save, string key) => key switch
    {
        "currency" => save.GetCurrency(),
        "nextLevel" => save.GetNextLevel(),
        "musicVolume" => save.GetMusicVolume(),
        "fxVolume" => save.GetFxVolume(),
        "dashLevel" => save.GetDashLevel(),
        "skin" => save.GetSelectedSkin(),
        _ => save.GetSelectedDash(),
    };
}
