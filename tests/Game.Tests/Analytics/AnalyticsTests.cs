/*
 * Calls the static Analytics methods inside a headless GameRun and checks the event log they leave
 * in the run's data folder. Tests that log start with Run, which builds the game and then starts
 * attribution; they make their calls and read the lines back through EventLine.Read, where
 * position shows the sending order. Expected attribution tokens are looked up by name, so no token
 * text is repeated here. Clock tests replace ServiceClock delegates after the run exists and
 * before the first event. The error-code theory needs no run, because it only checks a returned
 * value.
 */
using Engine;
using Orvane.Core;
using Orvane.Services;

namespace Orvane.Tests;

public class AnalyticsTests
{
    /// <summary>A run whose build has an attribution token, so the attribution stand-in is started.</summary>
    private static GameRun Run(string? dataPath = null)
    {
        var run = new GameRun(dataPath: dataPath);
        // Started only after the GameRun exists; the caller owns the returned run and must dispose
        // it.
        AttributionService.Start(new GameObject(AttributionConfig.ServiceName),
            new AttributionConfig("tok", AttributionEnvironment.Sandbox, AttributionLogLevel.Info));
        return run;
    }

    private static string Token(string name) => AttributionEvents.singleton.TokenOf(name);

    /// <summary>
    /// Keeps log order and repeats, so a token sent twice shows up twice. Other attribution
    /// records, such as ad_revenue, are filtered out by event name.
    /// </summary>
    private static List<string> Tokens(GameRun run)
        => EventLine.Read(run.DataPath).Where(e => e.Service == "attribution" && e.Event == "track_event").Select(e => e.P("token")).ToList();

    [Fact]
    public void Stage_1_completed_sends_level_end_then_tutorial_complete_then_its_attribution_token()
    {
        using var run = Run();
        Analytics.Event_Complete("level", 1, 0, 0, 0, 1);
        var lines = EventLine.Read(run.DataPath);
        // The whole sequence is compared, so an extra, missing or reordered record fails. The
        // indexes below rely on this order: 0 is the progression, 1 the level_end, 3 the token.
        Assert.Equal(["gameanalytics:progression", "analytics:level_end", "analytics:tutorial_complete", "attribution:track_event"],
            lines.Select(l => l.Service + ":" + l.Event));
        Assert.Equal(["level_name", "success", "timespent", "fail", "level_type"], lines[1].Names);
        // One stage number takes two forms: padded to three digits for analytics ("001"), unpadded
        // in the progression ("level_1").
        Assert.Equal("001", lines[1].P("level_name"));
        Assert.Equal("level_1", lines[0].P("progression"));
        Assert.Equal(Token("level_1_end"), lines[3].P("token"));
    }

    [Fact]
    public void Stage_9_started_has_a_padded_name_its_progression_and_no_attribution_event()
    {
        using var run = Run();
        // With -1 and 0 as the last arguments the event carries level_name alone; 4 and 3 in the
        // next call add item_name ("004") and level_type.
        Analytics.Event_Start("level", 9, -1, 0);
        Analytics.Event_Start("level", 2, 4, 3);
        var lines = EventLine.Read(run.DataPath);
        var starts = lines.Where(l => l.Event == "level_start").ToList();
        Assert.Equal(["level_name"], starts[0].Names);
        Assert.Equal("009", starts[0].P("level_name"));
        Assert.Equal(["level_name", "item_name", "level_type"], starts[1].Names);
        Assert.Equal("004", starts[1].P("item_name"));
        Assert.Equal("level_9", lines.First(l => l.Event == "progression").P("progression"));
        // Stage 2 is the control: its single token shows that attribution was working while stage
        // 9 sent nothing.
        Assert.Equal([Token("level_2_start")], Tokens(run));
    }

