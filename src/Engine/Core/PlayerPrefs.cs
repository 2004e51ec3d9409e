using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The preference store: integers, floats and strings by key, kept as one JSON file
/// ("prefs.json" in the data folder) written atomically. A key holds one kind at a time.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
    private static Dictionary<string, object>? _values;
    private static bool _dirty;
    // set when an unreadable file could not be kept aside: writing would destroy it
    private static bool _cannotSave;
    private static bool _saveFailureReported;

    private static Dictionary<string, object> Values => _values ??= Load();

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public static void SetInt(string key, int value) { Values[key] = value; _dirty = true; }

    /// <summary>Sets a float; a value that is not finite is refused with one log line (the file format cannot hold it).</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Debug.LogError($"[PlayerPrefs.SetFloat] refused {value} for \"{key}\": not a finite number");
            return;
        }
        Values[key] = value;
        _dirty = true;
    }

    public static void SetString(string key, string value) { Values[key] = value ?? ""; _dirty = true; }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static void DeleteKey(string key) { if (Values.Remove(key)) _dirty = true; }
    public static void DeleteAll() { Values.Clear(); _dirty = true; }

    /// <summary>Writes the store if it changed (temporary file, then rename). A failure is said once per run; the values stay in memory.</summary>
    public static void Save()
    {
        if (_values is null || !_dirty || _cannotSave) return;
        var root = new JsonObject();
        foreach (var (k, v) in _values)
            root[k] = v switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                _ => new JsonObject { ["string"] = (string)v },
            };
        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            _dirty = false;
            _saveFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_saveFailureReported) return;
            _saveFailureReported = true;
            Debug.LogError($"[PlayerPrefs.Save] could not write the preference store ({e.Message}); settings are kept for this run only");
        }
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];
    private static UTF8Encoding StrictUtf8 => new(false, throwOnInvalidBytes: true);

    private static void CheckTexts(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) { _ = p.Name; CheckTexts(p.Value); } break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) CheckTexts(x); break;
            case JsonValueKind.String: _ = e.GetString(); break;
        }
    }

    private static Dictionary<string, object> Load()
    {
        var d = new Dictionary<string, object>();
        string path;
        try { path = FilePath; } catch (Exception) { return d; }
        if (!File.Exists(path)) return d;
        try
        {
            FileFaults.Check(FileFaults.Operation.Read, path);
            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(path);
            if (bytes.Span.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..]; // a file saved by a text editor
            // a repeated key is not an error: the last one wins, as most JSON readers have it
            using var doc = JsonDocument.Parse(StrictUtf8.GetString(bytes.Span));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            CheckTexts(doc.RootElement); // read whole or not at all: a text that cannot be decoded makes the file unreadable
            var dropped = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Object && ReadEntry(p.Value) is { } v) d[p.Name] = v;
                else dropped.Add(p.Name);
            }
            dropped.RemoveAll(d.ContainsKey); // a repeated key read well elsewhere is not lost
            if (dropped.Count > 0)
                Debug.LogError($"[PlayerPrefs] {dropped.Count} entr{(dropped.Count == 1 ? "y" : "ies")} of the preference store could not be read and start from their defaults: "
                               + string.Join(", ", dropped.Take(5).Select(k => Application.Printable(k, 40))) + (dropped.Count > 5 ? ", …" : ""));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ArgumentException)
        {
            // (bytes that are not UTF-8 fail with a DecoderFallbackException, an ArgumentException)
            d.Clear();
            try
            {
                var kept = AtomicFile.KeepAside(path);
                Debug.LogError($"[PlayerPrefs] the preference store could not be read ({e.Message}); kept it as {Path.GetFileName(kept)} and started empty");
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                _cannotSave = true;
                Debug.LogError($"[PlayerPrefs] the preference store could not be read ({e.Message}) nor kept aside ({e2.Message}); playing with default settings that cannot be saved");
            }
        }
        return d;
    }

    /// <summary>One entry's value, or null when it holds no kind the store knows (or a float beyond float range).</summary>
    private static object? ReadEntry(JsonElement o)
    {
        if (o.TryGetProperty("int", out var iv) && iv.ValueKind == JsonValueKind.Number && iv.TryGetInt32(out int i)) return i;
        if (o.TryGetProperty("float", out var fv) && fv.ValueKind == JsonValueKind.Number && fv.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        if (o.TryGetProperty("string", out var sv) && sv.ValueKind == JsonValueKind.String) return sv.GetString() ?? "";
        return null;
    }

    [StaticReset]
    internal static void ResetState() { _values = null; _dirty = false; _cannotSave = false; _saveFailureReported = false; }
}

/// <summary>File writes that never leave a half-written file behind.</summary>
public static class AtomicFile
{
    /// <summary>A temporary file older than this has outlived any write (a write takes milliseconds): its writer was killed or its disk filled.</summary>
    public static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(10);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = TemporaryPath(dir, Path.GetFileName(path), Environment.ProcessId);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                FileFaults.Check(FileFaults.Operation.Write, path);
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
        }
        catch
        {
            // a full disk or a refused rename must not leave the partial copy behind
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The temporary file a write of <paramref name="fileName"/> by process <paramref name="pid"/> uses: ".NAME.PID.tmp" beside it.</summary>
    internal static string TemporaryPath(string dir, string fileName, int pid)
        => Path.Combine(dir, $".{fileName}.{pid.ToString(CultureInfo.InvariantCulture)}.tmp");

    /// <summary>
    /// Removes temporary files of writes that never finished (a hard kill, a full disk) from <paramref name="dir"/>
    /// and its sub-folders: those of a process that no longer runs, and any older than <see cref="StaleTemporaryAge"/>.
    /// Returns how many were removed; a file that cannot be removed is left alone.
    /// </summary>
    public static int RemoveStaleTemporaries(string dir)
    {
        if (!Directory.Exists(dir)) return 0;
        int removed = 0;
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateFiles(dir, ".*.tmp", SearchOption.AllDirectories).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        var now = WallClock.UtcNow;
        foreach (var file in candidates)
        {
            if (!TryParseTemporaryName(Path.GetFileName(file), out int pid)) continue;
            try
            {
                bool stale = pid != Environment.ProcessId && !IsRunning(pid) || now - File.GetLastWriteTimeUtc(file) > StaleTemporaryAge;
                if (!stale) continue;
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    private static bool TryParseTemporaryName(string name, out int pid)
    {
        pid = 0;
        // ".NAME.PID.tmp" with a non-empty NAME
        if (!name.StartsWith('.') || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var core = name[1..^4];
        int dot = core.LastIndexOf('.');
        return dot > 0 && int.TryParse(core.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out pid) && pid > 0;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>
    /// Keeps an unreadable file as "name.corrupt-yyyyMMdd-HHmmss[-n]" beside it (renamed, or copied byte for byte
    /// when it cannot be renamed) and returns the new path. Throws when neither works.
    /// </summary>
    public static string KeepAside(string path)
    {
        var stamp = WallClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            FileFaults.Check(FileFaults.Operation.Move, path);
            File.Move(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFaults.Check(FileFaults.Operation.Write, target);
            File.Copy(path, target);
        }
        return target;
    }
}
