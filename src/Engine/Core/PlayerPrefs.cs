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

    private static Dictionary<string, object> Values => _values ??= Load();

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public static void SetInt(string key, int value) { Values[key] = value; _dirty = true; }
    public static void SetFloat(string key, float value) { Values[key] = value; _dirty = true; }
    public static void SetString(string key, string value) { Values[key] = value ?? ""; _dirty = true; }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static void DeleteKey(string key) { if (Values.Remove(key)) _dirty = true; }
    public static void DeleteAll() { Values.Clear(); _dirty = true; }

    /// <summary>Writes the store if it changed (temporary file, then rename).</summary>
    public static void Save()
    {
        if (_values is null || !_dirty) return;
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[PlayerPrefs.Save] could not write the preference store: {e.Message}");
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
            var text = File.ReadAllText(path, Encoding.UTF8);
            if (JsonNode.Parse(text) is not JsonObject root) throw new JsonException("not an object");
            foreach (var (k, node) in root)
            {
                if (node is not JsonObject o) continue;
                if (o["int"] is JsonValue iv && iv.TryGetValue(out int i)) d[k] = i;
                else if (o["float"] is JsonValue fv && fv.TryGetValue(out float f)) d[k] = f;
                else if (o["string"] is JsonValue sv && sv.TryGetValue(out string? s)) d[k] = s ?? "";
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            var kept = AtomicFile.KeepAside(path);
            Debug.LogError($"[PlayerPrefs] the preference store could not be read ({e.Message}); kept it as {Path.GetFileName(kept)} and started empty");
        }
        return d;
    }

    [StaticReset]
    internal static void ResetState() { _values = null; _dirty = false; }
}

/// <summary>File writes that never leave a half-written file behind.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }

    /// <summary>Renames an unreadable file to "name.corrupt-yyyyMMdd-HHmmss[-n]" beside it and returns the new path.</summary>
    public static string KeepAside(string path)
    {
        var stamp = WallClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try { File.Move(path, target); } catch (IOException) { File.Copy(path, target); }
        return target;
    }
}
