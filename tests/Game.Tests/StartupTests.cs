/*
 * Follows start-up from the Intro scene through the loader's 2.2 second wait to the lobby, and
 * checks what the App brings up on the way: log filtering, crash log, error reporter, event log
 * and attribution. Tests step frames by hand, so waits are measured in game time. Order matters:
 * Boot comes first, the first scene's objects exist only after the next step, and
 * App.IsInitialized turns true some frames later. Results come from static state such as
 * App.singleton or from files under the run's data path.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane;
using Orvane.Core;
using Orvane.Services;

namespace Orvane.Tests;

public class StartupTests
{
    /// <summary>
    /// Build settings as JSON with the dev flag on and the attribution token empty; passed to
    /// GameRun in place of its default.
    /// </summary>
    private static readonly string DevSettings = """{"dev":true,"url":"","code":"ovt","attribution":"","developer":""}""";

    [Theory]
    [InlineData(0)]
    // the window's warm-up builds scenes in the splash's first frames, which run long: the frame the
    // data turns ready in must count towards the wait like any other
    [InlineData(6)]
    public void From_process_start_the_loader_hands_over_to_the_lobby_two_frames_after_2_2_seconds_at_most(int slowFrames)
    {
        // Six such frames use up 0.9 of the 2.2 seconds, so a loader that dropped even one from
        // its wait would be 0.15 s late, well past the two frames allowed.
        const float SlowFrame = 0.15f;
        using var run = new GameRun();
        run.Boot();
        run.Host.Step(); // the first scene loads at the end of this frame
        Assert.Equal("Intro", SceneManager.GetActiveScene().name);
        Assert.NotNull(EngineObject.FindObjectOfType<App>());
        Assert.NotNull(EngineObject.FindObjectOfType<Loader>());
        run.Host.Step(); // the loader starts, and the splash is drawn for the first time
        // The clock is read only after the loader's first frame, so the two boot steps above do
        // not count towards the measured wait.
        double start = Time.timeAsDouble;

        // Steps the runtime directly because the frame length has to be given; Host.Step uses the
        // fixed one.
        for (int i = 0; i < slowFrames; i++) run.Host.Runtime.Step(SlowFrame);
        run.StepUntilScene("Lobby");
        double shown = Time.timeAsDouble - start;
        if (slowFrames == 0) Console.WriteLine($"bench lobby-handover: lobby active {shown:0.0000} s after the splash was first drawn ({(shown - 2.2) / HeadlessHostFrame:0.0} frames past 2.2 s)");
        // The 1e-6 in both bounds only absorbs floating-point error from summing frame times.
        Assert.True(shown >= 2.2 - 1e-6, $"lobby after {shown:0.000} s");
        Assert.True(shown <= 2.2 + 2 * HeadlessHostFrame + 1e-6, $"lobby after {shown:0.000} s");

        // the app root outlived the load, initialised, and the static data is in
        Assert.True(App.IsInitialized);
        Assert.True(App.singleton != null);
        Assert.Equal("DontDestroyOnLoad", App.singleton!.gameObject.scene.name);
        // The loader belonged to the Intro scene and went with it, in contrast to the App, which
        // was moved to the persistent scene.
        Assert.Null(EngineObject.FindObjectOfType<Loader>());
        Assert.Equal("1", Orvane.Statics.DataBase.Get<Orvane.Statics.RemoteConfig>("ENABLE_INTERSTITIAL")!.value);
        run.Host.Step();
        Assert.True(User.IsInitialize); // the lobby stand-in loaded the save when it started
        Assert.Equal(1, Orvane.Ads.AdManager.InitCount);
        Assert.True(Analytics.Initialized);
    }

    /// <summary>
    /// Length of one host frame in seconds; turns the allowance of two frames into time.
    /// </summary>
    private const double HeadlessHostFrame = Engine.Hosting.HeadlessHost.FrameSeconds;

    [Fact]
    public void The_first_scene_shows_a_splash_whose_bar_fills_with_the_wait_and_never_runs_back()
    {
        using var run = new GameRun();
        run.Boot();
        run.Host.Step();
        var splash = EngineObject.FindObjectOfType<LoaderSplash>();
        Assert.NotNull(splash);
        var title = EngineObject.FindObjectsOfType<Engine.UI.Text>().Select(t => t.text).ToList();
        Assert.Contains("ORVANE TRIALS", title);
        Assert.Contains("Loading", title);

        // the spinner turns in place: its centre never wanders while it spins
        var spinner = (RectTransform)splash!.transform.Find("Spinner")!;
        var centre = SpinnerCentre(spinner);
        // -1 marks the halfway sample as not taken yet; should it never be taken, the range check
        // after the loop fails.
        float last = 0f, atHalf = -1f;
        // The five second limit ends the loop if the lobby never comes, and the scene check at the
        // end then fails.
        while (SceneManager.GetActiveScene().name == "Intro" && Time.timeAsDouble < 5)
        {
            run.Host.Step();
            // The engine's truth test is false for a destroyed object, so the spinner is skipped
            // on the frame its scene is replaced.
            if (spinner) Assert.True(Vector3.Distance(centre, SpinnerCentre(spinner)) < 0.01f, $"spinner centre moved to {SpinnerCentre(spinner)} at {spinner.localEulerAngles.Z}°");
            // the splash's fields are still readable on the frame its scene was replaced
            Assert.True(splash!.Shown >= last, $"bar ran back from {last} to {splash.Shown}");
            last = splash.Shown;
            // 1.1 s is half of the 2.2 s wait, so the bar should stand near 0.5; the range below
            // leaves room for the start frames and for easing.
            if (atHalf < 0 && Time.timeAsDouble >= 1.1) atHalf = last;
        }
        Assert.InRange(atHalf, 0.3f, 0.7f);
        Assert.Equal(1f, last); // full on the last frame before the lobby
        Assert.Equal("Lobby", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// The midpoint of two opposite corners is the rectangle's centre whatever its rotation or
    /// pivot, so spinning alone does not move it.
    /// </summary>
    private static Vector3 SpinnerCentre(RectTransform rt)
    {
        rt.GetWorldCorners(out var bl, out _, out var tr, out _);
        return (bl + tr) / 2f;
    }

    [Fact]
    public void App_start_up_takes_four_frames_and_its_routines_outlive_scene_loads()
    {
        using var run = new GameRun();
        run.Boot();
        run.Host.Step();
        // StepUntil returns the number of frames it stepped; the boot frame before it is not part
        // of the four.
        int frames = run.Host.StepUntil(() => App.IsInitialized, 1f);
        Assert.Equal(4, frames);

        int ticks = 0;
        App.Coroutine(Tick(() => ticks++));
        run.StepUntilScene("Lobby");
        int before = ticks;
        run.Host.LoadScene("Lobby");
        run.Host.Step(3);
        // Three frames are stepped after the load, so a routine resumed once a frame adds at least
        // three ticks; one stopped by the load would add far fewer.
        Assert.True(ticks > before + 2, "the routine kept running across the load");

        static IEnumerator Tick(Action a) { while (true) { a(); yield return null; } }
    }

    /// <summary>
    /// Boot is deliberately not called, so no App exists to host the routine: the call must return
    /// null and log an error instead of throwing.
    /// </summary>
    [Fact]
    public void App_coroutine_without_an_app_reports_and_runs_nothing()
    {
        using var run = new GameRun();
        Assert.Null(App.Coroutine(Empty()));
        Assert.True(run.Host.HasLog("no App is registered", LogType.Error));
        static IEnumerator Empty() { yield break; }
    }

    /// <summary>
    /// In both rows the flag decides plain lines and warnings together, while the error line must
    /// pass either way.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Outside_development_builds_only_errors_reach_the_log(bool dev, bool plainLinesPass)
    {
        using var run = new GameRun(new GameLaunchOptions { Development = dev });
        run.Boot();
        run.Host.Step(2);
        Debug.Log("plain line");
        Debug.LogWarning("warning line");
        Debug.LogError("error line");
        Assert.Equal(plainLinesPass, run.Host.HasLog("plain line"));
        Assert.Equal(plainLinesPass, run.Host.HasLog("warning line"));
        Assert.True(run.Host.HasLog("error line"));
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(dev, Orvane.BuildTools.BuildSetting.IS_DEV);
    }

    [Fact]
    public void Errors_and_exceptions_go_to_the_crash_log_once_each_and_warnings_do_not()
    {
        using var run = new GameRun();
        run.Boot();
        run.Host.Step(2);
        // a second app in the same run is destroyed and must not double the reports
        new GameObject("App2").AddComponent<App>();
        run.Host.Step();
        Debug.LogWarning("just a warning");
        Debug.LogError("broken thing");
        Debug.LogException(new InvalidOperationException("thrown thing"));
        // Read straight after the logging calls with no step between, so each report has to be on
        // disk by the time its call returns.
        var log = File.ReadAllText(Path.Combine(run.DataPath, CrashReportService.FileName));
        Assert.Equal(1, Count(log, "broken thing"));
        Assert.Equal(1, Count(log, "System.InvalidOperationException: thrown thing"));
        Assert.DoesNotContain("just a warning", log);
        Assert.Contains("StartupTests", log); // the stack trace follows the condition directly
        Assert.Null(App.singleton!.Slack); // no error reporter outside development builds

        // Counts occurrences by how much the text shrinks when they are removed: "broken thing"
        // has 12 characters, so one hit shortens the log by 12, and 12 / 12 = 1.
        static int Count(string s, string what) => (s.Length - s.Replace(what, "").Length) / what.Length;
    }

    [Fact]
    public void The_crash_log_moves_aside_once_full_keeping_one_previous_file()
    {
        using var run = new GameRun();
        run.Boot();
        run.Host.Step(2);
        // 256 << 10 is 262144 bytes. The limit is lowered so that a hundred errors with their
        // stacks are enough to fill the file.
        CrashReportService.MaxFileBytes = 256 << 10;
        for (int i = 0; i < 100; i++) Debug.LogError("error number " + i); // each with its call stack
        var current = new FileInfo(Path.Combine(run.DataPath, CrashReportService.FileName));
        var previous = new FileInfo(Path.Combine(run.DataPath, CrashReportService.PreviousFileName));
        Assert.InRange(current.Length, 1, 256 << 10);
        // The file set aside must be at least half the limit, which shows that it was moved
        // because it was nearly full and not after every few entries.
        Assert.InRange(previous.Length, 128 << 10, 256 << 10);
        Assert.Contains("error number 99", File.ReadAllText(current.FullName));
        // However often the file was moved during the loop, just these two names may remain, so an
        // older previous file has to be replaced.
        Assert.Equal(["crash.1.log", "crash.log"], Directory.GetFiles(run.DataPath, "crash*").Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_development_build_sets_up_the_error_reporter_with_three_device_extras_before_any_error()
    {
        using var run = new GameRun(buildSetting: DevSettings);
        run.Boot();
        run.Host.Step(); // awake happens at the end of this frame
        // Read after a single step, before start-up has finished, so the reporter must be ready by
        // the time the App awakes.
        var slack = App.singleton!.Slack;
        Assert.NotNull(slack);
        Assert.Equal(["Device Name", "Device Model", "Operating System"],
            slack!.additionalDataList.Select(j => (string)j["title"]!).ToArray());
    }

    [Fact]
    public void The_social_sdk_records_an_activation_at_start_and_on_each_resume_after_start_up()
    {
        using var run = new GameRun();
        run.Boot();
        run.Host.Step(2);
        run.Host.Runtime.SetPaused(true);
        run.Host.Runtime.SetPaused(false); // not initialised yet: no activation
        // Only from here on may a resume count. The expected total of two is one activation from
        // start-up and one from the resume below.
        run.Host.StepUntil(() => App.IsInitialized, 1f);
        run.Host.Runtime.SetPaused(true);
        run.Host.Runtime.SetPaused(false);
        // Flushing first makes sure that buffered events are in the file before it is read.
        EventLog.Flush();
        var lines = File.ReadAllLines(Path.Combine(run.DataPath, EventLog.FileName));
        Assert.Equal(2, lines.Count(l => l.Contains("\"event\":\"activate_app\"")));
    }

    [Fact]
    public void An_empty_attribution_token_starts_nothing_and_records_nothing_and_a_token_starts_the_stand_in()
    {
        // Reads back the event names recorded for the attribution service alone, in file order, so
        // events of other services do not disturb the comparison.
        static List<string> AttributionEvents(GameRun run)
            => EventLine.Read(run.DataPath).Where(l => l.Service == "attribution").Select(l => l.Event).ToList();
        using (var run = new GameRun())
        {
            run.Boot();
            run.Host.StepUntil(() => App.IsInitialized, 2f);
            // Sends a level event on purpose: without a token it must leave no attribution line,
            // whereas the same call in the second run adds one.
            Analytics.Event_Start("level", 1);
            Assert.Null(GameObject.Find(AttributionConfig.ServiceName));
            Assert.False(AttributionService.IsStarted);
            Assert.Empty(AttributionEvents(run));
        }
        using (var run = new GameRun(buildSetting: """{"dev":true,"attribution":"tok123"}"""))
        {
            run.Boot();
            run.Host.StepUntil(() => App.IsInitialized, 2f);
            Analytics.Event_Start("level", 1);
            Assert.True(AttributionService.IsStarted);
            Assert.Equal(new AttributionConfig("tok123", AttributionEnvironment.Sandbox, AttributionLogLevel.Info),
                GameObject.Find(AttributionConfig.ServiceName)!.GetComponent<AttributionServiceObject>()!.Config);
            Assert.Equal(["track_event", "track_event"], AttributionEvents(run)); // first open, level 1 start
            // Guards the order of start-up: an event sent before the service was running would
            // have logged this complaint.
            Assert.DoesNotContain(run.Host.Logs, l => l.message.Contains("not started", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Rows give stage, scene, then the expected scene and stage. No stage leaves the player at 1;
    /// stage 0 is refused and also ends at 1; an unknown scene falls back to the lobby but still
    /// keeps its stage 8.
    /// </summary>
    [Theory]
    [InlineData(5, null, "Lobby", 5)]
    [InlineData(null, "Intro", "Intro", 1)] // the loader again; its second pass goes on to the lobby
    [InlineData(8, "NoSuchScene", "Lobby", 8)]
    [InlineData(0, null, "Lobby", 1)]
    public void Command_line_stage_and_scene_apply_once_start_up_is_done(int? stage, string? scene, string expectScene, int expectStage)
    {
        using var run = new GameRun(new GameLaunchOptions { Stage = stage, Scene = scene, Development = true });
        run.Boot();
        run.Host.Step();
        // 2.3 s lies just past the loader's 2.2 s wait, so the first hand-over is done but a
        // second pass through Intro is not.
        run.Host.StepUntil(() => Time.timeAsDouble > 2.3, 5f);
        Assert.Equal(expectScene, SceneManager.GetActiveScene().name);
        Assert.Equal(expectStage, User.Stage);
        // An error from the loader is expected exactly for the two bad inputs; a null stage
        // compares unequal to 0 and counts as good.
        Assert.Equal(scene == "NoSuchScene" || stage == 0, run.Host.Logs.Any(l => l.type == LogType.Error && l.message.StartsWith("[Orvane.Core.Loader]")));
        run.StepUntilScene("Lobby", 3f);
        // Three seconds is longer than a full loader wait, so a scene option applied again on the
        // second pass would have sent the game back to Intro by now.
        run.Host.StepSeconds(3f);
        Assert.Equal("Lobby", SceneManager.GetActiveScene().name);
        Assert.Equal(expectStage, User.Stage);
    }

    [Fact]
    public void Loading_hidden_before_its_scene_finished_loading_hides_itself_when_it_starts()
    {
        using var run = new GameRun();
        var input = run.Host.Runtime.Input;
        Loading.Show();
        Assert.False(input.EventsEnabled);
        Loading.Hide(); // the scene is still loading
        // Hide gives input back at once, although the overlay's scene has not landed; otherwise
        // the game would stay blocked until it did.
        Assert.True(input.EventsEnabled);
        run.Host.Step(3);
        Assert.True(Loading.singleton != null);
        Assert.False(Loading.singleton!.gameObject.activeSelf);

        Loading.Show(); // the registered overlay is shown again, no second scene
        Assert.True(Loading.singleton.gameObject.activeSelf);
        Assert.False(input.EventsEnabled);
        run.Host.LoadScene("Lobby");
        Assert.True(Loading.singleton != null, "the overlay stays across scene loads");
        // Passing true includes inactive objects, so a hidden duplicate overlay would be counted
        // as well.
        Assert.Single(EngineObject.FindObjectsOfType<Loading>(true));
    }
}
