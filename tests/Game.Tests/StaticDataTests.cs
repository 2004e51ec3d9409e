/*
 * Checks how static tables reach the DataBase: parsed from JSON text, loaded from the shipped or
 * cached copy, or refreshed from a server, together with the build settings that form the server
 * address. Tests that need game state open a GameRun, whose data path holds the "Static" cache
 * folder and versions.txt. Loading goes through Helper.Init and then Helper.Load, while server
 * tests go through RunServerRefresh, which puts a FakeDataServer behind WebText. Outcomes are read
 * from DataBase, from the files on disk and from the host's log.
 */
using System.Net;
using System.Net.Http;
using System.Text.Json.Nodes;
using Engine;
using Orvane.Statics;
using Orvane.Util;

namespace Orvane.Tests;

public class StaticDataTests
{
    /// <summary>
    /// count, speed, label and kind start at values a failed decode does not produce (it gives 0,
    /// 0, empty text and None), so a field that was decoded badly can be told from one that was
    /// never written.
    /// </summary>
    private sealed class Rec : Data
    {
        /// <summary>
        /// The order matters: the text "2" must give Silver by number, and an unknown name ends at
        /// 0, which is None.
        /// </summary>
        public enum Kind { None, Gold, Silver }
        public int count = -1;
        public float speed = -1f;
        public string label = "unset";
        public bool on = true;
        public Kind kind = Kind.Gold;
        /// <summary>
        /// No table text here has this member, and the initial list must survive. A missing text
        /// field behaves differently: it becomes empty, not "unset".
        /// </summary>
        public List<int> untouched = [7];
    }

    /// <summary>
    /// The first array element is the header. The members it has decide which maps are filled, and
    /// it is not a record itself.
    /// </summary>
    [Fact]
    public void A_table_is_indexed_by_what_its_header_names_and_only_positive_ids_count()
    {
        using var run = new GameRun();
        // This header has only "key", so the id 5 is ignored and no id map exists. The bare 7 and
        // the row with an empty key are skipped, which leaves "a" and "b".
        DataBase.Parse<Rec>("""[{"key":""},{"id":5,"key":"a"},{"key":"b"},7,{"key":""}]""");
        Assert.Equal(0, DataBase.GetCount<Rec>());
        Assert.Null(DataBase.Get<Rec>(5));
        Assert.Equal(["a", "b"], DataBase.GetKeys<Rec>());

        DataBase.ResetStatics();
        // With both members in the header, the id written as text "3" counts, while 0 and -2 stay
        // out of the id map. Their keys still count, so the key map holds x, zero and neg, and the
        // id map holds one record.
        DataBase.Parse<Rec>("""[{"id":0,"key":""},{"id":"3","key":"x"},{"id":0,"key":"zero"},{"id":-2,"key":"neg"}]""");
        Assert.Equal([3], DataBase.GetIds<Rec>());
        Assert.Same(DataBase.Get<Rec>(3), DataBase.Get<Rec>("x")); // one record object in both maps
        Assert.NotNull(DataBase.Get<Rec>("neg"));
        Assert.Equal(3, DataBase.GetValues<Rec>(DataBase.TYPE_BY.KEY).Length);
        Assert.Single(DataBase.GetValuesToList<Rec>(DataBase.TYPE_BY.ID));
        // A value outside the enum gives an empty result instead of throwing.
        Assert.Empty(DataBase.GetValues<Rec>((DataBase.TYPE_BY)7));
        Assert.Null(DataBase.Get<RemoteConfig>("x")); // another type has no table
    }

    /// <summary>
    /// The cases are an object, an array with only a header, an array cut off before its end, and
    /// text that is no JSON. An array needs at least the header and one row to replace a table.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[{\"key\":\"\"}]")]
    [InlineData("[{\"key\":\"\"},{\"key\":\"a\"}")]
    [InlineData("not json")]
    public void A_table_text_that_is_not_an_array_of_two_logs_and_leaves_the_table(string text)
    {
        using var run = new GameRun();
        // A good table goes in first, so the last assertion can show that the bad text did not
        // clear it.
        DataBase.Parse<Rec>("""[{"key":""},{"key":"keep"}]""");
        DataBase.Parse<Rec>(text);
        Assert.True(run.Host.HasLog("!!!", LogType.Error));
        Assert.Equal(["keep"], DataBase.GetKeys<Rec>());
    }

