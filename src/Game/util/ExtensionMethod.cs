using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine;

namespace Orvane.Util;

/// <summary>Text, list and record-decoding utilities shared by the data tables and the games.</summary>
public static class ExtensionMethod
{
    private static readonly Dictionary<Type, FieldInfo[]> RecordFields = new();

    // ---- record decoding ----

    /// <summary>Fills every public instance field of <paramref name="o"/> from the JSON member of the same name
    /// (int, enum, float, string, bool; other types are left). An absent node logs "Not JsonClass!!!" and gives false.</summary>
    public static bool DecodeTo<T>(this JsonNode? jsonNode, ref T o) where T : class
    {
        if (jsonNode is not JsonObject obj)
        {
            Debug.Log("Not JsonClass!!!");
            return false;
        }
        foreach (var f in FieldsOf(o.GetType()))
        {
            var text = MemberText(obj, f.Name);
            var ft = f.FieldType;
            if (ft.IsEnum && Enum.GetUnderlyingType(ft) == typeof(int))
            {
                if (!string.IsNullOrEmpty(text) && Enum.TryParse(ft, text, false, out var ev) && Enum.IsDefined(ft, ev!)) f.SetValue(o, ev);
                else f.SetValue(o, Enum.ToObject(ft, text.IntValue()));
            }
            else if (ft == typeof(int)) f.SetValue(o, text.IntValue());
            else if (ft == typeof(float)) f.SetValue(o, text.FloatValue());
            else if (ft == typeof(string)) f.SetValue(o, text ?? "");
            else if (ft == typeof(bool)) f.SetValue(o, text is not null && (text.Length > 0 && !text.Equals("false", StringComparison.OrdinalIgnoreCase)));
        }
        return true;
    }

