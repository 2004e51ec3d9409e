using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Orvane.Util;

namespace Orvane.Statics;

/// <summary>The in-memory static-data tables: per record type, one map by id and one by key.</summary>
public static class DataBase
{
    public enum TYPE_BY { ID = 0, KEY = 1 }

    private static readonly Dictionary<Type, Dictionary<int, Data>> object_set_by_id = new();
    private static readonly Dictionary<Type, Dictionary<string, Data>> object_set_by_key = new();

    /// <summary>Fills the tables of <typeparamref name="T"/> from a table file: an array whose element 0 is a header
    /// (its "id" and "key" members decide the indexes) and whose later elements are records.</summary>
    public static void Parse<T>(string? jsonString) where T : Data, new()
    {
        if (jsonString is null) return;
        try { ParseTable<T>(jsonString); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or JsonException)
        {
            // a record the reader refuses (a repeated member, a value of the wrong kind) ends the table there
            Debug.LogError($"[Orvane.Statics.DataBase.Parse] the {typeof(T).Name} table has a record that cannot be read ({e.Message}); the records before it are kept");
        }
    }

    private static void ParseTable<T>(string jsonString) where T : Data, new()
    {
        JsonArray? arr;
        try { arr = JsonNode.Parse(jsonString) as JsonArray; }
        catch (JsonException) { arr = null; }
        if (arr is null || arr.Count < 2)
        {
            Debug.LogError("!!!");
            return;
        }
        var header = arr[0] as JsonObject;
        bool byId = header?.ContainsKey("id") == true, byKey = header?.ContainsKey("key") == true;
        Dictionary<int, Data>? ids = null;
        Dictionary<string, Data>? keys = null;
        if (byId && !object_set_by_id.TryGetValue(typeof(T), out ids)) object_set_by_id[typeof(T)] = ids = new();
        if (byKey && !object_set_by_key.TryGetValue(typeof(T), out keys)) object_set_by_key[typeof(T)] = keys = new();
        for (int i = 1; i < arr.Count; i++)
        {
            if (arr[i] is not JsonObject o) continue;
            var rec = new T();
            if (ids is not null)
            {
                int id = Text(o, "id").IntValue();
                if (id > 0) ids[id] = rec; // a repeated id: the later record wins
            }
            if (keys is not null)
            {
                var k = Text(o, "key");
                if (!string.IsNullOrEmpty(k)) keys[k] = rec;
            }
            o.DecodeTo(ref rec);
            rec.ParseJson();
        }
    }

    private static string? Text(JsonObject o, string name)
        => o[name] is JsonValue v ? (v.TryGetValue(out string? s) ? s : v.ToJsonString()) : null;

    public static T? Get<T>(int id) where T : Data
        => object_set_by_id.TryGetValue(typeof(T), out var m) && m.TryGetValue(id, out var d) ? d as T : null;

    public static T? Get<T>(string? key) where T : Data
        => key is not null && object_set_by_key.TryGetValue(typeof(T), out var m) && m.TryGetValue(key, out var d) ? d as T : null;

    /// <summary>The number of records of <typeparamref name="T"/> held by id.</summary>
    public static int GetCount<T>() where T : Data
        => object_set_by_id.TryGetValue(typeof(T), out var m) ? m.Count : 0;

    public static int[] GetIds<T>() where T : Data
        => object_set_by_id.TryGetValue(typeof(T), out var m) ? m.Keys.ToArray() : [];

    public static string[] GetKeys<T>() where T : Data
        => object_set_by_key.TryGetValue(typeof(T), out var m) ? m.Keys.ToArray() : [];

    public static T[] GetValues<T>(TYPE_BY by) where T : Data => GetValuesToList<T>(by).ToArray();

    /// <summary>All records of <typeparamref name="T"/> from the id map or the key map; empty without such a table.</summary>
    public static List<T> GetValuesToList<T>(TYPE_BY by) where T : Data
    {
        IEnumerable<Data>? src = by switch
        {
            TYPE_BY.ID => object_set_by_id.GetValueOrDefault(typeof(T))?.Values,
            TYPE_BY.KEY => object_set_by_key.GetValueOrDefault(typeof(T))?.Values,
            _ => null,
        };
        return src is null ? new List<T>() : src.OfType<T>().ToList();
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        object_set_by_id.Clear();
        object_set_by_key.Clear();
    }
}
