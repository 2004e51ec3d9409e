/*
 * Runs the remote config service from boot to the updated RemoteConfig table, with a document
 * taken from the data folder, from a fake HTTP server, or not present. BootAndWait carries most
 * tests: it creates the run, lets the test prepare files or static hooks, boots, and steps frames
 * until a given log line shows that the fetch has settled. The asserts then read the table through
 * Value, and the log for what was reported. The throttling test skips the boot and calls the
 * service directly on a clock it moves by hand.
 */
using System.Net;
using System.Net.Http;
using Engine;
using Orvane.Core;
using Orvane.Services;
using Orvane.Statics;
using Orvane.Util;

namespace Orvane.Tests;

public class RemoteConfigTests
{
    /// <summary>
    /// Names no remoteConfigUrl, so the service looks for its document in the data folder.
    /// </summary>
    private const string DevSettings = """{"dev":true,"url":"","code":"ovt"}""";

    /// <summary>
    /// Reads the local table and not the service, so it shows what the game gets after the update.
    /// The key must have a record.
    /// </summary>
    private static string Value(string key) => DataBase.Get<RemoteConfig>(key)!.value;

    /// <summary>
    /// Boots a development build and steps frames until <paramref name="done"/>: the service's background
    /// work runs in the frames. Only a wait on the HTTP client's own time-out needs <paramref name="realTime"/>.
    /// </summary>
    private static GameRun BootAndWait(Func<GameRun, bool> done, string settings = DevSettings, Action<string>? prepare = null, bool realTime = false)
    {
        // The order matters: the data folder is known once the run exists, and prepare has to
        // finish before Boot, which starts the fetch.
        var run = new GameRun(buildSetting: settings);
        prepare?.Invoke(run.DataPath);
        run.Boot();
        // If the wait fails the caller never receives the run, so it is disposed here before the
        // exception goes on.
        try
        {
            if (!realTime) run.Host.StepUntil(() => done(run), 10f, "remote config to settle");
            else
            {
                // Frames can be stepped much faster than real time, so this wait is bounded by the
                // wall clock and sleeps a little between frames.
                var until = DateTime.UtcNow.AddSeconds(10);
                while (!done(run))
                {
                    if (DateTime.UtcNow > until) throw new TimeoutException("remote config never settled");
                    run.Host.Step();
                    Thread.Sleep(1);
                }
            }
        }
        catch { run.Dispose(); throw; }
        // One more frame, so that work following the awaited log line is done before the caller
        // asserts.
        run.Host.Step();
        return run;
    }

    [Fact]
    public void Fetched_values_overwrite_the_local_table_keep_it_where_they_have_no_text_and_AB_keys_become_user_properties()
    {
        // One key for each case: plain text, a number that is read as text, an AB key, a null, and
        // a key without a local record.
        using var run = BootAndWait(r => r.Host.HasLog("Remote data loaded and ready"), prepare: dir => File.WriteAllText(
            Path.Combine(dir, RemoteConfigService.DocumentFileName),
            """{"ENABLE_INTERSTITIAL":"0","GLASS_BRIDGE_LIFE":1,"AB_RESULT_AD":"B","INTERSTIAL_INTERVAL":null,"NEW_KEY":"x"}"""));

        Assert.True(run.Host.HasLog("Fetch completed successfully!"));
        Assert.Equal("0", Value("ENABLE_INTERSTITIAL"));
        Assert.Equal("1", Value("GLASS_BRIDGE_LIFE"));
        Assert.Equal("30", Value("INTERSTIAL_INTERVAL")); // no text: the local value stays
        Assert.Equal("1", Value("DEFAULT_BG_MODEL"));     // not fetched: the default goes round unchanged

        // The unknown key is mentioned once and is not applied.
        Assert.Equal(1, run.CountLogs("key [NEW_KEY]"));
        Assert.False(run.Host.HasLog("Update Remote NEW_KEY"));
        Assert.True(run.Host.HasLog("Update Remote GLASS_BRIDGE_LIFE : 1"));

        var props = Analytics._userPropertyParam;
        Assert.Equal("B", props["AB_RESULT_AD"]);
        Assert.Equal("0", props["ENABLE_INTERSTITIAL"]); // "AB" inside ENABLE counts too
        // Not in the document, so the user property carries the local value.
        Assert.Equal("0", props["AB_MOBILE_PUSH"]);
        Assert.False(props.ContainsKey("GLASS_BRIDGE_LIFE"));
        // The full list is fixed, so a new table key with "AB" in its name has to be added here.
        // GLASS_BRIDGE_LIFE does not contain it.
        Assert.Equal(["AB_MOBILE_PUSH", "AB_RESULT_AD", "ENABLE_INTERSTITIAL", "ENABLE_REDIRECT_POPUP", "ENABLE_SNS_POPUP", "ENABLE_SOUND"],
            props.Keys.Order().ToArray());
    }