    [Fact]
    public void Time_spent_follows_the_monotonic_clock_when_the_wall_clock_is_set_back()
    {
        using var run = Run();
        var wall = new DateTime(2030, 10, 27, 3, 0, 0); // the night the clocks go back
        var steady = TimeSpan.FromSeconds(100);
        // Both delegates capture locals, so assigning wall or steady later moves the clock without
        // replacing the delegate again.
        ServiceClock.Wall = () => wall;
        ServiceClock.Elapsed = () => steady;
        Analytics.Event_Start("level", 3);
        wall = wall.AddHours(-1);
        steady += TimeSpan.FromSeconds(20);
        // The final 0 asks for measured time. The steady clock went from 100 s to 120 s, giving
        // 20, while the wall clock would have given -3600.
        Analytics.Event_Complete("level", 3, 1, 0);
        var spent = EventLine.Read(run.DataPath).Single(l => l.Event == "level_end").P("timespent");
        Assert.Equal(20.0, double.Parse(spent, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_zero_play_time_reports_the_seconds_since_the_last_start_or_since_first_use()
    {
        using var run = Run();
        var t = new DateTime(2030, 1, 1, 12, 0, 0);
        ServiceClock.Now = () => t;
        Analytics.LogEvent("touch"); // first use
        t = t.AddSeconds(7);
        // No level has started yet, so the time counts from the LogEvent call: 7 s. The start that
        // follows resets the base, and the next completion reports 42.5 s rather than 49.5.
        Analytics.Event_Complete("level", 12, 0, 0);
        Analytics.Event_Start("level", 12);
        t = t.AddSeconds(42.5);
        Analytics.Event_Complete("level", 12, 0, 0);
        Analytics.Event_Complete("level", 12, 0, 3f); // a given time is kept
        var spent = EventLine.Read(run.DataPath).Where(l => l.Event == "level_end").Select(l => double.Parse(l.P("timespent"), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal([7.0, 42.5, 3.0], spent);
    }

    [Fact]
    public void Ad_impressions_send_their_milestone_tokens_counting_interstitial_openings_and_earned_rewards()
    {
        using var run = Run();
        // Odd turns earn a reward and even turns open an interstitial: 6 and 5, together 11.
        // Milestone 10 is reached only if both kinds share one counter; separate counters would
        // stop at 6 and 5 and send the lower milestones twice.
        for (int i = 1; i <= 11; i++)
        {
            if (i % 2 == 0) Analytics.HandleInterstitialOpened("levelend");
            else Analytics.HandleUserEarnedReward("game_continue");
        }
        Assert.Equal(11, User.AdImpressionCount);
        Assert.Equal(new[] { 1, 3, 5, 10 }.Select(n => Token("ad_impression_" + n)), Tokens(run));
    }

    [Fact]
    public void Once_only_events_fire_once_per_installation_across_a_restart_and_empty_tokens_are_skipped_but_remembered()
    {
        // A folder of its own lets the two runs below share saved state with each other and with
        // no other test.
        var dir = Path.Combine(Path.GetTempPath(), "orvane-once-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first run before the second opens the same folder,
            // which is what makes this a restart.
            using (var run = Run(dir))
            {
                Analytics.Init();
                Analytics.EVENT_AdReward(Analytics.Ad_Action.rewarded, "skinshop", false);
                Analytics.EVENT_AdReward(Analytics.Ad_Action.rewarded, "shop_coin", false);
                Analytics.EVENT_AdReward(Analytics.Ad_Action.close, "shop_coin", false);
                // Init accounts for first_open, and the three ad calls together add just one more
                // token.
                Assert.Equal([Token("first_open"), Token("first_shop_ad_reward")], Tokens(run));
                var empty = new AttributionEvents { first_visit_shop = "" };
                // Swapped in after the expected tokens above were looked up. The shop visit then
                // adds no track_event, so the count stays at 2, yet IsSendedEvent reports it as
                // sent.
                AttributionEvents.UseForRun(empty);
                Analytics.EVENT_VisitShop();
                Assert.Equal(2, Tokens(run).Count);
                Assert.True(Analytics.IsSendedEvent(""));
            }
            using (var run = Run(dir))
            {
                Analytics.Init();
                Analytics.EVENT_AdReward(Analytics.Ad_Action.rewarded, "skinshop", true);
                // The log still holds the first run's two tokens, so a repeated first_open or shop
                // reward would raise the count to 3.
                Assert.Equal(2, Tokens(run).Count); // the same file, nothing new
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Extras_and_user_properties_follow_each_event_in_registration_order()
    {
        using var run = Run();
        int stage = 7;
        Analytics.RegistParamAction("level_name", () => stage.ToString("D3"));
        Analytics.RegistParamAction("round", () => "002");
        Analytics.SetUserProperty("AB_test", "B");
        // Registering a name again keeps its place ahead of "round". The callback runs when an
        // event is logged, not when registered: stage becomes 8 afterwards and the ad event reads
        // "x8".
        Analytics.RegistParamAction("level_name", () => "x" + stage); // replaced in place
        stage = 8;
        Analytics.Event_Start("level", 8);
        Analytics.Event_Complete("level", 8, 0, 1f, 1, 2);
        Analytics.EVENT_AdInterstitial(Analytics.Ad_Action.prompt, AnalyticsString.LOG_Placement.levelend);
        Analytics.EVENT_AdReward(Analytics.Ad_Action.start, "game_continue", true);
        Analytics.LogEvent("finish_round");
        // User property records are dropped so that indexes 0 to 4 match the five calls above.
        var lines = EventLine.Read(run.DataPath).Where(l => l.Service == "analytics" && l.Event != AnalyticsService.UserPropertyEvent).ToList();
        // Level events take the user property but not the registered extras, ad events take both
        // with the property last, and the plain LogEvent takes neither.
        Assert.Equal(["level_name", "AB_test"], lines[0].Names);
        Assert.Equal(["level_name", "success", "timespent", "fail", "level_type", "AB_test"], lines[1].Names);
        Assert.Equal(["placement", "action", "level_name", "round", "AB_test"], lines[2].Names);
        Assert.Equal("x8", lines[2].P("level_name"));
        Assert.Equal(("levelend", "prompt"), (lines[2].P("placement"), lines[2].P("action")));
        Assert.Equal(["placement", "action", "is_first", "level_name", "round", "AB_test"], lines[3].Names);
        Assert.Equal("1", lines[3].P("is_first"));
        Assert.Empty(lines[4].Params);
        var prop = EventLine.Read(run.DataPath).Single(l => l.Event == AnalyticsService.UserPropertyEvent);
        Assert.Equal(("AB_test", "B"), (prop.P("name"), prop.P("value")));
    }

    /// <summary>
    /// The cases cover neighbours as well as matches: 508 and 510 are InternalError on either side
    /// of 509, NoFill, while 511 falls through to Unknown, as do 0 and -1.
    /// </summary>
    [Theory]
    [InlineData(509, GAAdError.NoFill)]
    [InlineData(-1, GAAdError.Unknown)]
    [InlineData(0, GAAdError.Unknown)]
    [InlineData(508, GAAdError.InternalError)]
    [InlineData(510, GAAdError.InternalError)]
    [InlineData(520, GAAdError.Offline)]
    [InlineData(526, GAAdError.UnableToPrecache)]
    [InlineData(1036, GAAdError.InvalidRequest)]
    [InlineData(511, GAAdError.Unknown)]
    public void Mediation_error_codes_map_to_ad_error_kinds(int code, GAAdError kind)
        => Assert.Equal(kind, Analytics.getLatestAdError(code));

    [Fact]
    public void An_impression_reports_seven_parameters_and_an_ad_revenue_record_and_a_missing_one_is_ignored()
    {
        using var run = Run();
        Analytics.HandleImpressionSuccessEvent(null);
        Analytics.HandleImpressionSuccessEvent(new ImpressionData("net", "unit", "inst", "place", 0.25));
        var lines = EventLine.Read(run.DataPath);
        // Two lines in total: the null call wrote nothing, and the real impression wrote one
        // analytics event and one attribution record.
        Assert.Equal(2, lines.Count);
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "currency", "value", "revenue"], lines[0].Names);
        // "inst" is reported as ad_format, and 0.25 fills both value and revenue. "place" is not
        // among the seven; it appears only as the placement of the ad_revenue record.
        Assert.Equal(["HouseAds", "net", "unit", "inst", "USD", "0.25", "0.25"], lines[0].Params.Select(p => lines[0].P(p.name)));
        Assert.Equal(("attribution", "ad_revenue", "place", "USD"), (lines[1].Service, lines[1].Event, lines[1].P("placement"), lines[1].P("currency")));
    }
}
