/*
 * Feeds seeded, damaged variants of valid files to the game's loaders and checks each result
 * against a separate judgement of whether the input was readable. FileMutator makes the inputs;
 * each test then writes or serves one, resets the runtime with Relaunch where the loader depends
 * on it, loads, and looks at values, logs and files kept aside. The IsReadableJson family and
 * IsTableText decide what the loader should have accepted. Four of the tests also start the whole
 * game on a few of their cases. Cases run in order from one generator per test, so replaying a
 * case means replaying those before it.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Hosting;
using Orvane.Core;
using Orvane.Services;
using Orvane.Statics;
using Orvane.Util;
using Base64 = Orvane.Core.ExtensionMethod;

namespace Orvane.Tests;

/// <summary>
/// Makes broken variants of a valid file: cut short, bytes flipped, tokens inserted, spans dropped or
/// doubled, numbers blown up, odd encodings. Seeded: the same seed gives the same inputs.
/// </summary>
internal sealed class FileMutator(int seed)
{
    /// <summary>
    /// Each draw moves this generator on, so adding, removing or reordering a draw changes the
    /// cases that follow under the same seed.
    /// </summary>
    private readonly System.Random _r = new(seed);

    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "1e39", "-1e39", "1e400", "2147483648", "-2147483649", "-0", "NaN",
        "\u0000", "\\u0000", "\\ud800", "\"k\":1,", "\"HapticOn\":{\"int\":1},", "{\"int\":", "\"stage\":2147483647,", "\n", "\t",
        new string('[', 300), new string('9', 400), "\"" + new string('a', 5000) + "\"",
    ];

    public int Next(int max) => _r.Next(max);

    /// <summary>
    /// Works on a copy, so the caller can pass the same valid bytes for each case. One to three
    /// steps are applied, and they may leave the file readable or even unchanged, which is why the
    /// tests ask whether an input is readable before they judge it.
    /// </summary>
    public byte[] Mutate(byte[] valid)
    {
        var b = new List<byte>(valid);
        int steps = 1 + _r.Next(3);
        for (int s = 0; s < steps; s++) MutateOnce(b);
        return b.ToArray();
    }

    private void MutateOnce(List<byte> b)
    {
        // Runs from 0 to Count inclusive. Count itself means the end, which suits an insertion but
        // is no valid index, so the arms that read or remove a byte there must allow for it.
        int at = b.Count == 0 ? 0 : _r.Next(b.Count + 1);
        switch (_r.Next(10))
        {
            case 0: b.RemoveRange(at, b.Count - at); break; // cut short
            case 1:
                // Replaces one to four bytes. The Count check guards the index, since an empty
                // list has no byte 0.
                for (int i = 0, n = 1 + _r.Next(4); i < n && b.Count > 0; i++) b[_r.Next(b.Count)] = (byte)_r.Next(256);
                break;
            case 2 or 3 or 4: b.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[_r.Next(Tokens.Length)])); break;
            case 5:
                // Clamps the start to the last byte and the length to what is left. With 10 bytes
                // and at = 10, the start is 9 and the length is 1, so RemoveRange never runs past
                // the end.
                if (b.Count > 0) { int len = Math.Min(b.Count - Math.Min(at, b.Count - 1), 1 + _r.Next(16)); b.RemoveRange(Math.Min(at, b.Count - 1), len); }
                break;
            case 6: // a span doubled: repeated keys, repeated records
                // With 10 bytes, from is at most 8 and the length at most 10 - 8 = 2, so the span
                // always fits. The copy goes in right before the original.
                if (b.Count > 1) { int from = _r.Next(b.Count - 1), len = 1 + _r.Next(Math.Min(64, b.Count - from)); b.InsertRange(from, b.GetRange(from, len)); }
                break;
            case 7: // a digit run blown up
                // Finds the first digit at or after the position and puts nines before it, so a 5
                // turns into a number far beyond int. Without a digit there the bytes stay as they
                // are.
                for (int i = at; i < b.Count; i++)
                    if (b[i] is >= (byte)'0' and <= (byte)'9') { b.InsertRange(i, Encoding.ASCII.GetBytes("99999999999")); break; }
                break;
            // The first mark is UTF-8's and leaves the text readable. The second is UTF-16's,
            // which makes a detecting reader take the same bytes in pairs and see quite different
            // text.
            case 8: b.InsertRange(0, _r.Next(2) == 0 ? [0xEF, 0xBB, 0xBF] : [0xFF, 0xFE]); break; // byte-order marks
            // One time in four this arm empties the file. Otherwise it inserts 0xC3, which opens a
            // two-byte UTF-8 character and is invalid unless a continuation byte follows.
            default: if (_r.Next(4) == 0) b.Clear(); else b.InsertRange(at, [(byte)0xC3]); break; // empty, or invalid UTF-8
        }
    }
}

/// <summary>
/// A seeded fuzz of the real loaders: save, preferences, remote config, ad settings, cached tables and
/// the server's version list. Each input: nothing escapes, the game goes on, nothing readable is lost,
/// and every file the game keeps aside is kept byte for byte. A failure names the kind, the case and the
/// seed, so it replays.
/// </summary>
public class LoaderFuzzTests
{
    /// <summary>
    /// Each test adds its own offset from 0 to 5, so the tests don't share a sequence of mutations.
    /// </summary>
    private const int Seed = 19_2026;
    private const int Cases = 200;
    /// <summary>Every so many cases the whole game starts on the input and must reach the lobby.</summary>
    private const int BootEvery = 50;

    /// <summary>
    /// Shows at most the first 300 bytes, as a single token can add 5000. For a longer input the
    /// case number and seed are what identify it.
    /// </summary>
    private static string Describe(string kind, int i, byte[] input)
        => $"{kind} case {i} (seed {Seed}): {Convert.ToBase64String(input.Length > 300 ? input[..300] : input)}";

    /// <summary>
    /// Stands for closing and starting the game on the same folder. The tests call it after writing
    /// a file, so that what they read next comes from the disk and not from values still in memory.
    /// </summary>
    private static void Relaunch(string dir) => Runtime.Reset(new RuntimeOptions { DataPath = dir, LogToStdErr = false });

    /// <summary>
    /// Opens a run of its own while the caller's is still open, and closes it before returning. A
    /// boot that never reaches the lobby fails in the wait; a logged exception fails even if the
    /// lobby was reached.
    /// </summary>
    private static void BootToLobby(string dir, string what)
    {
        using var run = new GameRun(dataPath: dir);
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME, 10f);
        run.Host.Step(3);
        Assert.False(run.Host.Logs.Any(l => l.type == LogType.Exception), what + ": an exception was logged");
    }

    /// <summary>Keeps the folder's files other than those the test lays down, then empties it for the next case.</summary>
    private static string[] KeptAside(string dir, string name) => Directory.GetFiles(dir, name + ".corrupt-*");

    /// <summary>
    /// Goes into subfolders too, but leaves the folders themselves. Copies kept aside by the
    /// previous case must go, or the next case would count them as its own.
    /// </summary>
    private static void Clear(string dir)
    {
        foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories)) File.Delete(f);
    }

    /// <summary>
    /// Creates the folder at once, because the remote config test writes a document into it before
    /// any run has opened there.
    /// </summary>
    private static string NewDir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "orvane-fuzz-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>The text as the game's text readers see a file: a byte-order mark decides the encoding, UTF-8 otherwise.</summary>
    private static string GameText(byte[] bytes)
    {
        // Invalid UTF-8 does not throw here: the reader puts replacement characters in its place,
        // so a damaged byte inside a string can still give readable JSON.
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The reference reading: valid JSON whose root has <paramref name="kind"/> and whose every key and text decodes.</summary>
    private static bool IsReadableJson(Func<JsonDocument> parse, JsonValueKind kind)
    {
        try
        {
            using var d = parse();
            if (d.RootElement.ValueKind != kind) return false;
            Walk(d.RootElement);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return false; }
    }

    private static void Walk(JsonElement e)
    {
        // Names and strings are decoded, numbers are not, so a huge 1e400 still counts as
        // readable. The parser's depth limit also bounds this recursion.
        switch (e.ValueKind)
        {
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) { _ = p.Name; Walk(p.Value); } break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) Walk(x); break;
            case JsonValueKind.String: _ = e.GetString(); break;
        }
    }

    private static bool IsJsonObject(string text) => IsReadableJson(() => JsonDocument.Parse(text), JsonValueKind.Object);

    /// <summary>The preference store reads the file's bytes as UTF-8 (a UTF-8 byte-order mark is allowed).</summary>
    private static bool IsPrefsObject(byte[] bytes)
    {
        var b = bytes.AsSpan();
        if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) b = b[3..];
        string text;
        // The strict decoder throws on invalid bytes where GameText would replace them. A file
        // with a UTF-16 mark is therefore unreadable here, since 0xFF never occurs in UTF-8.
        try { text = new UTF8Encoding(false, true).GetString(b); }
        catch (DecoderFallbackException) { return false; }
        return IsJsonObject(text);
    }

    [Fact]
    public void Preference_files()
    {
        var valid = Encoding.UTF8.GetBytes("""{"HapticOn":{"int":1},"SKIP3":{"int":0},"vol":{"float":0.5},"lang":{"string":"zh"}}""");
        var m = new FileMutator(Seed);
        var dir = NewDir();
        try
        {
            using var host = new GameRun(dataPath: dir);
            for (int i = 0; i < Cases; i++)
            {
                var input = m.Mutate(valid);
                var what = Describe("prefs", i, input);
                Clear(dir);
                var path = Path.Combine(dir, PlayerPrefs.FileName);
                File.WriteAllBytes(path, input);
                Relaunch(dir);
                // The reads come before the look for a kept copy, so the store has had to load the
                // file by then, even if it loads on first use.
                _ = PlayerPrefs.GetInt("HapticOn");
                Assert.True(float.IsFinite(PlayerPrefs.GetFloat("vol")), what);
                var kept = KeptAside(dir, PlayerPrefs.FileName);
                if (IsPrefsObject(input))
                {
                    // readable: nothing kept aside, the file as it was, its int entries as the last of each key says
                    Assert.True(kept.Length == 0, what);
                    Assert.Equal(input, File.ReadAllBytes(path));
                    // Parsing raw bytes does not skip a byte-order mark, so its three bytes are
                    // stepped over by hand.
                    using var doc = JsonDocument.Parse(input.AsMemory(input.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0));
                    var last = new Dictionary<string, JsonElement>();
                    // A doubled span can repeat a key, and the later entry overwrites the earlier:
                    // for {"a":{"int":1},"a":{"int":2}} the expected value is 2.
                    foreach (var p in doc.RootElement.EnumerateObject()) last[p.Name] = p.Value;
                    // Compares only whole numbers that fit an int. An entry such as 2147483648 or
                    // 1e39 is left out, as it has no int value to expect.
                    foreach (var (k, v) in last)
                        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("int", out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out int iv))
                            Assert.True(iv == PlayerPrefs.GetInt(k, int.MinValue), what + " key " + k);
                }
                else
                {
                    // An unreadable file must leave exactly one copy, equal to the input byte for
                    // byte, before the store writes anything new.
                    Assert.True(kept.Length == 1, what);
                    Assert.Equal(input, File.ReadAllBytes(kept[0]));
                }
                PlayerPrefs.SetInt("after", i);
                PlayerPrefs.Save();
                // Without this reset the value could come from memory. The fallback of -1 can't be
                // mistaken for a saved one, as i starts at 0.
                Relaunch(dir);
                Assert.True(i == PlayerPrefs.GetInt("after", -1), what + ": the store did not save");
                if (i % BootEvery == 0)
                {
                    // The save just above replaced the input, so the folder is emptied and the
                    // input laid down again. This happens for cases 0, 50, 100 and 150.
                    Clear(dir);
                    File.WriteAllBytes(path, input);
                    BootToLobby(dir, what);
                }
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Save_files()
    {
        var m = new FileMutator(Seed + 1);
        var dir = NewDir();
        try
        {
            using var host = new GameRun(dataPath: dir);
            // The nickname takes several bytes per character in UTF-8, so a mutation can also cut
            // a character in half.
            var record = new User.UserData { stage = 14, coin = 321, nick_name = "러너" }.ToJson();
            var validJson = Encoding.UTF8.GetBytes(record);
            // PathOf is given no folder, so it is asked after the run on dir has opened.
            var savePath = FileSaveUtil.PathOf(User.FILE_NAME, true);
            for (int i = 0; i < Cases; i++)
            {
                // half the cases break the record inside its encoding, half break the file's own text
                byte[] file;
                string? json = null;
                if (i % 2 == 0)
                {
                    // Bytes that are no longer UTF-8 become replacement characters here, before
                    // encoding. The string kept in json is thus exactly what the file holds, and
                    // serves as the reference below.
                    json = Encoding.UTF8.GetString(m.Mutate(validJson));
                    file = Encoding.ASCII.GetBytes(Base64.EncodeToBase64(json));
                }
                else file = m.Mutate(Encoding.ASCII.GetBytes(Base64.EncodeToBase64(record)));
                var what = Describe("save", i, file);
                Clear(dir);
                File.WriteAllBytes(savePath, file);
                Relaunch(dir);
                User.Init();
                int stage = User.Stage;
                // Holds for any input: a record that is lost, negative or far too large must still
                // give a stage that exists.
                Assert.InRange(stage, 1, User.MAX_STAGE);

                var decoded = json ?? TryDecode(file);
                User.UserData? reference = null;
                // The reference uses the game's own record parser, so what is tested is the path
                // around it: decoding, keeping aside and handing the values to User.
                bool readable = decoded is { Length: > 0 } && User.UserData.TryParse(decoded, out reference, out _);
                var kept = KeptAside(dir, Path.GetFileName(savePath));
                // There are three outcomes. A record that parses is used and no copy is kept; text
                // that does not parse, or a file that is not Base64, is kept aside; for a file
                // that decodes to empty text, nothing is asserted about a copy.
                if (readable)
                {
                    Assert.True(kept.Length == 0, what);
                    Assert.Equal(reference!.stage, stage);
                    Assert.Equal(reference.coin, User.Coin);
                }
                else if (decoded is { Length: > 0 } || decoded is null)
                {
                    Assert.True(kept.Length == 1, what);
                    Assert.Equal(file, File.ReadAllBytes(kept[0]));
                }
                // progress made now is written and read back
                User.Stage = stage + 1;
                User.Save();
                Relaunch(dir);
                User.Init();
                // The last stage has no next one, so a record already at MAX_STAGE is expected to
                // stay there.
                Assert.True(Math.Min(stage + 1, User.MAX_STAGE) == User.Stage, what + ": the new record was not saved");
                // These cases are 1, 51, 101 and 151, all odd, so the boots run on files whose
                // Base64 text was mutated and not the record inside it.
                if (i % BootEvery == 1)
                {
                    Clear(dir);
                    File.WriteAllBytes(savePath, file);
                    BootToLobby(dir, what);
                }
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The record's text as the loader reads the file (a byte-order mark decides the encoding), or null when it is not Base64.</summary>
    private static string? TryDecode(byte[] file)
    {
        using var reader = new StreamReader(new MemoryStream(file), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        try { return Base64.DecodeFromBase64(reader.ReadToEnd().Trim()); }
        catch (FormatException) { return null; }
    }

    [Fact]
    public void Remote_config_documents()
    {
        var valid = Encoding.UTF8.GetBytes("""{"ENABLE_INTERSTITIAL":"0","GLASS_BRIDGE_LIFE":3,"AB_RESULT_AD":"B","INTERSTIAL_INTERVAL":null,"X":[1,{"a":2}]}""");
        var m = new FileMutator(Seed + 2);
        using var host = new GameRun();
        for (int i = 0; i < Cases; i++)
        {
            var input = m.Mutate(valid);
            var what = Describe("remote config", i, input);
            var text = GameText(input);
            try
            {
                // The parser and the reference must agree in both directions: a returned document
                // has to be a JSON object, and a refusal has to mean it was not. Any exception
                // other than InvalidDataException escapes and fails the test.
                var doc = RemoteConfigService.ParseDocument(text);
                Assert.True(IsJsonObject(text), what + ": read a document that is not a JSON object");
                Assert.All(doc, kv => Assert.NotNull(kv.Key));
            }
            catch (InvalidDataException) // the fetch reports it and keeps the values it had
            {
                Assert.False(IsJsonObject(text), what + ": refused a readable JSON object");
            }
            if (i % BootEvery == 2)
            {
                // Parsing works on text alone, so a folder is needed just for the boots, and each
                // boot gets a fresh one.
                var dir = NewDir();
                try
                {
                    File.WriteAllBytes(Path.Combine(dir, RemoteConfigService.DocumentFileName), input);
                    BootToLobby(dir, what);
                }
                finally { Directory.Delete(dir, true); }
            }
        }
    }

    [Fact]
    public void Ad_settings_files()
    {
        var valid = Encoding.UTF8.GetBytes("""{"rewarded":"after","rewardedLatency":2,"rewardedSeconds":5,"interstitialFill":false,"bannerLatency":"0.5","revenue":0.02}""");
        var m = new FileMutator(Seed + 3);
        var dir = NewDir();
        try
        {
            using var host = new GameRun(dataPath: dir);
            for (int i = 0; i < Cases; i++)
            {
                var input = m.Mutate(valid);
                var what = Describe("ads.json", i, input);
                // Overwrites the file of the case before, so this test has no need to clear the
                // folder.
                File.WriteAllBytes(Path.Combine(dir, HouseAdSettings.FileName), input);
                Relaunch(dir);
                var lines = new List<LogType>();
                Debug.logMessageReceived += (_, _, type) => lines.Add(type);
                var s = HouseAdSettings.Load(dir);
                // NaN fails both comparisons, so this catches it along with negative, infinite and
                // overlong times.
                foreach (var t in new[] { s.RewardedLatency, s.RewardedSeconds, s.InterstitialLatency, s.InterstitialCloseDelay, s.BannerLatency })
                    Assert.True(t is >= 0f and <= HouseAdSettings.MaxSeconds, what);
                Assert.True(double.IsFinite(s.Revenue) && s.Revenue >= 0, what);
                Assert.True(Enum.IsDefined(s.Rewarded), what);
                Assert.All(lines, t => Assert.Equal(LogType.Error, t)); // release builds keep only errors
                // Checked in one direction: unreadable text must give exactly one line, while a
                // readable object may still log errors about single values.
                if (!IsJsonObject(GameText(input))) Assert.True(lines.Count == 1, what);
                if (i % BootEvery == 3) BootToLobby(dir, what);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Cached_tables()
    {
        // The first record gives each column's type and the rows come after it. One cost is the
        // string "5", so the valid table already mixes text and numbers.
        var valid = Encoding.UTF8.GetBytes("""[{"id":"int","key":"string","cost":"int","shop":"string"},{"id":1,"key":"s1","cost":100,"shop":"a"},{"id":2,"key":"s2","cost":"5","shop":"b"}]""");
        var m = new FileMutator(Seed + 4);
        var dir = NewDir();
        try
        {
            using var run = new GameRun(dataPath: dir);
            var cache = Path.Combine(dir, "Static");
            for (int i = 0; i < Cases; i++)
            {
                var input = m.Mutate(valid);
                var what = Describe("cached table", i, input);
                Clear(dir);
                // Clear removes files and not folders, so this makes the folder in the first case
                // and does nothing later.
                Directory.CreateDirectory(cache);
                var path = Path.Combine(cache, "Skin_1.txt");
                File.WriteAllBytes(path, input);
                Relaunch(dir);
                var logs = new List<(LogType type, string message)>();
                Debug.logMessageReceived += (msg, _, type) => logs.Add((type, msg));
                Helper.Init(new Parser());
                bool loaded = false;
                Helper.Load(ok => loaded = ok);
                // No frame is stepped between the call and this check, so Load must call back
                // before it returns. It must report success for a broken cache too, as the shipped
                // table takes its place.
                Assert.True(loaded, what);
                Assert.NotNull(DataBase.Get<RemoteConfig>(RemoteConfig.ENABLE_INTERSTITIAL)); // the other table is untouched
                var kept = KeptAside(cache, "Skin_1.txt");
                if (IsTableText(input)) Assert.True(kept.Length == 0 && File.Exists(path), what);
                else
                {
                    Assert.True(kept.Length == 1, what);
                    Assert.Equal(input, File.ReadAllBytes(kept[0]));
                    // The valid cached table has two rows, so a count above 2 points to the
                    // shipped one.
                    Assert.True(DataBase.GetCount<Skin>() > 2, what + ": the shipped table was not used");
                    Assert.Contains(logs, l => l.type == LogType.Error && l.message.Contains("Skin_1.txt", StringComparison.Ordinal));
                }
                Assert.DoesNotContain(logs, l => l.type == LogType.Exception);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    private static bool IsTableText(byte[] bytes)
    {
        var text = GameText(bytes);
        try
        {
            using var d = JsonDocument.Parse(text);
            // At least two elements are needed, the types and one row, so [] and a lone type
            // record are no table. Strings are not decoded here, so a bad escape inside one does
            // not count against it.
            return d.RootElement.ValueKind == JsonValueKind.Array && d.RootElement.GetArrayLength() >= 2;
        }
        catch (JsonException) { return false; }
    }

    private sealed class VersionServer(byte[] versions) : HttpMessageHandler
    {
        /// <summary>
        /// Answers in memory, without a network. Anything but the version list gets 404, so a table
        /// that the list announces can never be downloaded.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
            => Task.FromResult(request.RequestUri!.AbsolutePath.EndsWith("/versions.json", StringComparison.Ordinal)
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(versions) }
                : new HttpResponseMessage(HttpStatusCode.NotFound));
    }

    /// <summary>
    /// Empty on purpose: a coroutine needs a component to run on.
    /// </summary>
    private sealed class Holder : Behaviour { }

    [Fact]
    public void Server_version_lists()
    {
        var valid = Encoding.UTF8.GetBytes("""{"RemoteConfig":1,"Skin":"1","Extra":3}""");
        var m = new FileMutator(Seed + 5);
        var dir = NewDir();
        try
        {
            using var run = new GameRun(dataPath: dir);
            for (int i = 0; i < Cases; i++)
            {
                var input = m.Mutate(valid);
                var what = Describe("version list", i, input);
                Clear(dir);
                Relaunch(dir);
                var logs = new List<LogType>();
                Debug.logMessageReceived += (_, _, type) => logs.Add(type);
                // Set after the reset and before the refresh starts, so that its first request
                // already meets this server.
                WebText.Handler = new VersionServer(input);
                Helper.Init(new Parser());
                // Null means the callback has not come yet, which keeps a refresh that hangs apart
                // from one that ends with false. Either answer is accepted.
                bool? result = null;
                var holder = new GameObject("refresh").AddComponent<Holder>();
                holder.StartCoroutine(Helper.Co_LoadFromServer(ok => result = ok));
                // Advances the game frame by frame and stops at the callback. The limit of 600
                // frames turns a refresh that never ends into a failure instead of a hung test.
                for (int f = 0; f < 600 && result is null; f++) Runtime.Current.Step(HeadlessHost.FrameSeconds);
                Assert.True(result is not null, what + ": the refresh never ended");
                Assert.True(!logs.Contains(LogType.Exception), what);
                // a list that cannot be read falls back to the shipped data
                if (!IsJsonObject(GameText(input))) Assert.True(DataBase.Get<RemoteConfig>(RemoteConfig.ENABLE_INTERSTITIAL) is not null, what);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
