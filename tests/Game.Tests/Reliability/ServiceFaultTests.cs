/*
 * Feeds out-of-range saves, oversized documents, failing writes and malformed settings to the
 * game's services, and checks both the value that survives and how many log lines it costs. A test
 * builds a GameRun, puts its broken file in the run's data folder, and only then calls the load or
 * boot that reads it. FileFaults.Inject, Console.Error and WebText.Handler are shared static
 * hooks, so a test that sets one affects whatever runs after it until the hook is put back. The
 * nested endless server and stream serve the remote config size test alone.
 */
using System.Net;
using System.Text;
using Engine;
using Orvane.Core;
using Orvane.Services;
using Orvane.Statics;
using Orvane.Util;
using Pellor_Template;

namespace Orvane.Tests;

/// <summary>The stage counter's range, the template pool across visits, and the services under broken files and answers.</summary>
public class ServiceFaultTests
{
    /// <summary>
    /// Must run before User.Init, which reads this file. Saving goes through FileSaveUtil, so the
    /// text is stored in the form the game itself loads.
    /// </summary>
    private static void WriteSave(GameRun run, string json) => FileSaveUtil.Save(User.FILE_NAME, json, true, true);

    /// <summary>
    /// Values above the range come back as MAX_STAGE and values below it as 1, while 42 passes
    /// through untouched.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, User.MAX_STAGE)]
    [InlineData(User.MAX_STAGE + 1, User.MAX_STAGE)]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(42, 42)]
    public void A_saved_stage_is_read_within_range_and_a_win_never_wraps_it(int saved, int expected)
    {
        using var run = new GameRun();
        // With two dollar signs only the doubled braces are filled in; the single ones stay as
        // JSON. The coin is there to show that a clamped stage does not cost the rest of the save.
        WriteSave(run, $$"""{"stage":{{saved}},"coin":7}""");
        User.Init();
        Assert.Equal(expected, User.Stage);
        Assert.Equal(7, User.Coin);

        User.Stage += 1; // a win
        User.Save();
        Assert.InRange(User.Stage, 1, User.MAX_STAGE);
        // A saved -5 is read as 1 and becomes 2, 42 becomes 43, and MAX_STAGE stays where it is.
        Assert.Equal(Math.Min(expected + 1, User.MAX_STAGE), User.Stage);
        // Scenes repeat every six stages counted from 1, so stage 43 gives index 42 % 6 = 0, the
        // first scene. A stage below 1 would make the index negative.
        Assert.Equal(Lobby.GameSceneList[(User.Stage - 1) % 6], Lobby.SceneOfStage(User.Stage));

        User.Stage = int.MinValue;
        User.Save();
        // The statics are reset first so that the stage checked below comes from the saved file
        // and not from memory.
        User.ResetStatics();
        User.Init();
        Assert.Equal(1, User.Stage); // never saved below 1
    }

    [Fact]
    public void The_pool_forgets_a_scene_s_copies_when_the_scene_ends()
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = true });
        // Repeated visits matter: copies left over from one visit would raise the exact count
        // expected in the next.
        for (int visit = 0; visit < 3; visit++)
        {
            run.Host.LoadScene(Orvane.Game._3._Tug_of_war.Scripts.TugOfWarScene.SCENE_NAME);
            run.Host.Step(2);
            Assert.Equal(Orvane.Game._3._Tug_of_war.Scripts.TugOfWarScene.TAP_MARKERS_READY, ObjectPoolBase.CreatedCount);
            run.Host.LoadScene(Lobby.SCENE_NAME);
            run.Host.Step(2);
            Assert.Equal(0, ObjectPoolBase.CreatedCount);
            Assert.Equal(0, ObjectPoolBase.TemplateCount);
        }
    }

    [Fact]
    public void An_event_log_that_cannot_be_written_keeps_a_bounded_buffer_says_so_once_and_catches_up()
    {
        using var run = new GameRun();
        // Console.Error belongs to the whole process, so the old writer is kept and put back in
        // the finally block even when an assert fails.
        var err = Console.Error;
        var said = new StringWriter();
        Console.SetError(said);
        try
        {
            // Only the event log's path fails. Returning null lets writes to other files go
            // through.
            FileFaults.Inject = (op, path) => path.EndsWith(EventLog.FileName, StringComparison.Ordinal) ? new IOException("No space left on device") : null;
            var filler = new string('x', 200);
            int written = 0;
            // Counts about 250 characters an event, 200 of them the filler, so the loop ends once
            // roughly twice MaxPendingChars has been offered.
            while (written * 250 < EventLog.MaxPendingChars * 2) // twice what the buffer holds
            {
                EventLog.Write("test", "e", [new("n", written++), new("pad", filler)]);
                // Flushing every 500 events makes the write fail many times over, which gives the
                // check for a single message its meaning.
                if (written % 500 == 0) EventLog.Flush();
            }
            Assert.InRange(EventLog.PendingChars, 1, EventLog.MaxPendingChars);
            Assert.True(EventLog.DroppedCount > 0);

            // Read before the flush that succeeds, because that flush sets the counter back to 0.
            long dropped = EventLog.DroppedCount;
            FileFaults.Inject = null;
            EventLog.Flush();
            // The run logs events of its own to the same file, so only the lines written by this
            // test are counted.
            var lines = File.ReadAllLines(Path.Combine(run.DataPath, EventLog.FileName)).Where(l => l.Contains("\"test\"", StringComparison.Ordinal)).ToArray();
            // An event either reaches the file or is counted as dropped; none may vanish
            // unreported.
            Assert.Equal(written - dropped, lines.Length);
            Assert.Equal(0, EventLog.DroppedCount);
            Assert.All(lines, l => System.Text.Json.JsonDocument.Parse(l).Dispose()); // whole lines only
        }
        finally { Console.SetError(err); }
        // Both messages go to the replaced error writer: one when writing starts to fail, one when
        // it works again.
        var text = said.ToString();
        Assert.Equal(1, CountOf(text, "could not write analytics.jsonl"));
        Assert.Equal(1, CountOf(text, "is written again"));
    }

    /// <summary>
    /// Counts lines that contain the part, not occurrences, so two hits on one line count as one.
    /// </summary>
    private static int CountOf(string text, string part) => text.Split('\n').Count(l => l.Contains(part, StringComparison.Ordinal));

    [Fact]
    public async Task A_remote_config_document_beyond_the_size_limit_is_refused_from_a_file_and_from_a_server()
    {
        using (var run = new GameRun(buildSetting: """{"dev":true}"""))
        {
            // The filler value alone is as long as the limit, so the keys and quotes around it
            // push the document over. It is valid JSON, which leaves its size as the reason for
            // refusal.
            var big = "{\"DEFAULT_INTRO\":\"2\",\"K\":\"" + new string('a', RemoteConfigService.MaxDocumentBytes) + "\"}";
            File.WriteAllText(Path.Combine(run.DataPath, RemoteConfigService.DocumentFileName), big);
            run.Boot();
            run.Host.StepUntil(() => run.Host.HasLog("Fetch failed for unknown reason"), 10f, "the fetch to fail");
            Assert.True(run.Host.HasLog("more than the 1024 KB", LogType.Error));
            // The document asked for "2", so "1" shows that nothing from it was applied.
            Assert.Equal("1", DataBase.Get<RemoteConfig>("DEFAULT_INTRO")!.value);
        }

        // an endless answer with no length: read until the limit, then given up
        WebText.Handler = new EndlessServer();
        // The generous 30 seconds keep the time-out out of the way: the read has to end on the
        // size limit, with InvalidDataException.
        var ex = await Assert.ThrowsAsync<InvalidDataException>(
            () => WebText.GetAsync("https://config.test/ovt.json", TimeSpan.FromSeconds(30), RemoteConfigService.MaxDocumentBytes));
        Assert.Contains("longer than 1024 KB", ex.Message);
    }

    /// <summary>
    /// StreamContent cannot work out a length for a stream that does not seek, so the answer
    /// carries no Content-Length and the limit has to be enforced while reading.
    /// </summary>
    private sealed class EndlessServer : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
            => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new EndlessStream()) });
    }

    /// <summary>
    /// A read-only stream without an end. CanSeek must stay false, or StreamContent would ask for
    /// Length, which throws.
    /// </summary>
    private sealed class EndlessStream : Stream
    {
        public long Served;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Served; set => throw new NotSupportedException(); }
        public override void Flush() { }
        /// <summary>
        /// Fills the whole request and returns its size. Returning 0 would signal the end of the
        /// stream and let the download finish normally.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) { Array.Fill(buffer, (byte)' ', offset, count); Served += count; return count; }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void A_document_of_many_unknown_keys_is_applied_at_start_up_with_a_bounded_number_of_lines()
    {
        using var run = new GameRun(buildSetting: """{"dev":true}""");
        var sb = new StringBuilder("{\"GLASS_BRIDGE_LIFE\":\"9\"");
        // About 639,000 characters in all, which stays under the 1024 KB limit, so the number of
        // keys is tested and not the size.
        for (int i = 0; i < 50_000; i++) sb.Append(",\"K").Append(i).Append("\":\"v\"");
        sb.Append('}');
        File.WriteAllText(Path.Combine(run.DataPath, RemoteConfigService.DocumentFileName), sb.ToString());
        run.Boot();
        run.Host.StepUntil(() => run.Host.HasLog("Remote data loaded and ready"), 10f, "remote config applied");
        run.Host.Step();
        Assert.Equal("9", DataBase.Get<RemoteConfig>("GLASS_BRIDGE_LIFE")!.value);
        // 50,000 unknown keys may produce 20 lines at most. The total checked next, 49990, leaves
        // out 10 of them.
        Assert.InRange(run.Host.Logs.Count(l => l.message.Contains("no record in the local RemoteConfig table", StringComparison.Ordinal)), 2, 20);
        Assert.True(run.Host.HasLog("49990 more keys have no record", LogType.Error));
        // A key without a record is kept out of the local table but can still be read from the
        // service.
        Assert.Equal("v", RemoteConfigService.GetValue("K49999").StringValue);
        run.StepUntilScene(Lobby.SCENE_NAME);
    }

    /// <summary>
    /// Covers a value too large, one too large written as text, a negative, an unknown word,
    /// truncated JSON and a root that is not an object.
    /// </summary>
    [Theory]
    [InlineData("""{"rewardedSeconds":1e9}""", "rewardedseconds")]
    [InlineData("""{"interstitialCloseDelay":"121"}""", "interstitialclosedelay")]
    [InlineData("""{"rewardedLatency":-1}""", "rewardedlatency")]
    [InlineData("""{"rewarded":"sometimes"}""", "rewarded")]
    [InlineData("""{"rewardedSeconds":""", "could not be read")]
    [InlineData("""[1]""", "could not be read")]
    public void A_broken_or_unbounded_ad_setting_is_an_error_and_keeps_the_default(string json, string mentioned)
    {
        using var run = new GameRun();
        File.WriteAllText(Path.Combine(run.DataPath, HouseAdSettings.FileName), json);
        var s = HouseAdSettings.Load(run.DataPath);
        Assert.Equal(new HouseAdSettings(), s);
        // Exactly one line may mention the settings, so a bad value must not be reported twice.
        var line = Assert.Single(run.Host.Logs, l => l.message.Contains("HouseAdSettings", StringComparison.Ordinal));
        Assert.Equal(LogType.Error, line.type);
        Assert.Contains(mentioned, line.message, StringComparison.OrdinalIgnoreCase);
        // The broken file is still in place here. A setting of 120 applied on top comes out as
        // MaxSeconds, so the upper end of the range can be reached.
        Assert.Equal(HouseAdSettings.MaxSeconds, HouseAdSettings.Load(run.DataPath, new HouseAdSettings()).Apply("rewardedSeconds=120").RewardedSeconds);
    }

    [Fact]
    public void An_ad_settings_file_of_many_unknown_keys_applies_the_known_ones_in_few_lines_and_a_huge_one_is_refused_in_one()
    {
        using var run = new GameRun();
        var path = Path.Combine(run.DataPath, HouseAdSettings.FileName);
        // Counts from the start of the run, so the expected numbers below add up from one step to
        // the next.
        int Lines() => run.CountLogs("HouseAdSettings");

        var sb = new StringBuilder("{\"rewardedSeconds\":7");
        for (int i = 0; i < 3000; i++) sb.Append(",\"k").Append(i).Append("\":1");
        File.WriteAllText(path, sb.Append('}').ToString());
        Assert.Equal(7f, HouseAdSettings.Load(run.DataPath).RewardedSeconds);
        // One line for each of the first RejectedNamed keys, and one that sums up the rest.
        Assert.Equal(HouseAdSettings.RejectedNamed + 1, Lines());
        Assert.True(run.Host.HasLog($"{3000 - HouseAdSettings.RejectedNamed} more ad settings from ads.json are not known", LogType.Error));

        // a hundred thousand of them: past the file's size limit, refused whole
        sb = new StringBuilder("{\"rewardedSeconds\":7");
        for (int i = 0; i < 100_000; i++) sb.Append(",\"unknown").Append(i).Append("\":\"x\"");
        File.WriteAllText(path, sb.Append('}').ToString());
        Assert.Equal(new HouseAdSettings(), HouseAdSettings.Load(run.DataPath));
        // The refused file adds a single line to the RejectedNamed + 1 already there.
        Assert.Equal(HouseAdSettings.RejectedNamed + 2, Lines());
        Assert.True(run.Host.HasLog($"larger than {HouseAdSettings.MaxFileBytes / 1024} KB", LogType.Error));

        // the command line's settings are bounded the same way
        var many = string.Join(',', Enumerable.Range(0, 500).Select(i => "x" + i + "=1"));
        Assert.Equal(3f, new HouseAdSettings().Apply(many + ",rewardedSeconds=3").RewardedSeconds);
        // The 500 unknown settings add another RejectedNamed + 1 lines to the RejectedNamed + 2
        // before them.
        Assert.Equal(2 * HouseAdSettings.RejectedNamed + 3, Lines());
    }

    [Fact]
    public void A_table_whose_records_repeat_a_member_keeps_the_records_before_and_says_so_once()
    {
        using var run = new GameRun();
        // The third record has "key" twice. The record for "A" comes before it and must survive
        // the failure.
        DataBase.Parse<RemoteConfig>("""[{"id":0,"key":"","value":""},{"id":1,"key":"A","value":"1"},{"id":2,"key":"B","key":"C","value":"2"}]""");
        Assert.Equal("1", DataBase.Get<RemoteConfig>("A")!.value);
        Assert.Single(run.Host.Logs, l => l.type == LogType.Error && l.message.StartsWith("[Orvane.Statics.DataBase.Parse]", StringComparison.Ordinal));
    }
}
