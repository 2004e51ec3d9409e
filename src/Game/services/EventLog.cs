using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace Orvane.Services;

/// <summary>
/// The shared event log of the service stand-ins: "analytics.jsonl" in the data folder, one JSON
/// object per line with "service", "event", "params" (an object) and "time" (UTC, ISO 8601);
/// a full file is kept aside once as "analytics.1.jsonl".
/// Lines are buffered and written at least once a second of run time, when the run ends, and at quit.
/// </summary>
public static class EventLog
{
    public const string FileName = "analytics.jsonl";
    /// <summary>The full file before the current one: only one is kept.</summary>
    public const string PreviousFileName = "analytics.1.jsonl";
    /// <summary>
    /// Past this size the file moves to <see cref="PreviousFileName"/> and a new one starts, so no
    /// length of play fills a disk; it holds tens of thousands of events, many hours of play.
    /// </summary>
    public const long MaxFileBytes = 16L << 20;
    private const double FlushInterval = 1.0;
    /// <summary>While the file cannot be written, a retry every so often is enough.</summary>
    private const double FailingRetryInterval = 10.0;
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Most characters of unwritten lines kept while the file cannot be written (about a day of play's
    /// events); later events are dropped and counted until a write succeeds again.
    /// </summary>
    public const int MaxPendingChars = 1 << 20;
    private static readonly StringBuilder Pending = new();
    private static string? _pendingPath;
    private static bool _failing;
    private static long _dropped;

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
            var line = Encoding.UTF8.GetString(ms.ToArray());
            if (Pending.Length + line.Length + 1 > MaxPendingChars) _dropped++;
            else Pending.Append(line).Append('\n');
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

    /// <summary>Characters of lines waiting to be written.</summary>
    internal static int PendingChars => Pending.Length;

    /// <summary>Events dropped because the buffer was full while the file could not be written.</summary>
    internal static long DroppedCount => _dropped;

    /// <summary>Writes the buffered lines now. A failure is said once until a write succeeds again; the lines wait for the next try.</summary>
    public static void Flush()
    {
        if (Pending.Length == 0 || _pendingPath is null) return;
        try
        {
            AppendWhole(_pendingPath, Encoding.UTF8.GetBytes(Pending.ToString()));
            Pending.Clear();
            if (_failing)
            {
                _failing = false;
                Console.Error.WriteLine($"[EventLog] {FileName} is written again" + (_dropped > 0 ? $"; {_dropped} event(s) were dropped meanwhile" : ""));
                _dropped = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the event log must not feed the engine log's error path
            if (_failing) return;
            _failing = true;
            Console.Error.WriteLine($"[EventLog] could not write {FileName} ({e.Message}); keeping up to {MaxPendingChars / 1024} KB of events until it can be written");
        }
    }

    /// <summary>Appends all of <paramref name="bytes"/> or nothing: a write cut short (a full disk) is cut off again, so a retry leaves no half line.</summary>
    private static void AppendWhole(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir); // the data folder may have been removed under us
        var info = new FileInfo(path);
        if (info.Exists && info.Length > 0 && info.Length + bytes.Length > MaxFileBytes) LogFiles.MoveAside(path, Path.Combine(dir, PreviousFileName));
        using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        long start = fs.Length;
        try
        {
            FileFaults.Check(FileFaults.Operation.Write, path);
            fs.Write(bytes);
            fs.Flush();
        }
        catch (IOException)
        {
            try { fs.SetLength(start); } catch (IOException) { }
            throw;
        }
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        Pending.Clear();
        _pendingPath = null;
        _failing = false;
        _dropped = 0;
        UtcNow = () => WallClock.UtcNow;
    }

    /// <summary>Flushes once a second of run time and when the run shuts down.</summary>
    private sealed class EventLogFlusher : EngineSystem
    {
        private double _last;

        public override void EndOfFrame()
        {
            var now = Time.realtimeSinceStartupAsDouble;
            if (now - _last < (_failing ? FailingRetryInterval : FlushInterval)) return;
            _last = now;
            Flush();
        }

        public override void Shutdown() => Flush();
    }
}
