/*
 * Checks the key-value store against real files in a temporary folder: values and their types,
 * snapshots, the backup, and recovery from damaged, blocked or read-only storage. A typical test
 * opens a store, sets values and flushes, disturbs the files, then opens again and looks at the
 * values, the folder's names and the logged warnings. Helpers at the end write two generations of
 * data and produce named kinds of damage. Log and KeyValueStore.Current are static, so the
 * constructor starts a new world and Dispose puts a plain memory store back.
 */
using System.Text;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Tests.Fixtures;

namespace Nightstep.Engine.Tests;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public KeyValueStoreTests() => HookLog.NewWorld();

    private string MainPath => _folder.File(KeyValueStore.DefaultFileName);

    private string BackupPath => MainPath + KeyValueStore.BackupSuffix;

    /// <summary>
    /// Filtered anew from the log at each use, so it shows the warnings logged since the last
    /// clear.
    /// </summary>
    private static LogEntry[] Warnings => Log.Entries.Where(e => e.Level == LogLevel.Warning).ToArray();

    public void Dispose()
    {
        // Replaced before the folder goes, so that no later test meets a current store that still
        // points into it.
        KeyValueStore.Current = new KeyValueStore();
        _folder.Dispose();
    }

    /// <summary>
    /// Covers the extremes: the largest int, an infinite float, and tabs, line breaks and a control
    /// character in texts and keys. The copy has no file path, even though its source was opened on
    /// a folder, so its Flush returns false.
    /// </summary>
    [Fact]
    public void Snapshot_RoundTrip_KeepsEveryValueAndItsType_InMemoryOnly()
    {
        var store = KeyValueStore.Open(_folder.Path);
        store.SetInt("currency", int.MaxValue);
        store.SetFloat("musicVolume", float.NegativeInfinity);
        store.SetString("skin", "ninja\twith a tab\nand a line");
        store.SetString("\u0001odd key", "");

        var copy = KeyValueStore.FromSnapshot(store.ExportSnapshot(), out var problem);

        Assert.NotNull(copy);
        Assert.Equal("", problem);
        Assert.Null(copy!.FilePath);
        Assert.Equal(int.MaxValue, copy.GetInt("currency"));
        Assert.Equal(float.NegativeInfinity, copy.GetFloat("musicVolume"));
        Assert.Equal("ninja\twith a tab\nand a line", copy.GetString("skin"));
        Assert.True(copy.HasKey("\u0001odd key"));
        Assert.False(copy.HasKey("nextLevel"));
        Assert.False(copy.Flush());
    }

    /// <summary>
    /// A cut of 20 ends inside the header, whose fixed start "NightstepStore 1 sha256 " alone is 24
    /// bytes. The -1 row keeps the length and overwrites just the last byte, so the header is whole
    /// and only the checksum can tell.
    /// </summary>
    [Theory]
    [InlineData(0, "the file is empty")]
    [InlineData(20, "the header")]
    [InlineData(-1, "checksum")]
    public void Snapshot_Damaged_IsRefusedWithTheReason(int cut, string reason)
    {
        var store = new KeyValueStore();
        store.SetInt("currency", 5);
        var snapshot = store.ExportSnapshot();
        var damaged = cut >= 0 ? snapshot[..cut] : [.. snapshot[..^1], (byte)'9'];

        Assert.Null(KeyValueStore.FromSnapshot(damaged, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Open_WhenTheStoreFileIsAFolder_WarnsOnceLoadsTheBackupAndKeepsToMemory()
    {
        var good = KeyValueStore.Open(_folder.Path);
        good.SetInt("currency", 40);
        good.Flush();
        good.SetInt("currency", 50);
        good.Flush(); // the backup now holds 40
        File.Delete(MainPath);
        // A folder under the store's own name can be neither read nor replaced as a file, which
        // forces both the load and the save down their failure paths.
        Directory.CreateDirectory(MainPath);
        Log.Clear();

        var store = KeyValueStore.Open(_folder.Path);
        store.SetInt("currency", 60);

        Assert.Equal(60, store.GetInt("currency"));
        Assert.False(store.Flush());
        // One warning covers both the failed load and the failed Flush.
        var warning = Assert.Single(Warnings);
        Assert.Contains("is a folder", warning.Message, StringComparison.Ordinal);
        Assert.Contains("backup", warning.Message, StringComparison.Ordinal);
        Assert.True(Directory.Exists(MainPath));
    }

    [Fact]
    public void Open_WhenTheStoreIsFarLargerThanSavedDataCanBe_SetsItAsideUnreadAndWarnsOnce()
    {
        using (var stream = File.Create(MainPath))
        {
            // One byte over the limit; the length is set without writing any content.
            stream.SetLength(KeyValueStore.MaxFileBytes + 1);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();

        var store = KeyValueStore.Open(_folder.Path);

        // Reading the file into an array would allocate more than MaxFileBytes on this thread, so
        // staying under half of it shows that the content was not loaded.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < KeyValueStore.MaxFileBytes / 2, "the oversized file was read");
        Assert.Equal(0, store.GetInt("currency"));
        var warning = Assert.Single(Warnings);
        Assert.Contains("larger than saved data can be", warning.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(MainPath));
        Assert.Single(_folder.Names(), n => n.StartsWith(KeyValueStore.DefaultFileName + ".corrupt-", StringComparison.Ordinal));
        // Once the big file is set aside, its name is free and saving works as usual.
        store.SetInt("currency", 5);
        Assert.True(store.Flush());
    }

    /// <summary>
    /// Values that a line-based text format easily loses: tabs and line breaks inside keys and
    /// texts, backslashes that must not be taken for escapes, an empty key, and lone surrogates,
    /// which plain UTF-8 encoding would replace. The floats include negative zero and NaN, which
    /// ordinary comparison cannot tell from zero or match reliably.
    /// </summary>
    public static TheoryData<string, object> StoredValues => new()
    {
        { "currency", 120 },
        { "lowest", int.MinValue },
        { "highest", int.MaxValue },
        { "musicVolume", 0.7f },
        { "tiny", 1e-38f },
        { "negative zero", -0f },
        { "not a number", float.NaN },
        { "infinite", float.NegativeInfinity },
        { "skin", "ninja" },
        { "", "under the empty key" },
        { "tab\tin key", "two\nlines\r\nand a tab\t" },
        { @"back\slash", @"\t is not a tab, \\ is two" },
        { "unicode ✓", "ünïcödé 忍者 🥷" },
        { "control", "\u0001\u007f\0" },
        { "lone surrogate", "a\ud800b\udc00" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void Flush_ThenOpen_ReadsBackTheValueExactly(string key, object value)
    {
        var store = KeyValueStore.Open(_folder.Path);
        // A second entry shows that an odd key or value does not spill into its neighbour.
        store.SetInt("neighbour", 1);
        Set(store, key, value);
        Assert.True(store.Flush());

        var reopened = KeyValueStore.Open(_folder.Path);

        Assert.True(reopened.HasKey(key));
        switch (value)
        {
            case int i:
                // i ^ 1 always differs from i, so a lost value cannot pass by returning the
                // default.
                Assert.Equal(i, reopened.GetInt(key, i ^ 1));
                // Asking for a stored key as another type gives the caller's default, not a
                // conversion.
                Assert.Equal("fallback", reopened.GetString(key, "fallback"));
                break;
            case float f:
                // Compared as bits, since -0f equals 0f under ordinary comparison and a NaN's
                // exact pattern would go unchecked.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(reopened.GetFloat(key, 5f)));
                Assert.Equal(-3, reopened.GetInt(key, -3));
                break;
            case string s:
                Assert.Equal(s, reopened.GetString(key, "fallback"));
                Assert.Equal(2f, reopened.GetFloat(key, 2f));
                break;
        }
        Assert.Equal(1, reopened.GetInt("neighbour"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Get_WhenKeyMissingOrDeleted_ReturnsTheDefault()
    {
        var store = new KeyValueStore();
        store.SetInt("dashLevel", 3);
        store.SetString("skin", "ninja");

        store.DeleteKey("dashLevel");
        // Deleting a key that does not exist is allowed and does nothing.
        store.DeleteKey("never there");

        Assert.False(store.HasKey("dashLevel"));
        Assert.Equal(1, store.GetInt("dashLevel", 1));
        Assert.Equal(1f, store.GetFloat("musicVolume", 1f));
        Assert.Equal("smoke", store.GetString("dash", "smoke"));
        Assert.Equal("", store.GetString("lastBonus"));
        Assert.True(store.HasKey("skin"));
        // A key holds one value of one type: the int replaces the text, so GetString then falls
        // back to its default.
        store.SetInt("skin", 4);
        Assert.Equal(4, store.GetInt("skin"));
        Assert.Equal("none", store.GetString("skin", "none"));
        // A store made without a folder has nowhere to write, so Flush reports false.
        Assert.False(store.Flush());
    }

    /// <summary>
    /// Clearing counts as a change: it marks the store dirty, and Flush then writes a valid file
    /// without entries instead of deleting it. Otherwise the old values would come back on the next
    /// Open.
    /// </summary>
    [Fact]
    public void DeleteAll_ThenFlush_WritesTheEmptyStore()
    {
        var store = KeyValueStore.Open(_folder.Path);
        store.SetInt("currency", 500);
        store.SetString("skin", "ronin");
        store.Flush();
        var reopened = KeyValueStore.Open(_folder.Path);
        Assert.False(reopened.IsDirty);

        reopened.DeleteAll();
        Assert.True(reopened.IsDirty);
        Assert.True(reopened.Flush());

        var after = KeyValueStore.Open(_folder.Path);
        Assert.False(after.HasKey("currency"));
        Assert.False(after.HasKey("skin"));
        Assert.True(File.Exists(MainPath));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Flush_KeepsThePreviousFileAsTheBackup()
    {
        var store = KeyValueStore.Open(_folder.Path);
        store.SetInt("currency", 10);
        store.Flush();
        var first = File.ReadAllBytes(MainPath);
        store.SetInt("currency", 20);
        store.Flush();

        Assert.Equal(first, File.ReadAllBytes(BackupPath));
        // The exact list also shows that a finished save leaves no temp file behind.
        Assert.Equal(new[] { "store.kv", "store.kv.bak" }, _folder.Names());
        Assert.StartsWith("NightstepStore 1 sha256 ", File.ReadAllText(MainPath), StringComparison.Ordinal);
    }

    [Fact]
    public void Open_WhenATempFileIsLeftFromACrash_IgnoresItAndRemovesIt()
    {
        var store = KeyValueStore.Open(_folder.Path);
        store.SetInt("currency", 10);
        store.Flush();
        // Only the first 20 bytes, as if the write had stopped halfway; the whole main file must
        // win over it.
        var half = File.ReadAllBytes(MainPath)[..20];
        File.WriteAllBytes(MainPath + KeyValueStore.TempSuffix, half);

        var reopened = KeyValueStore.Open(_folder.Path);

        Assert.Equal(10, reopened.GetInt("currency"));
        Assert.Equal(new[] { "store.kv" }, _folder.Names());
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Open_WhenTheFileWasTruncatedAndTheBackupIsGood_KeepsItAsideAndLoadsTheBackup()
    {
        WriteTwoGenerations();
        var whole = File.ReadAllBytes(MainPath);
        // Half of the newer file remains, so Open has to fall back to the backup, which is one
        // save older: 10, not 20.
        File.WriteAllBytes(MainPath, whole[..(whole.Length / 2)]);

        var store = KeyValueStore.Open(_folder.Path);

        Assert.Equal(10, store.GetInt("currency"));
        var aside = Assert.Single(_folder.Names(), n => n.StartsWith("store.kv.corrupt-", StringComparison.Ordinal));
        Assert.Equal(whole[..(whole.Length / 2)], File.ReadAllBytes(_folder.File(aside)));
        // The damaged file was moved, not copied, so there is no main file until the next Flush.
        Assert.False(File.Exists(MainPath));
        var warning = Assert.Single(Warnings);
        Assert.Contains(aside, warning.Message, StringComparison.Ordinal);
        Assert.Contains("backup", warning.Message, StringComparison.Ordinal);

        // the next save writes a new file and leaves the good backup as it was
        var backup = File.ReadAllBytes(BackupPath);
        // With no main file there is nothing to turn into a backup, so this save must leave the
        // only good older copy untouched.
        store.SetInt("currency", 30);
        Assert.True(store.Flush());
        Assert.Equal(backup, File.ReadAllBytes(BackupPath));
        Log.Clear();
        Assert.Equal(30, KeyValueStore.Open(_folder.Path).GetInt("currency"));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// Pairs each of the seven kinds of damage with and without a backup, giving 14 cases.
    /// </summary>
    public static TheoryData<string, bool> Damages()
    {
        var data = new TheoryData<string, bool>();
        foreach (var damage in new[] { "flipped body byte", "flipped checksum digit", "empty", "foreign text", "newer version", "malformed line", "invalid utf-8" })
        {
            data.Add(damage, true);
            data.Add(damage, false);
        }
        return data;
    }

    /// <summary>
    /// Whatever the damage, the bad bytes are kept unchanged under a .corrupt- name, one warning
    /// names the main path and says what was used instead, and the store can still be saved. The
    /// value is 10 from the backup, or the caller's -1 when there is none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void Open_WhenTheFileIsDamaged_KeepsItAsideWarnsOnceAndFallsBack(string damage, bool withBackup)
    {
        if (withBackup)
        {
            WriteTwoGenerations();
        }
        else
        {
            var store = KeyValueStore.Open(_folder.Path);
            store.SetInt("currency", 20);
            store.Flush();
        }
        var damaged = Damage(File.ReadAllBytes(MainPath), damage);
        File.WriteAllBytes(MainPath, damaged);

        var opened = KeyValueStore.Open(_folder.Path);

        Assert.Equal(withBackup ? 10 : -1, opened.GetInt("currency", -1));
        var aside = Assert.Single(_folder.Names(), n => n.StartsWith("store.kv.corrupt-", StringComparison.Ordinal));
        Assert.Equal(damaged, File.ReadAllBytes(_folder.File(aside)));
        var warning = Assert.Single(Warnings);
        Assert.Contains(MainPath, warning.Message, StringComparison.Ordinal);
        Assert.Contains(withBackup ? "the backup '" : "defaults", warning.Message, StringComparison.Ordinal);
        Assert.True(opened.IsPersistent);
    }

    [Fact]
    public void Open_WhenFileAndBackupAreBothDamaged_StartsFromDefaultsAndKeepsBothAside()
    {
        WriteTwoGenerations();
        File.WriteAllBytes(MainPath, Damage(File.ReadAllBytes(MainPath), "flipped body byte"));
        File.WriteAllBytes(BackupPath, Damage(File.ReadAllBytes(BackupPath), "empty"));

        var opened = KeyValueStore.Open(_folder.Path);

        Assert.False(opened.HasKey("currency"));
        // Main file and backup are each set aside, yet the user gets a single warning for both.
        Assert.Equal(2, _folder.Names().Count(n => n.Contains(".corrupt-", StringComparison.Ordinal)));
        Assert.Single(Warnings);
        opened.SetInt("currency", 1);
        Assert.True(opened.Flush());
        Assert.Equal(1, KeyValueStore.Open(_folder.Path).GetInt("currency"));
    }

    [Fact]
    public void Open_WhenTheFolderIsMissing_CreatesIt()
    {
        var nested = Path.Combine(_folder.Path, "a", "b", "Nightstep");

        var store = KeyValueStore.Open(nested);
        store.SetString("skin", "ninja");

        Assert.True(Directory.Exists(nested));
        Assert.True(store.Flush());
        Assert.Equal("ninja", KeyValueStore.Open(nested).GetString("skin"));
    }

    [Fact]
    public void Open_WhenTheFolderCannotBeCreated_RunsInMemoryWithOneWarning()
    {
        File.WriteAllText(_folder.File("a file"), "in the way");
        // The parent of this path is a file, so creating the folder must fail.
        var blocked = Path.Combine(_folder.File("a file"), "Nightstep");

        var store = KeyValueStore.Open(blocked);
        store.SetInt("currency", 7);

        Assert.Equal(7, store.GetInt("currency"));
        Assert.False(store.Flush());
        // The second call shows that repeated failures add no further warnings.
        Assert.False(store.Flush());
        Assert.False(store.IsPersistent);
        Assert.Single(Warnings);
        Assert.Equal("in the way", File.ReadAllText(_folder.File("a file")));
    }

    [ReadOnlyFolderFact]
    public void Flush_WhenTheFolderIsReadOnly_KeepsValuesInMemoryWarnsOnceAndLeavesTheFileAlone()
    {
        var first = KeyValueStore.Open(_folder.Path);
        first.SetInt("currency", 10);
        first.Flush();
        var bytes = File.ReadAllBytes(MainPath);
        // Made read-only after the first save, so there is a good file to read but no way to
        // write. Opening still succeeds, and only the first failed Flush logs a warning.
        _folder.MakeReadOnly();

        var store = KeyValueStore.Open(_folder.Path);
        Assert.Equal(10, store.GetInt("currency"));
        store.SetInt("currency", 20);
        Assert.False(store.Flush());
        store.SetInt("currency", 30);
        Assert.False(store.Flush());

        Assert.Equal(30, store.GetInt("currency"));
        var warning = Assert.Single(Warnings);
        Assert.StartsWith($"Cannot write saved data to '{_folder.Path}'", warning.Message, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(MainPath));
        Assert.Equal(new[] { "store.kv" }, _folder.Names());
    }

    /// <summary>
    /// The damaged file cannot be renamed here, so it stays in place while the backup is loaded.
    /// Neither file may change, and the one warning has to say that setting it aside failed.
    /// </summary>
    [ReadOnlyFolderFact]
    public void Open_WhenTheFolderIsReadOnlyAndTheFileDamaged_LoadsTheBackupAndTouchesNothing()
    {
        WriteTwoGenerations();
        var damaged = Damage(File.ReadAllBytes(MainPath), "flipped body byte");
        File.WriteAllBytes(MainPath, damaged);
        var backup = File.ReadAllBytes(BackupPath);
        _folder.MakeReadOnly();

        var store = KeyValueStore.Open(_folder.Path);
        store.SetInt("currency", 99);

        Assert.False(store.Flush());
        Assert.Equal(99, store.GetInt("currency"));
        var warning = Assert.Single(Warnings);
        Assert.Contains("could not be set aside", warning.Message, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllBytes(MainPath));
        Assert.Equal(backup, File.ReadAllBytes(BackupPath));
        Assert.Equal(new[] { "store.kv", "store.kv.bak" }, _folder.Names());
    }

    /// <summary>
    /// A world reset throws away a memory-only current store and its values, but keeps one opened
    /// on a folder, including the value that was not flushed yet.
    /// </summary>
    [Fact]
    public void Current_IsAFreshMemoryStoreAfterAWorldReset_UntilTheProgramOpensTheFile()
    {
        KeyValueStore.Current.SetInt("currency", 5);
        World.Reset();
        Assert.Null(KeyValueStore.Current.FilePath);
        Assert.False(KeyValueStore.Current.HasKey("currency"));

        var opened = KeyValueStore.OpenCurrent(_folder.Path);
        opened.SetInt("currency", 6);
        World.Reset();

        Assert.Same(opened, KeyValueStore.Current);
        Assert.Equal(MainPath, KeyValueStore.Current.FilePath);
        Assert.Equal(6, KeyValueStore.Current.GetInt("currency"));
    }

    /// <summary>
    /// Linux uses XDG_DATA_HOME only when it is an absolute path; null, empty and relative values
    /// fall back to .local/share under the home folder. macOS and Windows ignore the variable,
    /// which their rows set to prove it.
    /// </summary>
    public static TheoryData<int, string?, string[]> Platforms => new()
    {
        { (int)DataFolder.Platform.Linux, "/data/xdg", ["/data/xdg", "Nightstep"] },
        { (int)DataFolder.Platform.Linux, null, ["/home/ada", ".local", "share", "Nightstep"] },
        { (int)DataFolder.Platform.Linux, "", ["/home/ada", ".local", "share", "Nightstep"] },
        { (int)DataFolder.Platform.Linux, "relative/xdg", ["/home/ada", ".local", "share", "Nightstep"] },
        { (int)DataFolder.Platform.MacOS, "/data/xdg", ["/home/ada", "Library", "Application Support", "Nightstep"] },
        { (int)DataFolder.Platform.Windows, "/data/xdg", ["/appdata/roaming", "Nightstep"] },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void DataFolder_ForEachPlatform_IsTheUsersDataFolder(int platform, string? xdg, string[] expected)
    {
        // The variable lookup and the base folders are passed in, so each platform's rule can be
        // checked on any machine.
        var folder = DataFolder.ForPlatform((DataFolder.Platform)platform, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/ada", "/appdata/roaming");

        Assert.Equal(Path.Combine(expected), folder);
    }

    [Fact]
    public void DataFolder_WhenOverridden_UsesTheGivenFolder()
    {
        Assert.Equal(_folder.Path, DataFolder.Resolve(_folder.Path));
        // A relative override is resolved against the current directory, and one of only spaces
        // counts as not given.
        Assert.Equal(Path.GetFullPath("saves"), DataFolder.Resolve("saves"));
        Assert.Equal(DataFolder.Resolve(), DataFolder.Resolve("  "));
        Assert.EndsWith("Nightstep", DataFolder.Resolve(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Leaves 20 in the main file and 10 in the backup, since the second Flush turns the first file
    /// into the backup. Tests tell from the value which of the two was loaded.
    /// </summary>
    private void WriteTwoGenerations()
    {
        var store = KeyValueStore.Open(_folder.Path);
        store.SetInt("currency", 10);
        store.Flush();
        store.SetInt("currency", 20);
        store.Flush();
    }

    private static void Set(KeyValueStore store, string key, object value)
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
                // Anything but an int or float must be a string; another type fails at the cast.
                store.SetString(key, (string)value);
                break;
        }
    }

    /// <summary>
    /// Returns damaged bytes and leaves the array passed in unchanged. Some kinds break the
    /// checksum; others keep it valid so that a later check has to refuse the file.
    /// </summary>
    private static byte[] Damage(byte[] file, string how)
    {
        var copy = (byte[])file.Clone();
        // The header is the first line, so the body starts just after the first line feed.
        var bodyStart = Array.IndexOf(copy, (byte)'\n') + 1;
        switch (how)
        {
            case "flipped body byte":
                // In a body ending in 20 and a line feed, the third byte from the end is '2',
                // which becomes '3'. The line still reads as a number, so only the checksum shows
                // the damage.
                copy[^3] ^= 0x01;
                return copy;
            case "flipped checksum digit":
                // Two before the body is the checksum's last digit, as the line feed sits between.
                // Swapping between '0' and '1' always changes it and keeps it a hex digit.
                copy[bodyStart - 2] = copy[bodyStart - 2] == (byte)'0' ? (byte)'1' : (byte)'0';
                return copy;
            case "empty":
                return [];
            case "foreign text":
                return Encoding.UTF8.GetBytes("<settings><currency>20</currency></settings>\n");
            case "newer version":
                // Only the version changes; body and checksum stay valid, so the version alone
                // must cause the refusal.
                return Encoding.ASCII.GetBytes(Encoding.ASCII.GetString(copy).Replace("NightstepStore 1 ", "NightstepStore 2 ", StringComparison.Ordinal));
            case "malformed line":
                return WithValidChecksum(Encoding.UTF8.GetBytes("i\tcurrency\ttwenty\n"));
            case "invalid utf-8":
                // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one. The valid
                // checksum leaves it to the decoding to notice.
                return WithValidChecksum([(byte)'s', (byte)'\t', (byte)'k', (byte)'\t', 0xC3, 0x28, (byte)'\n']);
            default:
                throw new ArgumentOutOfRangeException(nameof(how), how, null);
        }
    }

    private static byte[] WithValidChecksum(byte[] body)
    {
        // The hash covers the body only, not the header. This line must match the format the store
        // writes, or these cases would be refused for their header or checksum and no longer reach
        // the body's own checks.
        var header = Encoding.ASCII.GetBytes($"NightstepStore 1 sha256 {Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body))}\n");
        return [.. header, .. body];
    }
}
