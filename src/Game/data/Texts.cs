using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Orvane.Core;

/// <summary>
/// The game's own texts in the player's language. Each language has one table,
/// <c>Resources/text/lang/CODE.json</c>: a JSON object of key → text, with <c>{0}</c>, <c>{1}</c> for
/// values. The language is chosen from the system's language at first start, kept in the preference
/// store and switched in the options popup.
/// <para>
/// Adding a text: put its key and English text in <c>en.json</c> and the same key with its translation
/// in every other table, then read it with <see cref="Get"/> or <see cref="Format"/>. Keys are grouped
/// by screen or game ("result.next", "rlgl.timer"). A key missing from a table shows the English text;
/// a test checks that every table has exactly the English keys and that the bundled font draws every
/// text (after new characters, run tools/make_font_subset.py). Screens that stay open listen to
/// <see cref="Changed"/> to redraw.
/// </para>
/// </summary>
public static class Texts
{
    /// <summary>The preference-store key of the chosen language.</summary>
    public const string PREF_KEY = "Language";
    /// <summary>The language every table falls back to.</summary>
    public const string FALLBACK = "en";
    /// <summary>The languages with a table, in the order the options popup cycles through them.</summary>
    public static readonly string[] Languages = ["en", "zh"];

    private const string TABLE_PATH = "text/lang/";

    private static readonly Dictionary<string, Dictionary<string, string>> Tables = new();
    private static readonly HashSet<string> ReportedMissing = new();
    private static string? _current;

    /// <summary>The system's language as a locale name ("zh_CN.UTF-8", "en-US"); tests replace it.</summary>
    public static Func<string> SystemLocale { get; set; } = ReadSystemLocale;

    /// <summary>Raised after the language changed.</summary>
    public static event Action? Changed;

    /// <summary>The language in use: the saved choice, else the system's language (saved at once).</summary>
    public static string Current => _current ??= Initial();

    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public static string Get(string key)
    {
        if (Table(Current).TryGetValue(key, out var text)) return text;
        if (Table(FALLBACK).TryGetValue(key, out text)) return text;
        if (ReportedMissing.Add(key)) Debug.LogError($"[Orvane.Core.Texts.Get] no text has the key \"{key}\"");
        return key;
    }

    /// <summary>The text of <paramref name="key"/> with its values filled in.</summary>
    public static string Format(string key, params object?[] values)
    {
        var template = Get(key);
        try { return string.Format(CultureInfo.InvariantCulture, template, values); }
        catch (FormatException)
        {
            if (ReportedMissing.Add("format:" + key)) Debug.LogError($"[Orvane.Core.Texts.Format] the text of \"{key}\" in {Current} is not a valid template");
            return template;
        }
    }

    /// <summary>The name of a language in that language ("简体中文").</summary>
    public static string NameOf(string language)
        => Table(language).TryGetValue("language.name", out var n) ? n : language;

    /// <summary>Switches to <paramref name="language"/> and saves the choice; false for a language without a table.</summary>
    public static bool SetLanguage(string language)
    {
        if (!Languages.Contains(language))
        {
            Debug.LogError($"[Orvane.Core.Texts.SetLanguage] there is no table for the language {Application.Printable(language, 40)}");
            return false;
        }
        bool changed = Current != language;
        _current = language;
        PlayerPrefs.SetString(PREF_KEY, language);
        PlayerPrefs.Save();
        if (changed) Changed?.Invoke();
        return true;
    }

    /// <summary>The next language of <see cref="Languages"/> after the current one.</summary>
    public static string NextLanguage()
    {
        int i = -1;
        for (int k = 0; k < Languages.Length; k++) if (Languages[k] == Current) i = k;
        return Languages[(i + 1) % Languages.Length];
    }

    /// <summary>The table language for a locale name: Chinese locales read the Chinese table, everything else English.</summary>
    public static string FromLocale(string? locale)
    {
        var l = (locale ?? "").Trim().ToLowerInvariant();
        return l.StartsWith("zh", StringComparison.Ordinal) ? "zh" : FALLBACK;
    }

    private static string Initial()
    {
        var saved = PlayerPrefs.GetString(PREF_KEY, "");
        if (Languages.Contains(saved)) return saved;
        if (saved.Length > 0) Debug.LogError($"[Orvane.Core.Texts] the saved language {Application.Printable(saved, 40)} has no table; using the system's language");
        var chosen = FromLocale(SystemLocale());
        PlayerPrefs.SetString(PREF_KEY, chosen);
        PlayerPrefs.Save();
        return chosen;
    }

    /// <summary>The POSIX locale variables in their order of precedence, then the process culture.</summary>
    private static string ReadSystemLocale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(v)) return v;
        }
        return CultureInfo.CurrentUICulture.Name;
    }

    private static Dictionary<string, string> Table(string language)
    {
        if (Tables.TryGetValue(language, out var t)) return t;
        t = Load(language);
        Tables[language] = t;
        return t;
    }

    private static Dictionary<string, string> Load(string language)
    {
        var t = new Dictionary<string, string>(StringComparer.Ordinal);
        var asset = Resources.Load<TextAsset>(TABLE_PATH + language);
        if (asset is null)
        {
            Debug.LogError($"[Orvane.Core.Texts] the text table {TABLE_PATH}{language} is missing; showing English");
            return t;
        }
        try
        {
            if (JsonNode.Parse(asset.text) is not JsonObject o) throw new JsonException("not a JSON object");
            foreach (var (key, node) in o)
                if (node is JsonValue v && v.TryGetValue(out string? s)) t[key] = s;
                else Debug.LogError($"[Orvane.Core.Texts] the text \"{key}\" of {language} is not a string; skipped");
        }
        catch (JsonException e)
        {
            Debug.LogError($"[Orvane.Core.Texts] the text table {language} is malformed ({e.Message}); showing English");
            t.Clear();
        }
        return t;
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        Tables.Clear();
        ReportedMissing.Clear();
        _current = null;
        SystemLocale = ReadSystemLocale;
        Changed = null;
    }
}
