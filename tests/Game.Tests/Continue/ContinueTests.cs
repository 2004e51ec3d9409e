/*
 * Drives the continue offer through its real screen and checks the text, the picture, the answers
 * given to the callback and how long the screen lives. Each test boots its own run to the lobby,
 * requests an offer through the static Continue.Show, steps the host until the screen is up, then
 * taps its buttons or reads its labels. Tests that pass a cause, or send two requests before the
 * first frame, call Show themselves instead of going through the shared helper. The screen is
 * reached through a static instance, so a later request in the same run changes the screen that is
 * already there.
 */
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Services;

namespace Orvane.Tests;

public class ContinueTests
{
    /// <summary>
    /// Show does not bring the screen up at once, so this steps frames for up to 2 seconds until
    /// IsShowing is true. One more frame then lets the shown screen settle before a test reads
    /// labels or taps. Continue.instance may still be null before that wait, so read it after.
    /// </summary>
    private static Continue Offer(GameRun run, Continue.Reward reward, Action<bool>? onResult)
    {
        Continue.Show(reward, onResult);
        run.Host.StepUntil(() => Continue.IsShowing, 2f, "the continue offer");
        run.Host.Step();
        return Continue.instance!;
    }

    /// <summary>
    /// A null picture means that no image may be enabled, as for HP. For the others the enum name
    /// must equal the given string, so a renamed IMG member breaks its row here.
    /// </summary>
    [Theory]
    [InlineData(Continue.Reward.Time, "+10 SEC", TextAnchor.MiddleCenter, "Time")]
    [InlineData(Continue.Reward.Ball, "+2", TextAnchor.MiddleCenter, "Ball")]
    [InlineData(Continue.Reward.Life, "+3", TextAnchor.MiddleCenter, "People")]
    [InlineData(Continue.Reward.HP, "HP +50%", TextAnchor.MiddleLeft, null)]
    public void Each_reward_shows_its_text_alignment_and_only_its_picture(Continue.Reward reward, string text, TextAnchor align, string? picture)
    {
        using var run = ShellSteps.AtLobby();
        var offer = Offer(run, reward, _ => { });
        Assert.Equal(text, offer[Continue.LBL.Info].text);
        Assert.Equal(align, offer[Continue.LBL.Info].alignment);
        // Max is skipped because it has no picture to look up on the screen.
        foreach (var img in Enum.GetValues<Continue.IMG>().Where(i => i != Continue.IMG.Max))
            Assert.Equal(img.ToString() == picture, offer[img].enabled);
    }

    /// <summary>
    /// The second Show comes while the Ball offer is up, and no frame is stepped after it, so the
    /// picture must go off within the call itself. The old "+2" shows that None does not write to
    /// the label.
    /// </summary>
    [Fact]
    public void A_request_without_a_bonus_leaves_the_text_and_shows_no_picture()
    {
        using var run = ShellSteps.AtLobby();
        var offer = Offer(run, Continue.Reward.Ball, _ => { });
        Continue.Show(Continue.Reward.None, _ => { });
        Assert.Equal("+2", offer[Continue.LBL.Info].text);
        Assert.False(offer[Continue.IMG.Ball].enabled);
    }

    /// <summary>
    /// Closing the video before its end is not an answer: the callback stays uncalled and the
    /// player can still choose. The later decline must then give exactly one false.
    /// </summary>
    [Fact]
    public void A_video_closed_early_keeps_the_offer_open_and_a_decline_then_answers_false_once()
    {
        // A video of 30 seconds is still far from earned when the card is closed 1 second in.
        using var run = ShellSteps.AtLobby(ads: "rewardedSeconds=30");
        var answers = new List<bool>();
        var offer = Offer(run, Continue.Reward.Time, answers.Add);
        run.Tap(offer[Continue.BTN.Revive]);
        run.Host.StepUntil(() => HouseAds.Showing == HouseAdKind.Rewarded, 2f);
        run.Host.StepSeconds(1f);
        HouseAds.CloseCard();
        // The decline below is a tap, so input has to be back on first. The two extra frames give
        // a stray answer time to arrive before the list is checked to be empty.
        run.Host.StepUntil(() => Runtime.Current.Input.EventsEnabled, 2f, "the loading overlay to lift");
        run.Host.Step(2);
        Assert.Empty(answers);
        Assert.True(Continue.IsShowing);

        run.Tap(offer[Continue.BTN.NoThanks]);
        run.Host.Step(2);
        Assert.Equal([false], answers);
        Assert.False(Continue.IsShowing);
    }

