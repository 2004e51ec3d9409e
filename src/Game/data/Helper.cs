using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Orvane.BuildTools;
using Orvane.Util;

namespace Orvane.Statics;

/// <summary>Fills the in-memory tables from a table text (one table name at a time).</summary>
public interface IParser
{
    void ParseStatic(string? key, string? jsonString);
}

/// <summary>The game's parser: the "RemoteConfig" and "Skin" tables.</summary>
public sealed class Parser : IParser
{
    public void ParseStatic(string? key, string? jsonString)
    {
        switch (key)
        {
            case null: return;
            case "RemoteConfig": DataBase.Parse<RemoteConfig>(jsonString); break;
            case "Skin": DataBase.Parse<Skin>(jsonString); break;
        }
    }
}

/// <summary>
/// Loads the static tables named in the version list: from the data folder's cache when it holds
/// that version, else from the shipped text resources; optionally refreshed from the data server.
/// </summary>
public sealed class Helper
{
    public const string POST_FIX = ".json";
    public const string VERSION = "versions";
    public const string DATA = "data";
    public const string SEP = "/";
    private const string RESOURCE_FOLDER = "text/statics/";
    private const float SERVER_TIMEOUT = 15f;
    private const float TABLE_TIMEOUT = 30f;
    /// <summary>Largest version list read from the server: a line per table, a few dozen bytes each.</summary>
    public const int MAX_VERSION_LIST_BYTES = 64 << 10;
    /// <summary>Largest table read from the server or the cache: ours are a few kilobytes; anything far bigger is refused before it fills memory.</summary>
    public const int MAX_TABLE_BYTES = 512 << 10;

    public static Helper? singleton;
    public static JsonObject? staticVersionSet;
    private readonly IParser _parser;

    private Helper(IParser parser) { _parser = parser; }

    /// <summary>Creates the singleton with <paramref name="parser"/>.</summary>
    public static void Init(IParser parser) => singleton = new Helper(parser);

    /// <summary>Loads every table from cache or resources, then calls <paramref name="listener"/> with the outcome at once.</summary>
    public static void Load(Action<bool> listener)
    {
        if (singleton is null)
        {
            Debug.LogError("[Orvane.Statics.Helper.Load] Init was not called; no static data loaded");
            listener(false);
            return;
        }
        listener(singleton.LoadFromResources());
    }

    /// <summary>The data server's base address of this game: DATA_SERVER_URL + "/" + CODE.</summary>
    public static string URL => BuildSetting.DATA_SERVER_URL + SEP + BuildSetting.CODE;

    /// <summary>The version list as JSON text, or the empty text.</summary>
    public static string staticVersions => staticVersionSet?.ToJsonString() ?? "";