    [Fact]
    public void Records_decode_each_field_kind_from_its_member_text()
    {
        using var run = new GameRun();
        // Row 1 has well-formed text, with "TRUE" in capitals to show that case does not matter.
        // In row 2, "4.5" is no whole number and "x" no number, so both give 0, and the kind is
        // given by number.
        DataBase.Parse<Rec>("""
            [{"id":0,"key":""},
             {"id":1,"count":"42","speed":"2.5","label":"hi","on":"TRUE","kind":"Silver"},
             {"id":2,"count":"4.5","speed":"x","on":"false","kind":"2"},
             {"id":3,"on":"yes","kind":"Bronze"}]
            """);
        var a = DataBase.Get<Rec>(1)!;
        Assert.Equal((42, 2.5f, "hi", true, Rec.Kind.Silver), (a.count, a.speed, a.label, a.on, a.kind));
        // Row 2 has no label member, so the label is empty text and not the "unset" it was
        // constructed with.
        var b = DataBase.Get<Rec>(2)!;
        Assert.Equal((0, 0f, "", false, Rec.Kind.Silver), (b.count, b.speed, b.label, b.on, b.kind));
        var c = DataBase.Get<Rec>(3)!;
        Assert.Equal((true, Rec.Kind.None), (c.on, c.kind)); // any other text is true; an unknown name falls back to the number
        Assert.Equal([7], c.untouched);

        Rec r = new();
        // A missing JSON node reports false instead of throwing, even when called on null.
        Assert.False(((JsonNode?)null).DecodeTo(ref r));
    }

    [Fact]
    public void Shipped_tables_load_with_the_chosen_defaults()
    {
        using var run = new GameRun();
        Helper.Init(new Parser());
        // Starts as null so that a callback that never came differs from one that reported
        // failure. No frame is stepped before the check, so Load must call back before it returns.
        bool? ok = null;
        Helper.Load(s => ok = s);
        Assert.True(ok);
        Assert.Equal("1", DataBase.Get<RemoteConfig>(RemoteConfig.ENABLE_INTERSTITIAL)!.value);
        Assert.Equal(0, DataBase.Get<RemoteConfig>(RemoteConfig.ENABLE_SNS_POPUP)!.value.IntValue());
        Assert.Equal(0, DataBase.Get<RemoteConfig>(RemoteConfig.ENABLE_REDIRECT_POPUP)!.value.IntValue());
        Assert.Equal(0, DataBase.Get<RemoteConfig>(RemoteConfig.GLASS_BRIDGE_LIFE)!.value.IntValue());
        Assert.Equal(1, DataBase.Get<RemoteConfig>(RemoteConfig.DEFAULT_BG_MODEL)!.value.IntValue());
        // One value carries two settings as a single text, "60;1", split at the semicolon.
        Assert.Equal(["60", "1"], DataBase.Get<RemoteConfig>(RemoteConfig.INTERSTIAL_N_SEC_N_SHOW)!.value.Split(';'));
        // every key the game declares has a record
        foreach (var f in typeof(RemoteConfig).GetFields().Where(f => f.IsLiteral))
            Assert.NotNull(DataBase.Get<RemoteConfig>((string)f.GetValue(null)!));
        Assert.True(DataBase.GetCount<Skin>() > 0);
        // The exact text is compared, so shipping another table or raising a version means
        // changing this line and the tests that write cache files for version 1.
        Assert.Equal("""{"RemoteConfig":1,"Skin":1}""", Helper.staticVersions);
    }