    /// <summary>
    /// The offer must outlive a scene change: the same object comes back, with a new callback and
    /// new text. A second copy would show up in the search, which includes inactive objects.
    /// </summary>
    [Fact]
    public void An_earned_reward_answers_true_and_hides_the_offer_and_a_later_scene_reuses_the_same_screen()
    {
        using var run = ShellSteps.AtLobby();
        var answers = new List<bool>();
        var offer = Offer(run, Continue.Reward.Life, answers.Add);
        run.Tap(offer[Continue.BTN.Revive]);
        run.Host.StepUntil(() => answers.Count > 0, 3f, "the answer");
        Assert.Equal([true], answers);
        Assert.False(Continue.IsShowing);

        run.Host.LoadScene("DalgonaGame");
        run.StepUntilScene("DalgonaGame");
        var second = new List<bool>();
        var again = Offer(run, Continue.Reward.Time, second.Add);
        Assert.Same(offer, again);
        Assert.Single(EngineObject.FindObjectsOfType<Continue>(includeInactive: true));
        Assert.Equal("+10 SEC", again[Continue.LBL.Info].text);
        // The new request must start unanswered; the true earned in the lobby belongs to the first
        // callback alone.
        Assert.Empty(second);
        Assert.Equal([true], answers); // the first request is not answered twice
    }

    /// <summary>
    /// Both calls are made before any frame is stepped, while the screen is still loading. Each
    /// could start its own load, so the test counts the objects as well as checking that the later
    /// reward wins.
    /// </summary>
    [Fact]
    public void Two_requests_before_the_screen_has_loaded_make_one_screen_showing_the_last_request()
    {
        using var run = ShellSteps.AtLobby();
        Continue.Show(Continue.Reward.Time, _ => { });
        Continue.Show(Continue.Reward.HP, _ => { });
        run.Host.Step(3);
        Assert.Single(EngineObject.FindObjectsOfType<Continue>(includeInactive: true));
        Assert.Equal("HP +50%", Continue.instance![Continue.LBL.Info].text);
    }

    /// <summary>
    /// With a null callback nobody could receive the reward, so Revive must not start a video and
    /// NoThanks must not close the offer. Each tap logs the warning once, which makes two.
    /// </summary>
    [Fact]
    public void Without_a_callback_the_buttons_warn_and_do_nothing()
    {
        using var run = ShellSteps.AtLobby();
        var offer = Offer(run, Continue.Reward.Time, null);
        run.Tap(offer[Continue.BTN.Revive]);
        run.Tap(offer[Continue.BTN.NoThanks]);
        Assert.Equal(2, run.CountLogs("[Continue - OnButtonEvent] OnResult callback is null !"));
        Assert.True(Continue.IsShowing);
        Assert.Equal(HouseAdKind.None, HouseAds.Showing);
        Assert.DoesNotContain(EventLine.Read(run.DataPath), e => e.Event == "ad_rewarded");
    }