    private static string CacheFolder => Application.persistentDataPath + "/Static/";
    private static string CachePath(string name, int version) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}_{2}.txt", CacheFolder, name, version);
    private static string ResourcePath(string name, int version) => RESOURCE_FOLDER + name + "_" + version.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A table name from a version list may become part of a file path only when it is a plain name: no separators, no "..".</summary>
    public static bool IsSafeTableName(string? name)
        => !string.IsNullOrEmpty(name) && name.Length <= 64 && !name.Contains("..")
           && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    /// <summary>Reads the shipped version list and loads each table it names. False when the list is missing or unreadable.</summary>
    public bool LoadFromResources()
    {
        var asset = Resources.Load<TextAsset>(RESOURCE_FOLDER + VERSION);
        if (asset is null)
        {
            Debug.LogError("[Orvane.Statics.Helper.LoadFromResources] the version list text/statics/versions is missing; no static data loaded");
            return false;
        }
        if (ParseObject(asset.text) is not { } list)
        {
            Debug.LogError("[Orvane.Statics.Helper.LoadFromResources] the version list text/statics/versions is not a JSON object; no static data loaded");
            return false;
        }
        staticVersionSet = list;
        foreach (var (name, version) in Entries(list))
        {
            // errors, not warnings: outside development builds only errors reach the log, and a table lost here empties it for the run
            if (!LoadData(name, version, out var text))
                Debug.LogError($"[Orvane.Statics.Helper.LoadFromResources] table {name} version {version} is neither cached nor shipped; it stays empty");
            else if (!IsTable(text))
                Debug.LogError($"[Orvane.Statics.Helper.LoadFromResources] the shipped table {name} version {version} is not a JSON array of a header and records; it stays empty");
            else _parser.ParseStatic(name, text);
        }
        return true;
    }

    /// <summary>The table text of that version: the cached copy when there is a readable one, else the shipped resource.</summary>
    public bool LoadData(string fileName, int version, out string loadedString)
    {
        loadedString = "";
        if (!IsSafeTableName(fileName)) return false;
        var cache = CachePath(fileName, version);
        if (File.Exists(cache))
        {
            try
            {
                var text = CappedFile.ReadAllText(cache, MAX_TABLE_BYTES);
                if (text is not null && IsTable(text)) { loadedString = text; return true; }
                var kept = AtomicFile.KeepAside(cache);
                var why = text is null ? $"larger than {MAX_TABLE_BYTES / 1024} KB" : "unreadable";
                Debug.LogError($"[Orvane.Statics.Helper.LoadData] the cached table {Path.GetFileName(cache)} is {why}; kept it as {Path.GetFileName(kept)} and used the shipped table");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"[Orvane.Statics.Helper.LoadData] could not read the cached table {Path.GetFileName(cache)}: {e.Message}; using the shipped table");
            }
        }
        var asset = Resources.Load<TextAsset>(ResourcePath(fileName, version));
        if (asset is null) return false;
        loadedString = asset.text;
        return true;
    }

    /// <summary>Writes a table text to the cache folder "Static" (atomically).</summary>
    public void SaveToLocal(string fileName, int version, string loadedString)
    {
        if (!IsSafeTableName(fileName)) return;
        try { AtomicFile.WriteAllText(CachePath(fileName, version), loadedString); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Orvane.Statics.Helper.SaveToLocal] could not cache {fileName}_{version}: {e.Message}");
        }
    }

    /// <summary>
    /// Refreshes the tables from the data server: the version list (15 s of frames at most), then
    /// every table whose version is neither cached nor shipped. A server list that cannot be read falls
    /// back to the shipped data. Runs as a timed routine on the main thread.
    /// </summary>
    public static IEnumerator Co_LoadFromServer(Action<bool> listener)
    {
        var self = singleton;
        if (self is null)
        {
            Debug.LogError("[Orvane.Statics.Helper.Co_LoadFromServer] Init was not called");
            listener(false);
            yield break;
        }
        var request = WebText.GetAsync(URL + SEP + VERSION + POST_FIX, TimeSpan.FromSeconds(SERVER_TIMEOUT), MAX_VERSION_LIST_BYTES);
        float timeout = SERVER_TIMEOUT;
        while (!request.IsCompleted)
        {
            timeout -= Time.deltaTime;
            if (timeout <= 0f) break;
            yield return null;
        }
        var text = request.ResultOrDefault(null);
        var list = text is null ? null : ParseObject(text);
        if (list is null)
        {
            Debug.LogError("[Orvane.Statics.Helper.Co_LoadFromServer] the server's version list could not be read ("
                             + (request.IsFaulted ? request.Exception?.InnerException?.Message : request.IsCompleted ? "not a JSON object" : "no answer in time")
                             + "); using the shipped data");
            listener(self.LoadFromResources());
            yield break;
        }
        staticVersionSet = list;
        var versionsPath = Application.persistentDataPath + "/versions.txt";
        Debug.Log("path " + versionsPath);
        try { AtomicFile.WriteAllText(versionsPath, text!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError($"[Orvane.Statics.Helper.Co_LoadFromServer] could not write versions.txt: {e.Message}"); }

        foreach (var (name, version) in Entries(list))
        {
            if (self.LoadData(name, version, out var cached)) { self._parser.ParseStatic(name, cached); continue; }
            var table = WebText.GetAsync(URL + SEP + name + SEP + DATA + POST_FIX, TimeSpan.FromSeconds(TABLE_TIMEOUT), MAX_TABLE_BYTES);
            while (!table.IsCompleted) yield return null;
            var body = table.ResultOrDefault("") ?? "";
            self._parser.ParseStatic(name, body);
            // only a real table is cached: a cached copy always wins over the shipped one
            if (IsTable(body)) self.SaveToLocal(name, version, body);
            else Debug.LogError($"[Orvane.Statics.Helper.Co_LoadFromServer] the server's table {name} version {version} is unusable; not cached");
        }
        listener(true);
    }

    /// <summary>The list's entries with a safe table name, in order; an unsafe name is reported and skipped.</summary>
    private static List<(string name, int version)> Entries(JsonObject list)
    {
        var r = new List<(string, int)>();
        foreach (var (name, node) in list)
        {
            if (!IsSafeTableName(name))
            {
                Debug.LogError($"[Orvane.Statics.Helper] ignored the table name \"{name}\": not a plain name");
                continue;
            }
            string? text;
            try { text = node is JsonValue v ? (v.TryGetValue(out string? s) ? s : v.ToJsonString()) : null; }
            catch (InvalidOperationException) { text = null; } // a text that cannot be decoded reads as version 0
            r.Add((name, text.IntValue()));
        }
        return r;
    }

    /// <summary>The text as a JSON object whose members can all be read, or null (not JSON, not an object, a repeated member).</summary>
    private static JsonObject? ParseObject(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return null;
            _ = o.Count; // members are read lazily: a repeated one throws here, not later in the middle of loading
            return o;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return null; }
    }

    private static bool IsTable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try { return JsonNode.Parse(text) is JsonArray { Count: >= 2 }; }
        catch (JsonException) { return false; }
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        singleton = null;
        staticVersionSet = null;
    }
}

/// <summary>Localised texts of the static data.</summary>
public static class ExtensionMethod
{
    /// <summary>The text of the locale record with key <paramref name="o"/> in the column of <see cref="Orvane.Core.App.Language"/>,
    /// with every backslash-n turned into a line break; <paramref name="o"/> itself when there is no record.</summary>
    public static string Locale(this string o)
    {
        var rec = DataBase.Get<Statics.Locale>(o);
        if (rec is null)
        {
            Debug.Log("<color=#FF0000>Not Found : " + o + "</color>");
            return o;
        }
        var text = Orvane.Core.App.Language switch
        {
            SystemLanguage.English => rec.en,
            SystemLanguage.Japanese => rec.ja,
            SystemLanguage.Korean => rec.ko,
            SystemLanguage.Chinese => rec.zh_simp,
            _ => o,
        };
        return text.Replace("\\n", "\n", StringComparison.Ordinal);
    }
}