    /// <summary>
    /// Cache files are named table_version.txt. The shipped list names version 1 for both tables,
    /// so only the files ending in _1 are candidates.
    /// </summary>
    [Fact]
    public void A_cached_table_of_the_listed_version_wins_and_other_versions_or_unreadable_copies_do_not()
    {
        using var run = new GameRun();
        var cache = Path.Combine(run.DataPath, "Static");
        Directory.CreateDirectory(cache);
        File.WriteAllText(Path.Combine(cache, "RemoteConfig_1.txt"), """[{"id":0,"key":""},{"id":1,"key":"ENABLE_INTERSTITIAL","value":"cached"}]""");
        // The array breaks off inside its second row, so parsing must fail.
        File.WriteAllText(Path.Combine(cache, "Skin_1.txt"), """[{"id":0,"key":""},{"id":1,""");
        // A newer version alone is no reason to use a file: the list does not name 2, so this one
        // must be ignored.
        File.WriteAllText(Path.Combine(cache, "RemoteConfig_2.txt"), """[{"id":0,"key":""},{"id":1,"key":"DEFAULT_INTRO","value":"v2"}]""");
        Helper.Init(new Parser());
        Helper.Load(_ => { });

        Assert.Equal("cached", DataBase.Get<RemoteConfig>("ENABLE_INTERSTITIAL")!.value);
        Assert.Null(DataBase.Get<RemoteConfig>("DEFAULT_INTRO")); // the version-1 cache replaced the whole table
        Assert.True(DataBase.GetCount<Skin>() > 0);              // the broken skin cache fell back to the shipped table
        // The unreadable copy is kept on disk under a new name ending in .corrupt- and more, so
        // the bad file does not stay under the name that is looked up.
        Assert.Single(Directory.GetFiles(cache, "Skin_1.txt.corrupt-*"));
        Assert.True(run.Host.HasLog("cached table Skin_1.txt is unreadable", LogType.Error));
    }

