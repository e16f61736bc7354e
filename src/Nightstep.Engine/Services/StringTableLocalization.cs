// The localization service: one JSON string table per language in a folder (en.json, de.json, ...), looked up by key
// in the chosen language, then in the fallback language (English), then the request's fallback text, then the key.
// A table that cannot be read, or a field of it that is wrong, is reported with the file and the field; the rest
// loads. Requests complete on the frame after they were made.
using System.Globalization;
using System.Text.Json;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Services;

/// <summary>
/// Gives the game its texts in two ways: Resolve answers at once, while Request queues a callback
/// that Update answers through Resolve on a later frame. LoadTables and AddTable fill the tables
/// and pick the current one, and SetLanguage switches between those present. Each of the three ends
/// in RaiseChanged when the shown texts may differ. No table has to be loaded first: without any,
/// Resolve gives back the fallback or the key.
/// </summary>
public sealed class StringTableLocalization : ILocalizationService
{
    public const string FallbackLanguage = "en";

    /// <summary>
    /// One language's strings together with the culture used to format their arguments.
    /// </summary>
    private sealed class Table(LanguageInfo info, Dictionary<string, string> strings, CultureInfo culture)
    {
        public LanguageInfo Info { get; } = info;
        public Dictionary<string, string> Strings { get; } = strings;
        public CultureInfo Culture { get; } = culture;
    }

    private readonly List<Table> _tables = [];
    /// <summary>
    /// Mirrors _tables entry for entry, in the same order; whatever changes one list must change
    /// the other.
    /// </summary>
    private readonly List<LanguageInfo> _languages = [];
    private readonly List<LocalizationRequest> _pending = [];
    /// <summary>
    /// Holds the due requests while their handlers run. It is a separate list so that a handler can
    /// add to _pending without disturbing the loop.
    /// </summary>
    private readonly List<LocalizationRequest> _completing = [];
    /// <summary>
    /// Ids of warnings already logged; LoadTables clears it, so problems that remain after a reload
    /// are reported again.
    /// </summary>
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    /// <summary>
    /// Null only while there are no tables; Language then reports the fallback code.
    /// </summary>
    private Table? _current;

    public string Language => _current?.Info.Code ?? FallbackLanguage;

    public IReadOnlyList<LanguageInfo> Languages => _languages;

    public event Action? LanguageChanged;

