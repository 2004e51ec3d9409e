using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace Orvane.Services;

/// <summary>
/// The shared event log of the service stand-ins: "analytics.jsonl" in the data folder, one JSON
/// object per line with "service", "event", "params" (an object) and "time" (UTC, ISO 8601).
/// Lines are buffered and written at least once a second of run time, when the run ends, and at quit.
/// </summary>
public static class EventLog
{
    public const string FileName = "analytics.jsonl";
    private const double FlushInterval = 1.0;
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly StringBuilder Pending = new();
    private static string? _pendingPath;

    /// <summary>Clock of the "time" member; tests may fix it.</summary>
    public static Func<DateTime> UtcNow { get; set; } = () => WallClock.UtcNow;

    /// <summary>Appends one event. Values of <paramref name="parameters"/> may be text, numbers, booleans or null.</summary>
    public static void Write(string service, string eventName, IEnumerable<KeyValuePair<string, object?>>? parameters = null)
    {
        var path = Path.Combine(Application.persistentDataPath, FileName);
        if (_pendingPath is not null && _pendingPath != path) Flush(); // the data folder changed under us
        _pendingPath = path;
        using (var ms = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(ms, WriterOptions))
            {
                w.WriteStartObject();
                w.WriteString("service", service);
                w.WriteString("event", eventName);
                w.WriteStartObject("params");
                if (parameters is not null)
                    foreach (var (k, v) in parameters) WriteValue(w, k, v);
                w.WriteEndObject();
                w.WriteString("time", UtcNow().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            Pending.Append(Encoding.UTF8.GetString(ms.ToArray())).Append('\n');
        }
        Runtime.Current.GetSystem<EventLogFlusher>();
    }

    private static void WriteValue(Utf8JsonWriter w, string k, object? v)
    {
        switch (v)
        {
            case null: w.WriteNull(k); break;
            case string s: w.WriteString(k, s); break;
            case bool b: w.WriteBoolean(k, b); break;
            case int i: w.WriteNumber(k, i); break;
            case long l: w.WriteNumber(k, l); break;
            case float f: w.WriteNumber(k, f); break;
            case double d: w.WriteNumber(k, d); break;
            case decimal m: w.WriteNumber(k, m); break;
            default: w.WriteString(k, Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>Number of events not yet written.</summary>
    internal static bool HasPending => Pending.Length > 0;

    /// <summary>Writes the buffered lines now.</summary>
    public static void Flush()
    {
        if (Pending.Length == 0 || _pendingPath is null) return;
        try
        {
            File.AppendAllText(_pendingPath, Pending.ToString(), new UTF8Encoding(false));
            Pending.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the event log must not feed the engine log's error path; the lines stay for the next try
            Console.Error.WriteLine($"[EventLog] could not write {FileName}: {e.Message}");
        }
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        Pending.Clear();
        _pendingPath = null;
        UtcNow = () => WallClock.UtcNow;
    }

    /// <summary>Flushes once a second of run time and when the run shuts down.</summary>
    private sealed class EventLogFlusher : EngineSystem
    {
        private double _last;

        public override void EndOfFrame()
        {
            var now = Time.realtimeSinceStartupAsDouble;
            if (now - _last < FlushInterval) return;
            _last = now;
            Flush();
        }

        public override void Shutdown() => Flush();
    }
}
