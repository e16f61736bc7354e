// The persistent key-value store: typed integers, floats and strings under string keys, saved as one file in the
// data folder by an explicit Flush. Flush writes a temporary file, syncs it and renames it over the old one, which
// becomes the backup; loading checks the file's checksum, sets a damaged file aside and falls back to the backup.
// A folder that cannot be written leaves the game running on the values in memory, with one warning.
using Nightstep.Engine.Diagnostics;

namespace Nightstep.Engine.Storage;

public sealed class KeyValueStore
{
    public const string DefaultFileName = "store.kv";
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string CorruptSuffix = ".corrupt-";

    /// <summary>A store file larger than this is not read: the game's saved data is a few kilobytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Set when the files on disk must not be touched this run (a damaged file that could not be set aside, an unreadable one).</summary>
    private bool _writeBlocked;

    /// <summary>Set after a write failed and was reported; cleared by the next successful flush.</summary>
    private bool _writeFailureReported;

    /// <summary>A store that lives in memory only.</summary>
    public KeyValueStore()
    {
    }

    private KeyValueStore(string folder, string fileName)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
    }

    /// <summary>The store the game uses, kept by the current engine context: opened by the program at start, an
    /// in-memory store until then. A world reset keeps a store opened on a file and replaces an in-memory one.</summary>
    public static KeyValueStore Current
    {
        get => Core.EngineContext.Current.Store;
        set => Core.EngineContext.Current.Store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The folder of the store's file; null for an in-memory store.</summary>
    public string? Folder { get; }

    /// <summary>The store's file; null for an in-memory store.</summary>
    public string? FilePath { get; }

    public string? BackupPath => FilePath is null ? null : FilePath + BackupSuffix;

    /// <summary>True when a flush writes the file (a file store whose folder was usable so far).</summary>
    public bool IsPersistent => FilePath is not null && !_writeBlocked && !_writeFailureReported;

    /// <summary>True when values changed since the last successful flush.</summary>
    public bool IsDirty => _dirty;

    /// <summary>Opens the store in the data folder (<see cref="DataFolder.Resolve"/>) and makes it <see cref="Current"/>.</summary>
    public static KeyValueStore OpenCurrent(string? dataFolderOverride = null)
    {
        Current = Open(DataFolder.Resolve(dataFolderOverride));
        return Current;
    }

    /// <summary>Opens (creating the folder if needed) and loads the store file <paramref name="fileName"/> in <paramref name="folder"/>.</summary>
    public static KeyValueStore Open(string folder, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var store = new KeyValueStore(Path.GetFullPath(folder), fileName);
        store.Load();
        return store;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <summary>The integer under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Int ? v.Int : defaultValue;
    }

    /// <summary>The float under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or of another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == StoredKind.Float ? v.Float : defaultValue;
    }

    /// <summary>The string under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or of another type.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == StoredKind.String ? v.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, StoredValue.Of(value));

    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public void SetString(string key, string? value) => Set(key, StoredValue.Of(value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
        {
            _dirty = true;
        }
    }

    /// <summary>Removes every key; the next flush writes the empty store.</summary>
    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Every value, in the store file's own checked text form (a replay keeps the save data it started from).</summary>
    public byte[] ExportSnapshot() => StoreFormat.Encode(_values);

    /// <summary>
    /// An in-memory store holding the values of a snapshot made by <see cref="ExportSnapshot"/>; null when the snapshot
    /// is damaged, with the reason in <paramref name="problem"/>.
    /// </summary>
    public static KeyValueStore? FromSnapshot(ReadOnlySpan<byte> snapshot, out string problem)
    {
        var values = StoreFormat.Decode(snapshot, out problem);
        if (values is null)
        {
            return null;
        }
        var store = new KeyValueStore();
        foreach (var (key, value) in values)
        {
            store._values[key] = value;
        }
        return store;
    }

    /// <summary>
    /// Writes the values to the file when they changed. Returns true when the file holds them; false when the store
    /// lives in memory only (in-memory store, or a folder that cannot be written: then one warning is logged).
    /// </summary>
    public bool Flush()
    {
        if (FilePath is null || _writeBlocked)
        {
            return false;
        }
        if (!_dirty)
        {
            return !_writeFailureReported;
        }
        var temp = FilePath + TempSuffix;
        try
        {
            Directory.CreateDirectory(Folder!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(StoreFormat.Encode(_values));
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath))
            {
                // the old file becomes the backup in the same step that puts the new one in its place
                File.Replace(temp, FilePath, BackupPath, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temp, FilePath);
            }
            _dirty = false;
            _writeFailureReported = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (!_writeFailureReported)
            {
                _writeFailureReported = true;
                Log.Warning($"Cannot write saved data to '{Folder}' ({ex.Message}); this run keeps its data in memory until a save succeeds.");
            }
            return false;
        }
    }

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _dirty = true;
    }

    private void Load()
    {
        var path = FilePath!;
        var backup = BackupPath!;
        try
        {
            Directory.CreateDirectory(Folder!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writeBlocked = true;
            Log.Warning($"Cannot create the data folder '{Folder}' ({ex.Message}); this run keeps its data in memory.");
            return;
        }
        TryDelete(path + TempSuffix); // a flush that never finished; the main file is still whole

        var main = Read(path);
        if (main.Values is not null)
        {
            Use(main.Values);
            return;
        }
        if (main.ReadError is not null)
        {
            _writeBlocked = true;
            var fallback = Read(backup);
            if (fallback.Values is not null)
            {
                Use(fallback.Values);
            }
            Log.Warning($"Cannot read saved data '{path}' ({main.ReadError}); the file is left untouched, " +
                        (fallback.Values is not null ? $"the backup '{backup}' was loaded" : "the game starts from defaults") +
                        " and this run keeps its data in memory.");
            return;
        }

        var message = new List<string>();
        if (main.Problem is not null)
        {
            var aside = SetAside(path, out var moveError);
            if (aside is null)
            {
                _writeBlocked = true; // a flush would turn the damaged file into the backup
                message.Add($"Saved data '{path}' is damaged ({main.Problem}) and could not be set aside ({moveError}); it is left untouched and this run keeps its data in memory");
            }
            else
            {
                message.Add($"Saved data '{path}' is damaged ({main.Problem}); it was kept as '{aside}'");
            }
        }
        else if (!File.Exists(backup))
        {
            return; // a first run: no file yet
        }
        else
        {
            message.Add($"Saved data '{path}' is missing");
        }

        var back = Read(backup);
        if (back.Values is not null)
        {
            Use(back.Values);
            message.Add($"the backup '{backup}' was loaded");
        }
        else if (back.Problem is not null)
        {
            var aside = _writeBlocked ? null : SetAside(backup, out _);
            message.Add($"the backup is damaged too ({back.Problem})" + (aside is null ? "" : $" and was kept as '{aside}'"));
            message.Add("the game starts from defaults");
        }
        else if (back.ReadError is not null)
        {
            _writeBlocked = true;
            message.Add($"the backup cannot be read ({back.ReadError}) and is left untouched; the game starts from defaults in memory");
        }
        else
        {
            message.Add("there is no backup; the game starts from defaults");
        }
        Log.Warning(string.Join("; ", message) + ".");
    }

    private void Use(Dictionary<string, StoredValue> values)
    {
        foreach (var (k, v) in values)
        {
            _values[k] = v;
        }
    }

    private readonly record struct ReadResult(Dictionary<string, StoredValue>? Values, string? Problem, string? ReadError);

    /// <summary>Reads and checks a file: values, or a problem with its contents, or an error reading it; all null when it does not exist.</summary>
    private static ReadResult Read(string path)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path))
            {
                return new ReadResult(null, null, "it is a folder, not a file");
            }
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return default;
            }
            if (info.Length > MaxFileBytes)
            {
                // refused unread: loading it would take memory out of all proportion to what a save holds
                return new ReadResult(null, $"it is {info.Length} bytes, larger than saved data can be ({MaxFileBytes} bytes)", null);
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new ReadResult(null, null, ex.Message);
        }
        var values = StoreFormat.Decode(bytes, out var problem);
        return values is not null ? new ReadResult(values, null, null) : new ReadResult(null, problem, null);
    }

    /// <summary>Renames a damaged file to name.corrupt-yyyyMMdd-HHmmss (with a counter if taken); null when that failed.</summary>
    private static string? SetAside(string path, out string error)
    {
        var stamp = Timing.GameTime.LocalNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = path + CorruptSuffix + stamp;
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = path + CorruptSuffix + stamp + "-" + n;
        }
        try
        {
            File.Move(path, target);
            error = "";
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a leftover temporary file is harmless: the next flush overwrites it
        }
    }
}
