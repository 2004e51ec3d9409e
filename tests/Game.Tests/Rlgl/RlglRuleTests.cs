/*
 * Checks single rules of the red light game: the countdown, the alive counter, the boss's light,
 * the length of greens, the shots, time over and the nickname list. Most tests load the scene and
 * then drive one of its parts directly. Those that need the light cycle call Init again with their
 * own number of characters and clock, then StartIngame, and step until the state they want.
 * OnGreenDrawn and the Last and Count values of RLGL_Shell serve as the record of what happened.
 */
using Engine;
using KelvoGame.RedLightGreenLight.Common;
using KelvoGame.RedLightGreenLight.SceneObject;
using KelvoGame.RedLightGreenLight.SceneUI;
using Orvane.Game.Common.Scripts;
using Orvane.Template;
using Orvane.Tests;
using Xunit;

namespace Orvane.Tests.Rlgl;

public class RlglRuleTests
{
    private static RLGL_SceneMain Load(GameRun run)
    {
        run.Host.LoadScene(RLGL_SceneBuilder.SCENE_NAME);
        run.Host.Step(2);
        return EngineObject.FindObjectOfType<RLGL_SceneMain>()!;
    }

    /// <summary>
    /// Zero is still a running time; only a value below it stops the timer. The text is held at
    /// "00" then, so a last frame that overshoots to -0.01 shows no minus sign.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12", "50", true)]
    [InlineData(0f, "00", "00", true)]
    [InlineData(-0.01f, "00", "00", false)]
    public void Countdown_shows_seconds_and_hundredths_and_stops_below_zero(float time, string sec, string hundredths, bool running)
    {
        using var run = new GameRun();
        var ui = Load(run).SceneUI!;
        ui.ShowTimerUI(40f, 100);
        ui.StartUpdateTimer();
        ui.SetTimer(time);
        run.Host.Step(2);
        Assert.Equal(sec, ui.LBL_Timer_Seconds!.text);
        Assert.Equal(hundredths, ui.LBL_Timer_Milliseconds!.text);
        Assert.Equal(running, ui.IsTimerRunning);
    }

    /// <summary>
    /// Two losses from a count of 1 must leave 0. The revival then gives 1, which proves that the
    /// count itself is held at zero and not merely its text: from -1 it would give 0.
    /// </summary>
    [Fact]
    public void Alive_counter_never_goes_below_zero()
    {
        using var run = new GameRun();
        var ui = Load(run).SceneUI!;
        ui.ShowTimerUI(40f, 1);
        ui.TurnOffLive(); ui.TurnOffLive();
        Assert.Equal("0", ui.LBL_Lives!.text);
        ui.RiviveLive();
        Assert.Equal(1, ui.LiveCount);
    }

    [Fact]
    public void Boss_reads_green_then_orange_for_the_last_thirty_percent_then_red()
    {
        using var run = new GameRun();
        Load(run);
        var boss = EngineObject.FindObjectOfType<RLGL_Boss>()!;
        boss.SetState(ELightState.Green, 0.1f);
        run.Host.StepSeconds(0.2f);
        Assert.Equal(ELightState.Green, boss.LightState);
        // Of 0.35 seconds, the first 70 percent, up to 0.245, reads green and the rest orange. The
        // bounds below leave about a frame of 1/60 second on either side.
        boss.SetState(ELightState.Red, 0.35f);
        var seen = new List<(float t, ELightState s)>();
        float t = 0f;
        while (t < 0.5f) { run.Host.Step(); t += 1f / 60f; seen.Add((t, boss.LightState)); }
        Assert.All(seen.Where(x => x.t < 0.23f), x => Assert.Equal(ELightState.Green, x.s));
        Assert.Contains(seen, x => x.s == ELightState.Orange);
        Assert.All(seen.Where(x => x.s == ELightState.Orange), x => Assert.InRange(x.t, 0.24f, 0.37f));
        Assert.Equal(ELightState.Red, seen[^1].s);
        // A head turned fully may read as 0 or just under 360, which is the same angle.
        Assert.True(Math.Abs(boss.HeadRoll) < 1e-3f || Math.Abs(boss.HeadRoll - 360f) < 1e-3f);
    }