    [Fact]
    public void A_cached_table_that_cannot_be_opened_falls_back_to_the_shipped_table()
    {
        using var run = new GameRun();
        var cache = Path.Combine(run.DataPath, "Static");
        Directory.CreateDirectory(cache);
        var path = Path.Combine(cache, "Skin_1.txt");
        // The content is valid and has a single record, so the failure can come only from opening
        // it, and a count above one proves that the shipped table was loaded.
        File.WriteAllText(path, """[{"id":0,"key":""},{"id":1,"key":"x"}]""");
        // FileShare.None makes any second open fail while this handle lives, so the load has to
        // happen inside the block.
        using (File.Open(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) // held by another writer
        {
            Helper.Init(new Parser());
            Helper.Load(_ => { });
        }
        Assert.True(DataBase.GetCount<Skin>() > 1);
        Assert.True(run.Host.HasLog("could not read the cached table Skin_1.txt", LogType.Error));
    }

    /// <summary>
    /// Answers by exact address from the dictionary, without any network. An address that is
    /// absent, or present with a null body, gets a 404.
    /// </summary>
    private sealed class FakeDataServer(Dictionary<string, string?> answers) : HttpMessageHandler
    {
        /// <summary>
        /// Addresses in the order they were asked for, which a test compares exactly. Writes are
        /// locked because an HTTP handler may be called from different threads.
        /// </summary>
        public readonly List<string> Asked = new();
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var url = request.RequestUri!.ToString();
            lock (Asked) Asked.Add(url);
            return Task.FromResult(answers.TryGetValue(url, out var body) && body is not null
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) }
                : new HttpResponseMessage(HttpStatusCode.NotFound));
        }
    }

    /// <summary>
    /// Runs one whole refresh against the fake server and returns what its callback reported. The
    /// coroutine advances only with the host's frames, so the host is stepped until the callback
    /// has set the result, for at most 10 seconds. The handler is set before anything can send a
    /// request.
    /// </summary>
    private static bool RunServerRefresh(GameRun run, FakeDataServer server)
    {
        WebText.Handler = server;
        Helper.Init(new Parser());
        bool? result = null;
        var holder = new GameObject("refresh").AddComponent<Holder>();
        holder.StartCoroutine(Helper.Co_LoadFromServer(ok => result = ok));
        run.Host.StepUntil(() => result is not null, 10f, "the refresh to end");
        return result!.Value;
    }

    /// <summary>
    /// Has no behaviour of its own. A coroutine needs a component on a game object to run on.
    /// </summary>
    private sealed class Holder : Behaviour { }

    /// <summary>
    /// Must equal the address Helper builds from the shipped build settings, since the fake server
    /// matches whole addresses and answers 404 to others.
    /// </summary>
    private const string Base = "https://data.orvane.example/ovt";

    /// <summary>
    /// The list has one newer table, one already shipped version, two names containing path
    /// separators and one table whose answer is HTML. The refresh still reports success, because
    /// one bad entry does not fail the others.
    /// </summary>
    [Fact]
    public void The_server_refresh_downloads_new_versions_caches_them_and_never_lets_a_name_escape_the_cache_folder()
    {
        using var run = new GameRun();
        var server = new FakeDataServer(new()
        {
            [Base + "/versions.json"] = """{"RemoteConfig":2,"Skin":1,"../../evil":1,"a/b":1,"Broken":4}""",
            [Base + "/RemoteConfig/data.json"] = """[{"id":0,"key":""},{"id":1,"key":"ENABLE_INTERSTITIAL","value":"0"}]""",
            [Base + "/Broken/data.json"] = "<html>oops</html>",
        });
        Assert.True(RunServerRefresh(run, server));

        Assert.Equal("0", DataBase.Get<RemoteConfig>("ENABLE_INTERSTITIAL")!.value);
        Assert.True(File.Exists(Path.Combine(run.DataPath, "Static", "RemoteConfig_2.txt")));
        Assert.False(File.Exists(Path.Combine(run.DataPath, "Static", "Broken_4.txt"))); // a broken answer is not cached
        // The order follows the list. The two names with separators are missing here, so they were
        // refused before a request was made.
        Assert.Equal([Base + "/versions.json", Base + "/RemoteConfig/data.json", Base + "/Broken/data.json"], server.Asked); // Skin 1 is shipped
        Assert.Equal(2, run.Host.Logs.Count(l => l.message.Contains("not a plain name")));
        Assert.Contains("\"RemoteConfig\":2", File.ReadAllText(Path.Combine(run.DataPath, "versions.txt")));
        Assert.Equal(["RemoteConfig_2.txt"], Directory.GetFiles(Path.Combine(run.DataPath, "Static")).Select(f => Path.GetFileName(f)!).ToArray());
        // From the Static folder, "../../evil" would land beside the data folder, which is why its
        // parent is searched.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(run.DataPath)!, "evil*"));
    }

    /// <summary>
    /// Each case makes one source too large and leaves the others valid, so each limit is tested
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("version list")]
    [InlineData("table")]
    [InlineData("cached table")]
    public void A_list_or_table_beyond_its_size_limit_is_not_read_from_the_server_or_the_cache(string which)
    {
        using var run = new GameRun();
        const string table = """[{"id":0,"key":""},{"id":1,"key":"ENABLE_INTERSTITIAL","value":"0"}]""";
        // still valid JSON: only its size is wrong
        string Padded(string json, int limit) => json + new string(' ', limit);
        // The cached copy is read by a plain load. The other two cases need the fake server and a
        // refresh.
        if (which == "cached table")
        {
            Directory.CreateDirectory(Path.Combine(run.DataPath, "Static"));
            // Adding as many spaces as the limit allows makes the text longer than the limit by
            // exactly the length of the JSON.
            File.WriteAllText(Path.Combine(run.DataPath, "Static", "RemoteConfig_1.txt"), Padded(table, Helper.MAX_TABLE_BYTES));
            Helper.Init(new Parser());
            Helper.Load(_ => { });
            Assert.Single(Directory.GetFiles(Path.Combine(run.DataPath, "Static"), "RemoteConfig_1.txt.corrupt-*"));
            Assert.True(run.Host.HasLog($"is larger than {Helper.MAX_TABLE_BYTES / 1024} KB", LogType.Error));
        }
        else
        {
            var server = new FakeDataServer(new()
            {
                [Base + "/versions.json"] = which == "version list" ? Padded("""{"RemoteConfig":2}""", Helper.MAX_VERSION_LIST_BYTES) : """{"RemoteConfig":2}""",
                [Base + "/RemoteConfig/data.json"] = which == "table" ? Padded(table, Helper.MAX_TABLE_BYTES) : table,
            });
            // An oversized answer is logged and dropped, yet the refresh as a whole still reports
            // true.
            Assert.True(RunServerRefresh(run, server));
            Assert.False(File.Exists(Path.Combine(run.DataPath, "Static", "RemoteConfig_2.txt")));
            Assert.True(run.Host.HasLog(which == "table" ? "table RemoteConfig version 2 is unusable"
                : $"version list could not be read (the answer is longer than {Helper.MAX_VERSION_LIST_BYTES / 1024} KB", LogType.Error));
        }
        // the shipped value, or none where the list names a version that only the server has
        Assert.Equal(which == "table" ? null : "1", DataBase.Get<RemoteConfig>("ENABLE_INTERSTITIAL")?.value);
    }

    /// <summary>
    /// The array is never closed, so the list cannot be parsed. The refresh still succeeds with the
    /// shipped table, and versions.txt is not written, so the bad list leaves no trace for the next
    /// start.
    /// </summary>
    [Fact]
    public void An_unreadable_server_version_list_falls_back_to_the_shipped_data()
    {
        using var run = new GameRun();
        var server = new FakeDataServer(new() { [Base + "/versions.json"] = "[1,2" });
        Assert.True(RunServerRefresh(run, server));
        Assert.Equal("1", DataBase.Get<RemoteConfig>("ENABLE_INTERSTITIAL")!.value);
        Assert.False(File.Exists(Path.Combine(run.DataPath, "versions.txt")));
        Assert.True(run.Host.HasLog("the server's version list could not be read", LogType.Error));
    }

    /// <summary>
    /// Dots and hyphens are accepted inside a name, but "..", separators, spaces and the empty name
    /// are refused.
    /// </summary>
    [Theory]
    [InlineData("../x", false)]
    [InlineData("a\\b", false)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Remote Config", false)]
    [InlineData("RemoteConfig", true)]
    [InlineData("skin-v2.1", true)]
    public void Only_plain_table_names_are_safe(string name, bool safe) => Assert.Equal(safe, Helper.IsSafeTableName(name));

    [Fact]
    public void A_locale_key_without_a_record_gives_itself_and_a_record_gives_the_english_text()
    {
        using var run = new GameRun(new GameLaunchOptions { Development = true });
        Assert.Equal("HELLO", "HELLO".Locale());
        Assert.True(run.Host.HasLog("<color=#FF0000>Not Found : HELLO</color>"));
        // The JSON holds an escaped backslash followed by n, so the decoded text has those two
        // characters, and the line break expected below is made from them afterwards.
        DataBase.Parse<Locale>("""[{"key":""},{"key":"HELLO","en":"Hi\\nthere","ko":"안녕"}]""");
        Assert.Equal("Hi\nthere", "HELLO".Locale());
    }
}

