using Engine;
using Orvane.Game._5._Glass_bridge.Scripts;
using Orvane.Game.Pellor_Common.Scripts;
using static Orvane.Tests.GlassBridge.GlassBridgeKit;

namespace Orvane.Tests.GlassBridge;

/// <summary>The clock on screen: it shows what is left, and red zeros only when the time has run out.</summary>
public class GlassBridgeTimerTests
{
    private static UITimer Timer() => EngineObject.FindObjectsOfType<UITimer>().Single(t => t.remainTimer is not null && t.LBL_Timer_Seconds.IsAlive());

    /// <summary>Steps <paramref name="seconds"/>, failing at the first frame the clock shows red zeros while time is left.</summary>
    private static void WatchClock(GameRun run, GlassBridgeGameManager m, float seconds, string when)
    {
        var t = Timer();
        for (float s = 0; s < seconds && m; s += 1f / 60f)
        {
            run.Host.Step();
            if (!t || !t.LBL_Timer_Seconds.IsAlive() || !t.OBJ_TimerBg.IsAlive() || !t.OBJ_TimerBg.activeInHierarchy) continue;
            bool red = t.LBL_Timer_Seconds.color == Color.Red;
            Assert.False(red && TimeLeft(m) > 0f, $"{when}: the clock shows {t.LBL_Timer_Seconds.text} in red with {TimeLeft(m):0.00} s left");
        }
    }

    [Fact]
    public void A_late_win_keeps_the_time_it_was_won_with_on_the_clock()
    {
        using var s = Open();
        StartAndWatchPreview(s.Run, s.Game);
        CrossToLastStep(s.Run, s.Game);
        // a careful player reaches the far side with little to spare
        s.Game.RemainTimer.RuntimeValue.Value = 1.5f;
        JumpOnto(s.Run, s.Game, s.Game.selectedBGModel.lastBlock!);
        float wonWith = TimeLeft(s.Game);
        Assert.InRange(wonWith, 0.01f, 1.5f);
        // the cheer and the shattering take longer than what was left: the clock stands meanwhile
        WatchClock(s.Run, s.Game, 4f, "after the win");
        if (s.Game) Assert.Equal(wonWith, TimeLeft(s.Game));
    }

    [Fact]
    public void A_revive_after_the_time_ran_out_shows_the_seconds_it_gives_at_once()
    {
        using var s = Open(life: "1", testMode: true);
        StartAndWatchPreview(s.Run, s.Game);
        s.Game.RemainTimer.RuntimeValue.Value = 0.2f;
        s.Host.StepUntil(() => Continue.IsShowing, 6f, "the continue offer");
        Assert.Equal(Continue.Cause.BridgeTimeUp, Continue.PARAM.cause);
        s.Run.Tap(Continue.instance![Continue.BTN.Revive]);
        s.Host.StepUntil(() => !Continue.IsShowing, 3f, "the offer to close");
        // while the figure is brought back, the clock already shows the seconds the revive gave
        while (true)
        {
            s.Host.Step();
            if (TimeLeft(s.Game) < GlassBridgeGameManager.CONTINUE_BONUS_SECONDS) break; // running again from the start point
            Assert.Equal(GlassBridgeGameManager.CONTINUE_BONUS_SECONDS, TimeLeft(s.Game));
            Assert.Equal("10", Timer().LBL_Timer_Seconds!.text);
            Assert.NotEqual(Color.Red, Timer().LBL_Timer_Seconds!.color);
        }
        WatchClock(s.Run, s.Game, 1f, "after the revive");
        Assert.InRange(TimeLeft(s.Game), 8.9f, 9.1f);
    }
}
