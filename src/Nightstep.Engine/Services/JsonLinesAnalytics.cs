// Analytics that stay on the machine: each event is appended as one JSON line to a file in the data folder, and only
// while recording is turned on (it starts off). A write that fails is reported once and the game goes on.
using System.Globalization;
using System.Text.Json;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Services;

public sealed class JsonLinesAnalytics : IAnalyticsService
{
    public const string DefaultFileName = "analytics.jsonl";

    private readonly string? _folder;
    private bool _failureReported;

    /// <summary>Records into the folder of the store the game uses (<see cref="KeyValueStore.Current"/>), looked up at each
    /// event; nothing is recorded while that store lives in memory only.</summary>
    public JsonLinesAnalytics()
    {
    }

    /// <summary>Records into <paramref name="folder"/>.</summary>
    public JsonLinesAnalytics(string folder) => _folder = folder;

    public bool Enabled { get; set; }

    /// <summary>The file events go to now; null when there is no data folder.</summary>
    public string? FilePath => (_folder ?? KeyValueStore.Current.Folder) is { } folder ? Path.Combine(folder, DefaultFileName) : null;

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object?> parameters)
    {
        if (!Enabled || FilePath is not { } path)
        {
            return;
        }
        var line = Encode(eventName, parameters, GameTime.LocalNow);
        try
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(line);
            _failureReported = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_failureReported)
            {
                _failureReported = true;
                Log.Warning($"Cannot record analytics to '{path}' ({ex.Message}); events are dropped until a write succeeds.");
            }
        }
    }

    /// <summary>One event as a UTF-8 JSON line: {"time": local time, "event": name, "params": {...}} and a newline.</summary>
    public static byte[] Encode(string eventName, IReadOnlyDictionary<string, object?> parameters, DateTime localTime)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", localTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture));
            json.WriteString("event", eventName);
            json.WriteStartObject("params");
            foreach (var (key, value) in parameters)
            {
                switch (value)
                {
                    case null:
                        json.WriteNull(key);
                        break;
                    case bool b:
                        json.WriteBoolean(key, b);
                        break;
                    case int i:
                        json.WriteNumber(key, i);
                        break;
                    case long l:
                        json.WriteNumber(key, l);
                        break;
                    case float f when float.IsFinite(f):
                        json.WriteNumber(key, f);
                        break;
                    case double d when double.IsFinite(d):
                        json.WriteNumber(key, d);
                        break;
                    default:
                        json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                        break;
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }
}