    /// <summary>The text of a JSON member: strings as they are, numbers and booleans as written; null when absent.</summary>
    private static string? MemberText(JsonObject obj, string name)
    {
        var node = obj[name];
        if (node is null) return null;
        if (node is JsonValue v && v.TryGetValue(out string? s)) return s;
        return node.ToJsonString();
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (RecordFields)
        {
            if (RecordFields.TryGetValue(t, out var fs)) return fs;
            // base classes first, each in declaration order
            var chain = new Stack<Type>();
            for (var x = t; x is not null && x != typeof(object); x = x.BaseType) chain.Push(x);
            var list = new List<FieldInfo>();
            foreach (var x in chain)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken));
            return RecordFields[t] = list.ToArray();
        }
    }

    // ---- number reading ----

    /// <summary>The text as a decimal 32-bit integer (blanks and a sign allowed); 0 when absent or not an integer.</summary>
    public static int IntValue(this string? o)
        => int.TryParse(o, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    public static float FloatValue(this string? o)
        => float.TryParse(o, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
    public static double DoubleValue(this string? o)
        => double.TryParse(o, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0d;
    public static long LongValue(this string? o)
        => long.TryParse(o, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0L;

    /// <summary>True for an absent or empty text and for the text "null".</summary>
    public static bool IsNullOrEmpty([NotNullWhen(false)] this string? str) => string.IsNullOrEmpty(str) || str == "null";

    // ---- shuffles ----

    /// <summary>Five passes, each swapping every element of the first half with a random element of the second half.</summary>
    public static void ShuffleIntList(this List<int> list) => ShuffleHalves(list);
    public static void ShuffleStringList(this List<string> list) => ShuffleHalves(list);
    public static void ShuffleStringList(this string[] array) => ShuffleHalves(array);

    private static void ShuffleHalves<T>(IList<T> list)
    {
        int n = list.Count, h = n / 2;
        for (int pass = 0; pass < 5; pass++)
        {
            if (n <= 1) continue;
            for (int i = 0; i < h; i++)
            {
                int j = h + Engine.Random.Range(0, h);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
    }

    /// <summary>As <see cref="ShuffleIntList"/> for four or more elements; for fewer, one swap of element 0 with a random later one.</summary>
    public static void ShuffleIntArray(this int[] array)
    {
        if (array.Length >= 4) { ShuffleHalves(array); return; }
        if (array.Length < 2) return;
        int max = array.Length - 2;
        int j = max <= 1 ? 1 : Engine.Random.Range(1, max + 1);
        (array[0], array[j]) = (array[j], array[0]);
    }

    // ---- coloured log text ----

    /// <summary>"&lt;color=…&gt;" + o + "&lt;/color&gt;", or the empty text for an empty <paramref name="o"/>.</summary>
    public static string Color(this object? o, string color)
    {
        var s = o?.ToString();
        return string.IsNullOrEmpty(s) ? "" : "<color=" + color + ">" + s + "</color>";
    }
    public static string Red(this object? o) => o.Color("#ff0000");
    public static string Green(this object? o) => o.Color("#00ff00");
    public static string Blue(this object? o) => o.Color("#0000ff");
    public static string Yellow(this object? o) => o.Color("#ffff00");
    public static string Magenta(this object? o) => o.Color("#ff00ff");
    public static string Cyan(this object? o) => o.Color("#00ffff");
    public static string Orange(this object? o) => o.Color("#ffa500");

    // ---- other text helpers ----

    /// <summary>The first <paramref name="length"/> characters and "..." when longer, else the text.</summary>
    public static string Short(this string o, int length) => o.Length > length ? o[..length] + "..." : o;

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string Md5Sum(this string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>"skin_piece" → "SkinPiece": first character upper-cased, each "_" dropped and the next upper-cased.</summary>
    public static string ConvertClassString(this string text)
    {
        var sb = new StringBuilder(text.Length);
        bool upper = true;
        foreach (var ch in text)
        {
            if (ch == '_') { upper = true; continue; }
            sb.Append(upper ? char.ToUpperInvariant(ch) : ch);
            upper = false;
        }
        return sb.ToString();
    }

    /// <summary>The object's text form, then one line per public field: name, colon, value.</summary>
    public static string Obj2String(this object o)
    {
        var sb = new StringBuilder(o.ToString());
        foreach (var f in FieldsOf(o.GetType())) sb.Append('\n').Append(f.Name).Append(':').Append(f.GetValue(o));
        return sb.ToString();
    }

    /// <summary>A JSON object of the object's bool, int, float, double and non-empty string fields.</summary>
    public static JsonObject EncodeToJsonClass(this object o)
    {
        var j = new JsonObject();
        foreach (var f in FieldsOf(o.GetType()))
            switch (f.GetValue(o))
            {
                case bool b: j[f.Name] = b; break;
                case int i: j[f.Name] = i; break;
                case float fl: j[f.Name] = fl; break;
                case double d: j[f.Name] = d; break;
                case string s when s.Length > 0: j[f.Name] = s; break;
            }
        return j;
    }

    public static string EncodeToBase64(this string txt) => Orvane.Core.ExtensionMethod.EncodeToBase64(txt);
    public static string DecodeFromBase64(this string base64) => Orvane.Core.ExtensionMethod.DecodeFromBase64(base64);

    /// <summary>The text re-encoded from the system code page to UTF-16.</summary>
    public static string Unicode(this string o)
    {
        var bytes = Encoding.Convert(Encoding.Default, Encoding.Unicode, Encoding.Default.GetBytes(o));
        return Encoding.Unicode.GetString(bytes);
    }

    /// <summary>Characters 32–126 kept; every other character as backslash-u and four lower-case hexadecimal digits.</summary>
    public static string UTF8(this string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
            if (ch is >= ' ' and <= '~') sb.Append(ch);
            else sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public static string Join(this IEnumerable<string> list, string delimiter) => string.Join(delimiter, list);

    /// <summary>The text split at the separator; an empty text or "null" gives an empty list.</summary>
    public static List<string> ToStringList(this string? s, char separator)
        => s.IsNullOrEmpty() ? new List<string>() : s.Split(separator).ToList();

    /// <summary>The text split at the separator as integers: empty parts skipped, unparsable parts 0.</summary>
    public static List<int> ToIntList(this string? s, char separator)
    {
        var r = new List<int>();
        if (s.IsNullOrEmpty()) return r;
        foreach (var p in s.Split(separator)) if (p.Length > 0) r.Add(p.IntValue());
        return r;
    }

    // ---- object helpers ----

    /// <summary>Depth-first search of the children for the first with exactly that name. Not an extension:
    /// <see cref="ComponentExtensions.GetChildWith(GameObject?, string)"/> is the engine's find-by-name.</summary>
    public static GameObject? GetChildWith(GameObject o, string name)
        => o.transform.FindDeep(name).TryGetAlive(out var found) ? found.gameObject : null;

    /// <summary>The names of the descendants that contain <paramref name="name"/>, with it removed, without repeats.</summary>
    public static List<string> GetChildNames(this GameObject o, string name, bool isActiveOnly)
    {
        var r = new List<string>();
        foreach (var t in Descendants(o.transform, isActiveOnly))
            if (t.name.Contains(name, StringComparison.Ordinal))
            {
                var n = t.name.Replace(name, "", StringComparison.Ordinal);
                if (!r.Contains(n)) r.Add(n);
            }
        return r;
    }

    /// <summary>Every descendant with exactly that name.</summary>
    public static List<GameObject> GetChildsWithName(this GameObject o, string name, bool isActiveOnly)
    {
        var r = new List<GameObject>();
        foreach (var t in Descendants(o.transform, isActiveOnly)) if (t.name == name) r.Add(t.gameObject);
        return r;
    }

    /// <summary>Sets the layer of the object and all its descendants.</summary>
    public static void SetLayerWithChildren(this GameObject? o, int layer)
    {
        if (o == null) { Debug.Log("[SetLayerWithChildren] This object is null !"); return; }
        ObjectUtil.ChangeLayerWithAllChilds(o, layer);
    }

    private static IEnumerable<Transform> Descendants(Transform t, bool activeOnly)
    {
        foreach (var c in t.Children.ToArray())
        {
            if (activeOnly && !c.gameObject.activeInHierarchy) continue;
            yield return c;
            foreach (var d in Descendants(c, activeOnly)) yield return d;
        }
    }
}