    [Fact]
    public void A_value_that_does_not_read_as_its_key_reads_is_reported_once_and_the_key_keeps_its_default()
    {
        // key, fetched value, value in the table after the update, whether it is reported
        (string key, string fetched, string expected, bool reported)[] cases =
        [
            ("DEFAULT_INTRO", "two", "1", true),
            ("INTERSTIAL_INTERVAL", "4.5", "30", true),
            ("INAPP_REVIEW_STAGE", "99999999999", "4", true),       // beyond 32 bits
            ("GLASS_BRIDGE_LIFE", "1 life", "0", true),
            ("INTERSTIAL_N_SEC_N_SHOW", "60;x", "60;1", true),
            ("ENABLE_INTERSTITIAL", "-0", "-0", false),
            ("DEFAULT_BG_MODEL", " 3 ", " 3 ", false),              // blanks and a sign read well
            ("ENABLE_SNS_POPUP", "1", "1", false),
            ("MARKET_URL_AOS", "not a number", "not a number", false), // a text key takes any text
        ];
        // Built as a JSON object so that the fetched values are escaped properly and arrive as
        // strings.
        var doc = new System.Text.Json.Nodes.JsonObject();
        foreach (var c in cases) doc[c.key] = c.fetched;
        using var run = BootAndWait(r => r.Host.HasLog("Remote data loaded and ready"),
            prepare: dir => File.WriteAllText(Path.Combine(dir, RemoteConfigService.DocumentFileName), doc.ToJsonString()));
        foreach (var c in cases)
        {
            // The key is part of both tuples only so that a failure names the case.
            Assert.Equal((c.key, c.expected), (c.key, Value(c.key)));
            // The comma after the key keeps a longer key with the same beginning from matching.
            var said = run.Host.Logs.Where(l => l.type == LogType.Error && l.message.Contains("the remote value of " + c.key + ",", StringComparison.Ordinal)).ToList();
            Assert.Equal((c.key, c.reported ? 1 : 0), (c.key, said.Count));
            if (c.reported) Assert.Contains($"\"{c.fetched}\"", said[0].message);
        }
        Assert.Contains(run.Host.Logs, l => l.message.EndsWith("is not an integer; using the default \"1\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The third document is valid JSON but an array, so a parser that accepts it is not enough:
    /// the root must be an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"ENABLE_INTERSTITIAL\":\"0\"")] // truncated
    [InlineData("[\"ENABLE_INTERSTITIAL\",\"0\"]")]
    [InlineData("\u0001\u0002garbage")]
    public void A_broken_document_is_reported_and_applies_nothing(string doc)
    {
        using var run = BootAndWait(r => r.Host.HasLog("Fetch failed for unknown reason"),
            prepare: dir => File.WriteAllText(Path.Combine(dir, RemoteConfigService.DocumentFileName), doc));
        Assert.True(run.Host.HasLog("Fetch encountered an error."));
        Assert.Equal(1, run.Host.Logs.Count(l => l.type == LogType.Error && l.message.StartsWith("[RemoteConfigService.Fetch]")));
        // The truncated document holds a complete ENABLE_INTERSTITIAL pair before it breaks off,
        // and even that must not be applied.
        Assert.False(run.Host.HasLog("Update Remote"));
        Assert.Equal("1", Value("ENABLE_INTERSTITIAL"));
    }

    [Fact]
    public void Without_a_document_the_fetch_succeeds_and_the_shipped_values_stay()
    {
        // Nothing is prepared, so there is no file. That counts as a successful fetch with no
        // values, not as a failure.
        using var run = BootAndWait(r => r.Host.HasLog("Remote data loaded and ready"));
        Assert.Equal("1", Value("ENABLE_INTERSTITIAL"));
        Assert.Equal("0", Value("GLASS_BRIDGE_LIFE"));
    }

    [Fact]
    public void A_missing_cloud_dependency_stops_remote_config_for_the_run()
    {
        // The status has to be forced before Boot, when the dependencies are checked.
        using var run = BootAndWait(r => r.Host.HasLog("Could not resolve all cloud-service dependencies: UnavailableMissing"),
            prepare: _ => CloudServices.ForcedStatus = DependencyStatus.UnavailableMissing);
        // A second of frames gives a fetch the time to start. Success and failure messages both
        // contain "Fetch", so either would be caught.
        run.Host.StepSeconds(1f);
        Assert.False(run.Host.HasLog("Fetch"));
    }

    /// <summary>
    /// Stands in for the network: it records the addresses asked for and leaves the answer to the
    /// test, which also gets the cancellation token and can therefore imitate a server that hangs.
    /// </summary>
    private sealed class FakeServer(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        public readonly List<string> Urls = new();
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Requests may come from another thread than the test's, hence the lock.
            lock (Urls) Urls.Add(request.RequestUri!.ToString());
            return answer(request, ct);
        }
    }

    [Fact]
    public void A_document_address_in_the_build_settings_is_fetched_over_http()
    {
        var server = new FakeServer((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new StringContent("""{"DEFAULT_INTRO":"2"}"""),
        }));
        using var run = BootAndWait(r => r.Host.HasLog("Remote data loaded and ready"),
            settings: """{"dev":true,"remoteConfigUrl":"https://config.test/ovt.json"}""",
            prepare: _ => WebText.Handler = server);
        // Compares the whole list, so a second request would fail the test as well.
        Assert.Equal(["https://config.test/ovt.json"], server.Urls);
        Assert.Equal("2", Value("DEFAULT_INTRO"));
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_fails_the_fetch()
    {
        // The delay ends only when the token is cancelled, so the response after it is never
        // returned.
        var server = new FakeServer(async (_, ct) => { await Task.Delay(Timeout.Infinite, ct); return new HttpResponseMessage(); });
        // The time-out of 100 ms runs in real time, not in game frames, which is why realTime is
        // set.
        using var run = BootAndWait(r => r.Host.HasLog("Fetch failed for unknown reason"),
            settings: """{"dev":true,"remoteConfigUrl":"https://config.test/ovt.json"}""",
            prepare: _ => { WebText.Handler = server; RemoteConfigService.FetchTimeout = TimeSpan.FromMilliseconds(100); }, realTime: true);
        Assert.True(run.Host.HasLog("within 0.1 s", LogType.Error));
        Assert.Equal("1", Value("DEFAULT_INTRO"));
    }

    [Fact]
    public async Task Fetches_beyond_five_an_hour_are_throttled_until_the_first_leaves_the_window()
    {
        using var run = new GameRun();
        var now = new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        // The service takes its time from here, so changing the local variable moves the
        // throttling window without waiting.
        RemoteConfigService.UtcNow = () => now;
        for (int i = 0; i < RemoteConfigService.MaxFetchesPerWindow; i++)
        {
            // A maximum age of zero rules out a cached answer, so each call uses up one fetch of
            // the window. They fall at 12:00, 12:01 and so on.
            await RemoteConfigService.FetchAsync(TimeSpan.Zero);
            now = now.AddMinutes(1);
        }
        var refused = RemoteConfigService.FetchAsync(TimeSpan.Zero);
        // The refusal is already in the returned task, so it is checked without awaiting; an await
        // would throw.
        Assert.True(refused.IsFaulted);
        Assert.Equal(LastFetchStatus.Failure, RemoteConfigService.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Throttled, RemoteConfigService.Info.LastFetchFailureReason);
        // The first fetch was at 12:00 and the window lasts an hour, so a place opens at 13:00.
        Assert.Equal(new DateTime(2024, 3, 1, 13, 0, 0, DateTimeKind.Utc), RemoteConfigService.Info.ThrottledEndTime);

        // a cached fetch is not a fetch
        Assert.True(RemoteConfigService.FetchAsync(TimeSpan.FromHours(2)).IsCompletedSuccessfully);

        // Exactly at the end time a fetch is allowed again. Had the refused or the cached call
        // taken a place, the window would still be full.
        now = new DateTime(2024, 3, 1, 13, 0, 0, DateTimeKind.Utc);
        await RemoteConfigService.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, RemoteConfigService.Info.LastFetchStatus);
    }
}