    /// <summary>Requests still waiting for their frame.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Replaces the tables with those in <paramref name="folder"/> (every *.json file, in name order, English
    /// first) and keeps the language when the new tables have it, else English.</summary>
    public void LoadTables(string folder)
    {
        // Kept as a code because the table objects themselves are about to be replaced.
        var language = Language;
        _tables.Clear();
        _languages.Clear();
        _warned.Clear();
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json") : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Localization: the string tables in '{folder}' cannot be listed ({ex.Message}); texts show in their built-in English.");
            files = [];
        }
        if (files.Length == 0)
        {
            Log.Warning($"Localization: no string tables in '{folder}'; texts show in their built-in English.");
        }
        // A fixed order decides which file wins when two name the same language: with a.json and
        // b.json both "de", a.json is kept.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (ReadTable(file) is { } table)
            {
                if (_tables.Exists(t => t.Info.Code == table.Info.Code))
                {
                    Log.Warning($"Localization: {Path.GetFileName(file)}: language '{table.Info.Code}' has a table already; this one is left out.");
                    continue;
                }
                _tables.Add(table);
            }
        }
        // Duplicates were dropped above, so at most one table is English, and it goes to the
        // front. _languages is filled afterwards to get the same order.
        _tables.Sort(static (a, b) => a.Info.Code == FallbackLanguage ? -1 : b.Info.Code == FallbackLanguage ? 1 : 0);
        foreach (var t in _tables)
        {
            _languages.Add(t.Info);
        }
        // If the language was "de" and the new tables are "en" and "fr", English is chosen; with
        // "fr" alone, French; with no tables, null.
        _current = Find(language) ?? Find(FallbackLanguage) ?? (_tables.Count > 0 ? _tables[0] : null);
        // Raised even when the language stays the same, since its strings may have changed.
        RaiseChanged();
    }

    /// <summary>Adds a table from code (tests and tools); a table of the same language is replaced.</summary>
    public void AddTable(string code, string name, IReadOnlyDictionary<string, string> strings)
    {
        _tables.RemoveAll(t => t.Info.Code == code);
        _languages.RemoveAll(l => l.Code == code);
        // The strings are copied, so later changes to the caller's dictionary do not reach the
        // table.
        var table = new Table(new LanguageInfo(code, name), new Dictionary<string, string>(strings, StringComparer.Ordinal), CultureFor(code));
        _tables.Add(table);
        _languages.Add(table.Info);
        _current ??= table;
        // When the current language was replaced, _current still points at the removed table and
        // has to be moved to the new one.
        if (_current.Info.Code == code)
        {
            _current = table;
        }
        RaiseChanged();
    }

    /// <summary>
    /// The code must match exactly, case included. An unknown one returns false and changes
    /// nothing; the current one returns true without raising the event.
    /// </summary>
    public bool SetLanguage(string code)
    {
        if (Find(code) is not { } table)
        {
            return false;
        }
        if (table != _current)
        {
            _current = table;
            RaiseChanged();
        }
        return true;
    }

    public LocalizationRequest Request(string key, Action<string> onResolved, string? fallback = null, params object?[] args)
    {
        // The frame number is what lets Update hold the request back until a later frame.
        var request = new LocalizationRequest(key ?? "", onResolved, fallback, args ?? [], GameTime.FrameCount);
        _pending.Add(request);
        // the engine completes requests in its frame step
        World.GetSystem<LocalizationSystem>();
        return request;
    }

    public string Resolve(string key, string? fallback = null, params object?[] args)
    {
        key ??= "";
        string? pattern = null;
        // Arguments follow the current language even when the pattern comes from the English
        // table: with "de" current, 1.5 is written as "1,5" in an English sentence.
        var culture = _current?.Culture ?? CultureInfo.InvariantCulture;
        if (_current is not null && _current.Strings.TryGetValue(key, out var own))
        {
            pattern = own;
        }
        else if (Find(FallbackLanguage) is { } english && english.Strings.TryGetValue(key, out var inEnglish))
        {
            pattern = inEnglish;
            WarnOnce($"missing:{Language}:{key}", $"Localization: no string '{key}' for language '{Language}'; the English one is shown.");
        }
        if (pattern is null)
        {
            // a text with its own built-in words (a catalogue name without a translation) is shown quietly
            if (_tables.Count > 0 && fallback is null)
            {
                WarnOnce($"missing::{key}", $"Localization: no string '{key}' in any table; the key is shown.");
            }
            pattern = fallback ?? key;
        }
        // Without arguments the pattern is not formatted at all, so braces in it appear as
        // written.
        if (args is null || args.Length == 0)
        {
            return pattern;
        }
        try
        {
            // A pattern that uses {1} when one argument is given throws here, and the raw pattern
            // is shown instead.
            return string.Format(culture, pattern, args);
        }
        catch (FormatException)
        {
            WarnOnce($"format:{Language}:{key}", $"Localization: string '{key}' of language '{Language}' is not a valid format for {args.Length} argument(s); it is shown unformatted.");
            return pattern;
        }
    }

    public void Update()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        var frame = GameTime.FrameCount;
        _completing.Clear();
        var kept = 0;
        for (var i = 0; i < _pending.Count; i++)
        {
            var r = _pending[i];
            // Strictly earlier: a request made in this frame, even by a handler called below,
            // waits for a later one.
            if (r.Frame < frame)
            {
                _completing.Add(r);
            }
            else
            {
                // Closes the gaps in place; kept is never ahead of i, so no unread entry is
                // overwritten. At frame 10, requests from frames 9, 10, 9 leave the middle one in
                // slot 0, and the last two slots are cut off.
                _pending[kept++] = r;
            }
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
        foreach (var request in _completing)
        {
            request.IsDone = true;
            // Checked right before the call, so a handler can still cancel a request that comes
            // later in the same batch. A cancelled request is marked done as well.
            if (request.IsCancelled)
            {
                continue;
            }
            // The text is looked up now, not when the request was made, so a language change in
            // between is respected.
            var text = Resolve(request.Key, request.Fallback, request.Arguments);
            try
            {
                request.OnResolved(text);
            }
            catch (Exception ex)
            {
                Log.Warning($"Localization: the handler of '{request.Key}' failed: {ex.Message}");
            }
        }
        _completing.Clear();
    }

    private Table? Find(string? code)
    {
        foreach (var t in _tables)
        {
            if (string.Equals(t.Info.Code, code, StringComparison.Ordinal))
            {
                return t;
            }
        }
        return null;
    }

    private void RaiseChanged()
    {
        var handlers = LanguageChanged;
        if (handlers is null)
        {
            return;
        }
        // Listeners are called one at a time because invoking the event as a whole would stop at
        // the first exception.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception ex)
            {
                Log.Warning($"Localization: a language-change listener failed: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// The id decides what counts as a repeat: it holds language and key, so a key missing in two
    /// languages is reported once for each.
    /// </summary>
    private void WarnOnce(string id, string message)
    {
        if (_warned.Add(id))
        {
            Log.Warning(message);
        }
    }

    /// <summary>
    /// Returns null, after a warning, when the table as a whole is unusable. A missing name or an
    /// entry that is not text costs only that piece.
    /// </summary>
    private static Table? ReadTable(string path)
    {
        var name = Path.GetFileName(path);
        JsonDocument doc;
        try
        {
            using var stream = File.OpenRead(path);
            // Parsing reads the stream to its end, so the stream can be closed while the document
            // is still in use.
            doc = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Localization: {name}: {ex.Message} The table is left out.");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Localization: {name}: the file must hold an object with \"language\", \"name\" and \"strings\"; the table is left out.");
                return null;
            }
            var code = Text(root, "language");
            // One to 16 ASCII letters, digits or hyphens: "pt-BR" passes, "pt_BR" does not.
            if (code is null || code.Length is 0 or > 16 || !code.All(static c => char.IsAsciiLetterOrDigit(c) || c == '-'))
            {
                Log.Warning($"Localization: {name}: field \"language\" must be a language code such as \"en\"; the table is left out.");
                return null;
            }
            var display = Text(root, "name");
            if (string.IsNullOrWhiteSpace(display))
            {
                Log.Warning($"Localization: {name}: field \"name\" is missing; the language is shown as '{code}'.");
                display = code;
            }
            if (!root.TryGetProperty("strings", out var strings) || strings.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Localization: {name}: field \"strings\" must be an object of key to text; the table is left out.");
                return null;
            }
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in strings.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    Log.Warning($"Localization: {name}: field \"strings.{p.Name}\" must be a text; it is left out.");
                    continue;
                }
                // Assigning by index lets the last of two equal keys win, where Add would throw.
                table[p.Name] = p.Value.GetString()!;
            }
            return new Table(new LanguageInfo(code, display), table, CultureFor(code));
        }
    }

    /// <summary>
    /// Null covers both a missing field and one that is not a string. The root must be an object,
    /// which ReadTable checks beforehand.
    /// </summary>
    private static string? Text(JsonElement root, string field) =>
        root.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A code the platform rejects as a culture still gets its table; its arguments are then
    /// formatted the invariant way.
    /// </summary>
    private static CultureInfo CultureFor(string code)
    {
        try
        {
            return CultureInfo.GetCultureInfo(code);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }
}
