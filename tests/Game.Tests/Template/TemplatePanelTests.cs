/*
 * Checks the UI components that follow the shared game state, the timer value and the event
 * channels. Each test opens a GameRun, builds a small canvas with the helpers below, and hands the
 * component its references in the AddComponent setup, so they are in place before it starts
 * working. The test then changes the state, a value or an event and reads the panels, texts and
 * colours back. Some reactions need a frame from run.Host, such as the choice of panel, while
 * others, such as the timer background, must follow inside the call that caused them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Game._3._Tug_of_war.Scripts;
using Orvane.Game.Pellor_Common.Scripts;
using Orvane.Game.Scripts.Pellor_Template.ScriptableObjects;
using Orvane.Game.Scripts.UI;
using Pellor_Template.CustomEvent;
using Pellor_Template.ScriptableObjects;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Tests.Template;

public class TemplatePanelTests
{
    private static GameObject Canvas()
    {
        var c = new GameObject("Canvas", typeof(RectTransform));
        c.AddComponent<Canvas>();
        return c;
    }

    private static GameObject Panel(string name, Transform parent)
    {
        var p = new GameObject(name, typeof(RectTransform));
        p.transform.SetParent(parent, false);
        return p;
    }

    /// <summary>
    /// PauseDev is null when the manager was built without a developer panel, so a test has to
    /// check its own flag before reading it.
    /// </summary>
    private sealed record Panels(UIManager M, GameObject Waiting, GameObject Running, GameObject Pause, GameObject? PauseDev, GameObject Checking, GameObject Fail);

    /// <summary>
    /// The UIManager sits on the canvas object and not on a panel, so it stays active whichever
    /// panels it hides. The references are set in the setup callback, and the success panel is left
    /// null on purpose to cover a state that has nothing to show.
    /// </summary>
    private static Panels Manager(GlobalGameState s, bool withDev)
    {
        var c = Canvas().transform;
        var w = Panel("w", c); var r = Panel("r", c); var p = Panel("p", c);
        var d = withDev ? Panel("d", c) : null; var k = Panel("k", c); var f = Panel("f", c);
        var m = c.gameObject.AddComponent<UIManager>(x =>
        {
            x.gameState = s; x.uiViewWaitingToStart = w; x.uiViewRunning = r; x.uiViewOnPause = p;
            x.uiViewOnPauseDev = d; x.uiCheckingClearOrNot = k; x.uiViewGameFail = f; // no success panel: skipped
        });
        return new Panels(m, w, r, p, d, k, f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pause_shows_the_developer_panel_when_set_and_the_plain_one_otherwise(bool withDev)
    {
        using var run = new GameRun();
        var s = new GlobalGameState();
        var p = Manager(s, withDev);
        run.Host.Step();
        Assert.True(p.Waiting.activeSelf);
        Assert.False(p.Running.activeSelf);
        s.ChangeToPause();
        run.Host.Step();
        // The two pause panels exclude each other: with a developer panel the plain one must stay
        // hidden, and without it the plain one must appear.
        Assert.Equal(!withDev, p.Pause.activeSelf);
        if (withDev) Assert.True(p.PauseDev!.activeSelf);
        Assert.False(p.Waiting.activeSelf);

        s.ChangeToGameSuccess(); // no panel for it: everything hides
        run.Host.Step();
        Assert.All(new[] { p.Waiting, p.Running, p.Pause, p.Checking, p.Fail }, g => Assert.False(g.activeSelf));
    }

    /// <summary>
    /// The manager picks its panel once per frame from the state it finds then. Two changes between
    /// frames therefore show the last one, and the panel of the state in between is not switched on
    /// even briefly.
    /// </summary>
    [Fact]
    public void Only_the_state_standing_at_the_frame_check_is_shown()
    {
        using var run = new GameRun();
        var s = new GlobalGameState();
        var p = Manager(s, false);
        s.ChangeToRunning();
        run.Host.Step();
        Assert.True(p.Running.activeSelf);
        int failShown = 0;
        // The fail panel is inactive at this point, so adding the probe does not count. From here
        // on an activation would raise failShown, even one undone within the same frame, which a
        // look at activeSelf after the step would miss.
        var probe = p.Fail.AddComponent<EnableProbe>(x => x.OnEnabled = () => failShown++);
        s.ChangeToGameFail();
        s.ChangeToCheckClearOrNot();
        run.Host.Step();
        Assert.True(p.Checking.activeSelf);
        Assert.False(p.Running.activeSelf);
        Assert.Equal(0, failShown);
    }

    private sealed class EnableProbe : Behaviour
    {
        public Action? OnEnabled;
        protected override void OnEnable() => OnEnabled?.Invoke();
    }

    /// <summary>
    /// The background starts hidden, so a test that finds it active knows that the timer component
    /// switched it on. The FloatVariable is returned because it is the tests' means of setting the
    /// displayed time.
    /// </summary>
    private static (UITimer timer, GameObject bg, Text sec, Text ms, FloatVariable t) Timer(GlobalGameState s)
    {
        var c = Canvas().transform;
        var bg = Panel("bg", c); bg.SetActive(false);
        var sec = Panel("s", c).AddComponent<Text>();
        var ms = Panel("ms", c).AddComponent<Text>();
        var t = FloatVariable.Create("time", 60f);
        var timer = c.gameObject.AddComponent<UITimer>(x => { x.gameState = s; x.remainTimer = t; x.OBJ_TimerBg = bg; x.LBL_Timer_Seconds = sec; x.LBL_Timer_Milliseconds = ms; });
        return (timer, bg, sec, ms, t);
    }

    /// <summary>
    /// The seconds are padded to two digits but not cut to two, so 123 stays whole. Hundredths are
    /// truncated: 123.456 shows 45, where rounding would give 46. The colour follows the value and
    /// not the text, so 0.004 reads 00 and 00 yet stays white, while 0 and below turn red. Negative
    /// times show as zero.
    /// </summary>
    [Theory]
    [InlineData(9.75f, "09", "75", true)]
    [InlineData(0.004f, "00", "00", true)]
    [InlineData(0f, "00", "00", false)]
    [InlineData(-3f, "00", "00", false)]
    [InlineData(123.456f, "123", "45", true)]
    public void Timer_shows_whole_seconds_and_hundredths_and_turns_red_at_zero(float t, string sec, string ms, bool white)
    {
        using var run = new GameRun();
        var (_, _, s, m, v) = Timer(new GlobalGameState());
        run.Host.Step();
        v.RuntimeValue.Value = t;
        run.Host.Step();
        Assert.Equal(sec, s.text);
        Assert.Equal(ms, m.text);
        Assert.Equal(white ? Color.White : Color.Red, s.color);
        Assert.Equal(s.color, m.color);
    }

    /// <summary>
    /// Entering WaitingToStart shows the background, whatever came before in these cases. Entering
    /// Running shows it when it comes from WaitingToStart, but not when a pause ends, so the
    /// component has to know the previous state as well as the new one.
    /// </summary>
    [Theory]
    [InlineData(GameState.CheckingClearOrNot, GameState.WaitingToStart, true)]
    [InlineData(GameState.WaitingToStart, GameState.Running, true)]
    [InlineData(GameState.OnPause, GameState.Running, false)]
    [InlineData(GameState.Running, GameState.GameFail, false)]
    public void Timer_background_is_shown_on_waiting_and_on_the_first_start(GameState from, GameState to, bool shown)
    {
        using var run = new GameRun();
        var s = new GlobalGameState();
        // The state is set before the timer exists, so the change to `from` is not one it reacts
        // to, and the pair it sees next is exactly from and to.
        s.ChangeStateTo(from);
        var (_, bg, _, _, _) = Timer(s);
        run.Host.Step();
        s.ChangeStateTo(to);
        // No frame is stepped after the change, so the background has to react inside
        // ChangeStateTo.
        Assert.Equal(shown, bg.activeSelf);
        Assert.True(run.Host.HasLog($"P : {from}, C : {to}"));
    }

    /// <summary>
    /// Wires a UIRunning to fresh event channels and returns them, so a test can raise an event as
    /// the game would. The marker is an inactive template with a text label, which the component
    /// copies for its taps. The border starts fully transparent, so visible alpha must come from
    /// the alert.
    /// </summary>
    private static (UIRunning ui, GameEventColor show, GameEvent hide, GameEventVec3 tap, GameObject marker, TugOfWarBalanceScriptableObject balance) Running()
    {
        var c = Canvas().transform;
        var border = Panel("border", c).AddComponent<Image>();
        border.color = Color.Clear;
        var marker = new GameObject("marker", typeof(RectTransform));
        Panel("label", marker.transform).AddComponent<Text>();
        marker.SetActive(false);
        var show = new GameEventColor(); var hide = new GameEvent(); var tap = new GameEventVec3();
        var balance = new TugOfWarBalanceScriptableObject();
        var panel = Panel("running", c);
        var ui = panel.AddComponent<UIRunning>(x =>
        {
            x.balanceSO = balance; x.showAlertEvent = show; x.hideAlertEvent = hide; x.showTapEvent = tap;
            x.tapEffectPrefab = marker; x.alertBorder = border;
        });
        return (ui, show, hide, tap, marker, balance);
    }

    [Fact]
    public void Alert_border_pulses_once_per_second_restarts_on_a_second_show_and_fades_out_on_hide()
    {
        using var run = new GameRun();
        var (ui, show, hide, _, _, _) = Running();
        run.Host.Step();
        show.Raise(Color.Red);
        var first = ui.alertSeq;
        // A pulse lasts one second and peaks halfway, so the alpha is near 1 after 0.5 s.
        run.Host.StepSeconds(0.5f);
        Assert.InRange(ui.alertBorder!.color.a, 0.95f, 1f);
        // The second colour has alpha 0, yet the border must still reach full alpha later: the
        // pulse drives the alpha itself. The old sequence has to be stopped, or two of them would
        // write to the same colour.
        show.Raise(Color.Red with { a = 0f });
        Assert.False(first!.IsActive());
        Assert.NotSame(first, ui.alertSeq);
        run.Host.StepSeconds(1.5f); // 1.5 pulses later: top of the pulse again
        Assert.InRange(ui.alertBorder.color.a, 0.95f, 1f);
        Assert.Equal(1f, ui.alertBorder.color.r);

        hide.Raise();
        run.Host.StepSeconds(0.6f);
        Assert.Equal(0f, ui.alertBorder.color.a, 3);
        // Another second covers a whole pulse, so a sequence that was still alive after the hide
        // would show up here.
        run.Host.StepSeconds(1f);
        Assert.Equal(0f, ui.alertBorder.color.a, 3);

        ui.gameObject.SetActive(false); // off the channels while disabled
        show.Raise(Color.Red);
        Assert.Empty(show.actionCallBacks);

        // with reduced motion the pulse still comes, but only to a faint top
        ui.gameObject.SetActive(true);
        // The setting is changed before the event is raised, so the new pulse is built with it.
        // The top is then ReducedFlashScale, where the earlier pulses reached 1.
        UserData.ReducedMotion = true;
        show.Raise(Color.Red);
        run.Host.StepSeconds(0.5f);
        Assert.InRange(ui.alertBorder.color.a, Motion.ReducedFlashScale - 0.05f, Motion.ReducedFlashScale);
    }

    /// <summary>
    /// The band is set to 30 to 70: 10 lies below it and asks for more taps, 95 lies above it and
    /// asks for fewer, and 50 lies inside and needs no word.
    /// </summary>
    [Theory]
    [InlineData(10f, "Tap faster!")]
    [InlineData(95f, "Slow down!")]
    [InlineData(50f, "")]
    public void A_tap_marker_carries_the_word_of_the_moment_and_goes_back_to_the_pool_after_a_second(float balance, string word)
    {
        using var run = new GameRun();
        var (ui, _, _, tap, marker, b) = Running();
        b.aliveBoundMin.Value = 30f; b.aliveBoundMax.Value = 70f;
        b.balanceValue.RuntimeValue.Value = balance;
        run.Host.Step();
        tap.Raise(new Vector3(120, 300, 0));
        // The new marker is taken to be the last child of the UI object, so this line depends on
        // nothing else being added there after the tap.
        var copy = ui.transform.GetChild(ui.transform.childCount - 1).gameObject;
        Assert.NotSame(marker, copy);
        Assert.True(copy.activeSelf);
        Assert.Equal(word, copy.GetComponentInChildren<Text>()!.text);
        Assert.Equal(new Vector3(120, 300, 0), copy.transform.position);
        Assert.Equal(Vector2.Zero, ((RectTransform)copy.transform).anchorMin);

        b.balanceValue.RuntimeValue.Value = 50f;
        run.Host.StepSeconds(0.5f);
        Assert.Equal(word, copy.GetComponentInChildren<Text>()!.text); // chosen once, at the tap
        // With the half second before, 1.1 s have passed since the tap, just over the marker's
        // lifetime of one second.
        run.Host.StepSeconds(0.6f);
        Assert.False(copy.activeSelf);
        // The balance is 50 by now, so the reused marker must come back with an empty label; the
        // old word would show that the text is not rewritten on reuse.
        tap.Raise(new Vector3(10, 10, 0));
        Assert.True(copy.activeSelf); // the handed-back marker is reused
        Assert.Equal("", copy.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void Result_title_grows_fades_in_and_out_each_time_its_panel_shows()
    {
        using var run = new GameRun();
        var c = Canvas().transform;
        var panel = Panel("fail", c);
        var title = Panel("title", panel.transform).AddComponent<Text>();
        panel.SetActive(false);
        // The panel is inactive when the component is added, so the animation must wait for
        // SetActive. The loop runs twice to prove that it plays again on each showing.
        var fail = panel.AddComponent<UIGameFail>(x => x.titleText = title);
        run.Host.Step();
        for (int pass = 0; pass < 2; pass++)
        {
            panel.SetActive(true);
            run.Host.Step();
            Assert.InRange(title.color.a, 0f, 0.3f);
            run.Host.StepSeconds(3f);
            Assert.InRange(title.color.a, 0.99f, 1f);
            Assert.InRange(title.transform.localScale.X, 1.15f, 1.2f);
            // About 4.05 s after the panel was shown the title has faded out completely, while its
            // scale stays at the final 1.2.
            run.Host.StepSeconds(1.05f);
            Assert.Equal(0f, title.color.a, 3);
            Assert.Equal(1.2f, title.transform.localScale.X, 3);
            panel.SetActive(false);
            // The scale goes back to 1 so that the second pass has to grow the title again; the
            // 1.2 left over from the first pass would otherwise satisfy the scale checks by
            // itself.
            title.transform.localScale = Vector3.One;
        }
    }
}