    [Fact]
    public void First_green_is_four_seconds_with_the_chant_sped_up_and_later_greens_shrink_to_their_floor()
    {
        using var run = new GameRun();
        var main = Load(run);
        var stage = main.Stage!;
        // a long clock and a player who never moves: the cycle runs on and on
        Assert.True(stage.Init(4, 1000f, main.SceneUI, EngineObject.FindObjectOfType<RLGL_CameraPropertyController>()));
        var greens = new List<float>();
        float firstSpeed;
        stage.OnGreenDrawn = greens.Add;
        stage.StartIngame(_ => { });
        run.Host.StepUntil(() => greens.Count >= 1, 5f, "first green");
        firstSpeed = RLGL_Shell.LastSfxSpeed;
        Assert.Equal(RLGL_Shell.SFX_CHANT, RLGL_Shell.LastSfx);
        Assert.Equal(4f, greens[0]);
        // The chant's speed follows the length of the green: 4 / 4.35 is about 0.92.
        Assert.Equal(4f / 4.35f, firstSpeed, 4);
        run.Host.StepUntil(() => greens.Count >= 20, 200f, "twenty cycles");
        for (int i = 1; i < greens.Count; i++)
        {
            // Each cycle takes 0.05 off both ends of the range until 0.75 is reached at index 15.
            // The second green lies in 2.95 to 3.95, and from index 15 on the range stays at 2.25
            // to 3.25.
            float level = MathF.Min(0.05f * i, 0.75f);
            Assert.InRange(greens[i], 3f - level - 1e-4f, 4f - level + 1e-4f);
        }
        Assert.All(greens.Skip(15), g => Assert.InRange(g, 2.25f - 1e-4f, 3.25f + 1e-4f));
    }

    [Fact]
    public void Runners_caught_running_are_shot_and_only_every_second_shot_is_heard()
    {
        using var run = new GameRun();
        var main = Load(run);
        var stage = main.Stage!;
        // Three characters are the player and two runners, which gives the two shots the test
        // needs.
        stage.Init(3, 1000f, main.SceneUI, EngineObject.FindObjectOfType<RLGL_CameraPropertyController>());
        stage.StartIngame(_ => { });
        run.Host.StepUntil(() => stage.IsStatePlaying, 5f, "light cycle");
        // All are halted first and only the runners are set moving again once the light is orange,
        // so they are sure to be caught by the red while the player stands still.
        foreach (var c in stage.Characters) c.StopIngame(false);
        run.Host.StepUntil(() => stage.BossLightState == ELightState.Orange, 6f, "orange");
        var runners = stage.Characters.Where(c => !c.IsUser).ToList();
        foreach (var c in runners) c.BeginMove();
        // Counted from here so that the sounds of the green before are left out. Two shots then
        // add a single gun sound.
        int before = RLGL_Shell.SfxCount;
        run.Host.StepUntil(() => runners.All(c => c.State == RLGL_Character.EState.Die), 8f, "both shot");
        // the chant of the next green may follow; the shots are the two gun sounds
        int gunSounds = RLGL_Shell.SfxCount - before - (RLGL_Shell.LastSfx == RLGL_Shell.SFX_CHANT ? 1 : 0);
        Assert.Equal(1, gunSounds);
        Assert.NotEqual(RLGL_Character.EState.Die, stage.UserCharacter!.State);
    }

    /// <summary>
    /// The short clock of 5 seconds runs out before anyone finishes. Accepting the offer brings
    /// back the player alone: the runners shot at time over stay dead.
    /// </summary>
    [Fact]
    public void Time_over_shoots_every_unfinished_runner_then_the_accepted_offer_restarts_the_cycle()
    {
        using var run = new GameRun();
        var main = Load(run);
        var stage = main.Stage!;
        ContinueQuestion.Answerer = answer => answer(true);
        stage.Init(6, 5f, main.SceneUI, EngineObject.FindObjectOfType<RLGL_CameraPropertyController>());
        var greens = new List<float>();
        stage.OnGreenDrawn = greens.Add;
        stage.StartIngame(_ => { });
        run.Host.StepUntil(() => stage.IsStateFinish, 10f, "time over");
        run.Host.StepUntil(() => stage.IsRevived, 2f, "revive");
        Assert.Equal(Continue.Cause.RedTimeUp, ContinueQuestion.LastCause);
        Assert.All(stage.Characters.Where(c => !c.IsUser), c => Assert.Equal(RLGL_Character.EState.Die, c.State));
        run.Host.StepUntil(() => stage.IsStatePlaying, 2f, "cycle again");
        // The play time was 5 seconds at the start and is about 10 after the revival. The cycle
        // also begins anew, with a first green of 4 seconds.
        Assert.InRange(stage.IngameDuration, 9.5f, 10.05f);
        Assert.Equal(4f, greens[^1]);
    }

    /// <summary>
    /// The order matters as well as the count: index 57 is followed by 19 lower-case names at 58 to
    /// 76, and one entry later, at 78, stands one of the two equal names.
    /// </summary>
    [Fact]
    public void Nicknames_hold_ninety_two_names_with_noah_twice()
    {
        Assert.Equal(92, NicknameUtil.All.Count);
        Assert.Equal(2, NicknameUtil.All.Count(n => n == "Noah"));
        Assert.Equal("Teddie", NicknameUtil.All[57]);
        Assert.Equal(19, NicknameUtil.All.Skip(58).Take(19).Count(n => n == n.ToLowerInvariant()));
        Assert.Equal("Noah", NicknameUtil.All[58 + 19 + 1]);
    }
}