    // what happened, in each language: a fragment of the first line, and one of the second (what the video gives)
    [Theory]
    [InlineData(Continue.Cause.ShotOnRed, Continue.Reward.Time, "Shot", "10 more seconds", "击中", "10 秒")]
    [InlineData(Continue.Cause.RedTimeUp, Continue.Reward.Time, "Time ran out", "10 more seconds", "时间", "10 秒")]
    [InlineData(Continue.Cause.Cracked, Continue.Reward.Time, "cracked", "Mend the crack", "碎", "补好裂缝")]
    [InlineData(Continue.Cause.CarveTimeUp, Continue.Reward.Time, "Time's up", "Carve on", "时间", "继续刻")]
    [InlineData(Continue.Cause.PulledOver, Continue.Reward.Life, "Pulled off", "stronger pulls", "拉下", "拉力更强")]
    [InlineData(Continue.Cause.TugTimeUp, Continue.Reward.Time, "Time's up", "stronger pulls", "时间", "拉力更强")]
    [InlineData(Continue.Cause.OutOfMarbles, Continue.Reward.Ball, "Out of marbles", "2 more marbles", "用完", "2 颗")]
    [InlineData(Continue.Cause.MarblesBehind, Continue.Reward.Ball, "Their marbles lead", "2 more marbles", "对手", "2 颗")]
    [InlineData(Continue.Cause.FellThrough, Continue.Reward.Time, "glass broke", "Back to the start", "掉", "起点")]
    [InlineData(Continue.Cause.BridgeTimeUp, Continue.Reward.Time, "Time ran out", "Back to the start", "时间", "起点")]
    [InlineData(Continue.Cause.RanOutOfHealth, Continue.Reward.HP, "Out of strength", "Run on", "体力耗尽", "继续奔跑")]
    [InlineData(Continue.Cause.BeatenByBoss, Continue.Reward.HP, "wore you down", "Fight on", "打倒", "继续战斗")]
    public void The_line_says_what_happened_and_what_the_video_gives_back_in_both_languages(
        Continue.Cause cause, Continue.Reward reward, string whyEn, string getEn, string whyZh, string getZh)
    {
        // The language is set before Show so that the first text is already English, whatever
        // language the run started in.
        using var run = ShellSteps.AtLobby();
        Assert.True(Texts.SetLanguage("en"));
        Continue.Show(reward, _ => { }, cause);
        run.Host.StepUntil(() => Continue.IsShowing, 2f, "the continue offer");
        run.Host.Step();
        var line = Continue.instance!.transform.Find("Card/Line")!.GetComponent<Text>()!;
        AssertLines(line.text, whyEn, getEn);

        // The offer stays open during the switch, so the line has to be rewritten in place within
        // one frame, without another Show.
        Assert.True(Texts.SetLanguage("zh"));
        run.Host.Step();
        AssertLines(line.text, whyZh, getZh);
        // Counted once at the end, so a missing key in either language fails the row.
        Assert.Equal(0, run.CountLogs("no text has the key"));

        // Expects exactly two lines, the mishap first and the gain second. A fragment found in the
        // wrong line fails, and so does a text with a third line.
        static void AssertLines(string text, string why, string get)
        {
            var lines = text.Split('\n');
            Assert.Equal(2, lines.Length);
            Assert.Contains(why, lines[0], StringComparison.Ordinal);
            Assert.Contains(get, lines[1], StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The second Show passes no cause while the first offer is still up. If the old cause were
    /// kept, the line would still speak of the broken glass, so the whole text is compared rather
    /// than a fragment.
    /// </summary>
    [Fact]
    public void A_later_offer_without_a_cause_names_only_the_bonus_not_the_last_games_mishap()
    {
        using var run = ShellSteps.AtLobby();
        Texts.SetLanguage("en");
        Continue.Show(Continue.Reward.Time, _ => { }, Continue.Cause.FellThrough);
        run.Host.StepUntil(() => Continue.IsShowing, 2f, "the continue offer");
        Continue.Show(Continue.Reward.Ball, _ => { });
        run.Host.Step();
        Assert.Equal("Play on with 2 more marbles", Continue.instance!.transform.Find("Card/Line")!.GetComponent<Text>()!.text);
    }
}