public class BuildSettingTests
{
    /// <summary>
    /// Fields of the wrong type count as empty without an error, while text that is cut off or is
    /// not an object logs one. The address is url, a slash and code, so empty fields leave just
    /// "/".
    /// </summary>
    [Theory]
    [InlineData("""{"dev":true,"url":"https://d.test","code":"ovt","attribution":"t","developer":"me"}""", true, "https://d.test/ovt", false)]
    [InlineData("""{"dev":"yes","url":5}""", false, "/", false)]
    [InlineData("""{"dev":true,"url":""", false, "/", true)]
    [InlineData("[]", false, "/", true)]
    public void Build_settings_read_their_fields_and_fall_back_to_empty_ones_with_one_error(string json, bool dev, string url, bool error)
    {
        using var run = new GameRun();
        Orvane.BuildTools.BuildSetting.UseForRun(json);
        Assert.Equal(dev, Orvane.BuildTools.BuildSetting.IS_DEV);
        Assert.Equal(url, Helper.URL);
        Assert.Equal(error ? 1 : 0, run.Host.Logs.Count(l => l.type == LogType.Error && l.message.StartsWith("[Orvane.BuildTools.BuildSetting]")));
    }

    [Fact]
    public void The_shipped_settings_are_a_release_build_that_dev_turns_into_a_development_build()
    {
        // The settings are static, so the first run is disposed before the development run opens.
        using (var run = new GameRun())
        {
            Assert.False(Orvane.BuildTools.BuildSetting.IS_DEV);
            Assert.Equal("", Orvane.BuildTools.BuildSetting.ATTRIBUTION_KEY);
        }
        using (var run = new GameRun(new GameLaunchOptions { Development = true }))
            Assert.True(Orvane.BuildTools.BuildSetting.IS_DEV);
    }

    /// <summary>
    /// The callback must still come, with false, so that a caller waiting for it is not left
    /// hanging.
    /// </summary>
    [Fact]
    public void Loading_tables_before_init_reports_failure()
    {
        using var run = new GameRun();
        bool? ok = null;
        Helper.Load(s => ok = s);
        Assert.False(ok);
        Assert.True(run.Host.HasLog("Init was not called", LogType.Error));
    }
}
