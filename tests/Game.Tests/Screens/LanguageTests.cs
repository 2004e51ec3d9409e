/*
 * Checks the language tables and the choice of language in Texts. One test compares the JSON
 * tables on disk with each other; the others run the game. A known saved language wins, then the
 * system locale, then English. The choice is made when Texts is first used, so tests replace
 * SystemLocale or the saved value right after opening a GameRun, before any text is read.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Orvane.Core;
using Orvane.Tests.Screens;

namespace Orvane.Tests;

public class LanguageTests
{
    private static readonly Regex Placeholder = new(@"\{(\d+)\}", RegexOptions.Compiled);

    private static Dictionary<string, string> TableFile(string language)
    {
        // Reads the file beside the test program, not through Texts, so the tables are judged as
        // they are on disk.
        var path = Path.Combine(AppContext.BaseDirectory, "Resources", "text", "lang", language + ".json");
        return JsonNode.Parse(File.ReadAllText(path))!.AsObject().ToDictionary(kv => kv.Key, kv => kv.Value!.GetValue<string>());
    }

    /// <summary>
    /// Distinct and sorted, so a translation may reorder or repeat its values: "{1} of {0}" and
    /// "{0}/{1}" both give "{0},{1}".
    /// </summary>
    private static string Holes(string text) => string.Join(",", Placeholder.Matches(text).Select(m => m.Value).Distinct().Order());

    [Fact]
    public void Every_table_has_exactly_the_english_keys_with_the_same_placeholders()
    {
        var en = TableFile(Texts.FALLBACK);
        foreach (var language in Texts.Languages)
        {
            var table = TableFile(language);
            // Comparing the sorted keys catches missing keys as well as extra ones, and it makes
            // the lookup en[key] below certain to succeed.
            Assert.Equal(en.Keys.Order(), table.Keys.Order());
            foreach (var (key, text) in table)
            {
                Assert.False(string.IsNullOrWhiteSpace(text), $"{language}:{key} is empty");
                Assert.True(Holes(en[key]) == Holes(text), $"{language}:{key} fills other values than English");
            }
        }
    }

    /// <summary>
    /// Only the language part of a locale counts, whatever follows it; "C" and an empty locale
    /// match no table and give English.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "zh", "阶段 2  关卡 3")]
    [InlineData("zh-Hans", "zh", "阶段 2  关卡 3")]
    [InlineData("en_GB.UTF-8", "en", "Round 2  Level 3")]
    [InlineData("C", "en", "Round 2  Level 3")]
    [InlineData("", "en", "Round 2  Level 3")]
    public void The_first_start_takes_the_system_language_and_keeps_it(string locale, string expected, string roundLevel)
    {
        using var run = new GameRun();
        Texts.SystemLocale = () => locale;
        Assert.Equal(expected, Texts.Current);
        Assert.Equal(roundLevel, Texts.Format("round_level", 2, 3));
        Assert.Equal(expected, PlayerPrefs.GetString(Texts.PREF_KEY));
    }

    [Fact]
    public void A_switched_language_is_saved_and_wins_over_the_system_language_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "orvane-lang-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new GameRun(dataPath: dir))
            {
                Assert.Equal("en", Texts.Current);
                int changes = 0;
                Texts.Changed += () => changes++;
                Assert.True(Texts.SetLanguage(Texts.NextLanguage()));
                Assert.Equal(("zh", 1), (Texts.Current, changes));
                Assert.Equal(SystemLanguage.Chinese, App.Language);
                // An unknown code is refused: the call returns false, the language stays and
                // Changed isn't raised, so the count remains 1.
                Assert.False(Texts.SetLanguage("xx"));
                Assert.Equal(("zh", 1), (Texts.Current, changes));
            }
            using (new GameRun(dataPath: dir))
            {
                Assert.Equal("zh", Texts.Current);
                Assert.Equal("阶段 4", Texts.Format("round", 4));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_missing_key_shows_the_key_with_one_error_and_an_unknown_saved_language_falls_back_to_the_system()
    {
        using var run = new GameRun();
        PlayerPrefs.SetString(Texts.PREF_KEY, "tlh");
        Texts.SystemLocale = () => "zh_TW";
        Assert.Equal("zh", Texts.Current);
        Assert.Equal("no.such.key", Texts.Get("no.such.key"));
        Assert.Equal("no.such.key", Texts.Get("no.such.key"));
        // The key was asked for twice but may be logged only once; the unknown saved code likewise
        // gets a single error.
        Assert.Equal(1, run.Host.Logs.Count(l => l.type == LogType.Error && l.message.Contains("no.such.key", StringComparison.Ordinal)));
        Assert.Equal(1, run.Host.Logs.Count(l => l.type == LogType.Error && l.message.Contains("\"tlh\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_options_popup_switches_the_language_of_the_screens_already_open_and_saves_it()
    {
        using var run = new GameRun();
        var lobby = run.BootToLobby();
        Assert.Equal("Round 1", lobby.RoundText!.text);
        PopupOption.Show();
        run.Host.Step(2);
        var popup = EngineObject.FindObjectOfType<PopupOption>()!;
        run.Tap(popup[PopupOption.BTN.Language]);
        run.Host.Step();
        // No scene is loaded again here: the lobby and popup found earlier must change their own
        // labels.
        Assert.Equal("阶段 1", lobby.RoundText.text);
        Assert.Equal("开始", lobby[Lobby.BTN.Start].transform.Find("Label")!.GetComponent<Engine.UI.Text>()!.text);
        Assert.Equal("简体中文", popup[PopupOption.BTN.Language].transform.Find("Label")!.GetComponent<Engine.UI.Text>()!.text);
        Assert.Equal("zh", PlayerPrefs.GetString(Texts.PREF_KEY));
        Assert.Contains("\"zh\"", File.ReadAllText(PlayerPrefs.FilePath));
    }
}
