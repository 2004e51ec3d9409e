/*
 * Plays the runner scene headless and checks the rules of the run, the boss fight, the continue
 * offer and the gauges. Each test opens a scene of its own, sends touches to the host and steps
 * frames so that the game reacts, then reads GameManager, the UI or the scene's transforms. To
 * reach a situation quickly, tests also write health, the game state or the rail position
 * directly. The state, Player and Boss are reached through statics on GameManager, so one scene
 * has to be disposed before the next is opened.
 */
using System.Numerics;
using Engine;
using Orvane.KelvoRun;
using Orvane.Statics;
using static Orvane.Tests.KelvoRun.KelvoRunSteps;

namespace Orvane.Tests.KelvoRun;

/// <summary>The runner's rules on the real scene, driven through the input pipeline.</summary>
public class KelvoRunRuleTests
{
    /// <summary>
    /// The sideways offset of the runner lives on this child of the rail, so its local X is the
    /// steering alone, without the progress along the path.
    /// </summary>
    private static Transform Steer(GameManager m) => m.transform.Find(KelvoRunScene.RAIL + "/" + KelvoRunScene.STEER)!;
    private static Transform Pivot(GameManager m) => m.transform.Find(KelvoRunScene.RIG + "/" + KelvoRunScene.PIVOT)!;

    /// <summary>The path ended: the fight's intro plays to its end and taps count.</summary>
    private static void ToReadyFight(GameRun run, GameManager m)
    {
        // No drag has started the run here, so the state is set by hand. The rail goes 0.4 past
        // the path's length, just short of the half unit where the run ends, and the next steps
        // carry it over into the fight.
        GameManager.state = GameManager.State.PLAY;
        PutRail(m, KelvoRunScene.PathLength() + 0.4f);
        run.Host.StepUntil(() => m._isBattleReady, 5f, "the fight to be ready");
    }

    [Fact]
    public void A_tap_does_not_start_the_run_and_the_first_drag_does()
    {
        using var s = Open();
        s.Host.StepUntil(() => ChapterInfo._instance != null, 3f, "the chapter overlay");
        var tutorial = EngineObject.FindObjectOfType<UIController>()!._tutorial!;
        Assert.True(tutorial.activeSelf);
        s.Host.TouchDown(Home, FINGER);
        s.Host.Step(20); // held still: still a tap
        Lift(s.Run);
        Assert.Equal(GameManager.State.READY, GameManager.state);
        // Health still at its start value shows that the drain does not run in READY, even with a
        // finger down.
        Assert.Equal(KelvoRunTuning.PLAYER_START_HP, GameManager.Player!.HP);

        StartDrag(s.Run);
        Assert.Equal(GameManager.State.PLAY, GameManager.state);
        Assert.False(tutorial.activeSelf);
        s.Host.StepUntil(() => ChapterInfo._instance == null, 3f, "the overlay to close");
        s.Host.StepSeconds(1f);
        // About 5 health a second. The loss is counted from the start of the drag, so the frames
        // spent closing the overlay must fit in the 0.2 of slack too.
        Assert.InRange(GameManager.Player.HP, KelvoRunTuning.PLAYER_START_HP - 5.2f, KelvoRunTuning.PLAYER_START_HP - 4.8f);
    }

    [Fact]
    public void The_runner_follows_the_finger_over_the_ground_one_to_one_and_holds_still_when_it_does()
    {
        using var s = Open();
        StartDrag(s.Run);
        PutRail(s.Game, 40f); // a stretch without food near the finger's line
        s.Host.Step();
        var cam = Camera.main!;
        var steer = Steer(s.Game);
        float x0 = steer.localPosition.X;
        // a finger movement worth 4 units on the ground under it
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(Home + new Vector2(10f, 0f)), out var hit, 10000f, 1 << KelvoRunScene.GROUND_LAYER_INDEX));
        // Projecting the shifted ground point back to the screen gives the pixels that 4 units are
        // worth at this depth; a fixed pixel count would depend on the camera and the screen size.
        var to = cam.WorldToScreenPoint(hit.point + new Vector3(4f, 0, 0));
        s.Host.TouchMove(new Vector2(to.X, to.Y), FINGER);
        s.Host.Step();
        Assert.Equal(x0 + 4f, steer.localPosition.X, 1);
        // the camera follows the runner sideways; a finger held still does not steer on
        s.Host.Step(60);
        // The camera has moved by now, so the same pixel lies over other ground. Steering by the
        // finger's absolute ground point would creep further each frame; this catches it.
        Assert.Equal(x0 + 4f, steer.localPosition.X, 1);
        Assert.Equal(steer.localPosition.X, Pivot(s.Game).localPosition.X, 1);

        // far past the range: held at 12 either side
        s.Host.TouchMove(new Vector2(Screen.width * 4f, Home.Y), FINGER);
        s.Host.Step(3);
        Assert.Equal(KelvoRunTuning.X_RANGE, steer.localPosition.X, 3);
    }

    [Fact]
    public void The_rail_follows_every_corner_to_half_a_unit_past_the_last_and_the_runner_recentres_there()
    {
        using var s = Open();
        StartDrag(s.Run);
        GameManager.Player!.HP = KelvoRunTuning.MAX_HP;
        var rail = s.Game.GetComponentInChildren<RailTracker>()!;
        // slow frames: a tenth of a second each, so one frame's move is over a unit
        int frames = 0;
        // At 0.1 s a frame the limit of 400 frames is 40 s of game time, so a rail that never
        // arrives fails the state check instead of hanging the test.
        while (GameManager.state == GameManager.State.PLAY && frames < 400)
        {
            // Refilled before each frame, as the drain could otherwise empty the health and end
            // the run before the last corner.
            GameManager.Player.HP = KelvoRunTuning.MAX_HP;
            s.Host.Runtime.Step(0.1f);
            frames++;
            // steered off to the side on the way
            if (frames == 30) s.Host.TouchMove(Home + new Vector2(120f, 0f), FINGER);
        }
        Assert.Equal(GameManager.State.BATTLE, GameManager.state);
        // Time is distance over speed: the whole path plus the half unit past its last point. A
        // rail that cut corners or lost the rest of a frame's move at each corner would miss the
        // window of three frames either way.
        float expected = (KelvoRunScene.PathLength() + 0.5f) / KelvoRunTuning.RUN_SPEED;
        Assert.InRange(frames * 0.1f, expected - 0.3f, expected + 0.3f);
        Assert.True(Vector3.Distance(KelvoRunScene.PathEnd(), rail.transform.localPosition) < 0.3f, $"the rail stopped at {rail.transform.localPosition}");
        s.Host.Step(2);
        // The finger was moved 120 pixels to the side at frame 30, so zero here means that the
        // runner was brought back, not that it never left.
        Assert.Equal(Vector3.Zero, Steer(s.Game).localPosition);
        Assert.Equal(Vector3.Zero, Pivot(s.Game).localPosition);
    }

    [Theory]
    [InlineData(99f, 100f)]
    [InlineData(40f, 43f)]
    public void Food_gives_three_clamped_to_a_hundred_pops_and_is_gone(float before, float after)
    {
        using var s = Open();
        var food = EngineObject.FindObjectsOfType<CollisionObject>().First(c => c._type == CollisionObject.TYPE.Food_Beef);
        Assert.True(food._destructible);
        GameManager.Player!.HP = before;
        // The food is brought to the player instead of the player to the food. The run has not
        // started, so no drain blurs the sums: 40 + 3 = 43, and 99 + 3 = 102 is cut to 100.
        food.transform.position = GameManager.Player.transform.position + new Vector3(0, 1f, 0);
        s.Host.Step(3);
        Assert.Equal(after, GameManager.Player.HP, 3);
        // The local still holds a reference, so this is true only through the engine's own
        // equality, which treats a destroyed object as null.
        Assert.True(food == null);
        var bar = EngineObject.FindObjectOfType<UIController>()![UIController.IMG.PlayerGauge];
        Assert.Equal(after / 100f, bar.fillAmount, 3);
    }

    [Fact]
    public void Gates_and_the_goal_are_typed_by_name_and_change_nothing()
    {
        using var s = Open();
        var items = EngineObject.FindObjectsOfType<CollisionObject>();
        Assert.Contains(items, c => c._type == CollisionObject.TYPE.Gate_O && !c._destructible);
        Assert.Contains(items, c => c._type == CollisionObject.TYPE.Gate_X);
        Assert.Contains(items, c => c._type == CollisionObject.TYPE.Goal);
        // A food name outside the known types maps to None instead of throwing.
        Assert.Equal(CollisionObject.TYPE.None, CollisionObject.TypeOf("Food_Cake"));
        var gate = items.First(c => c._type == CollisionObject.TYPE.Gate_O);
        GameManager.Player!.HP = 50f;
        // Put right onto the player, as the food is in the test above, so that unchanged health
        // means the gate has no effect and not that it was missed.
        gate.transform.position = GameManager.Player.transform.position;
        s.Host.Step(3);
        Assert.Equal(50f, GameManager.Player.HP);
        Assert.True(gate != null);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(9f)]
    public void A_boss_at_four_dies_from_any_hit_and_at_nine_survives_a_hit_of_five_with_a_punch(float bossHp)
    {
        using var s = Open();
        ToReadyFight(s.Run, s.Game);
        var at = new Vector2(Screen.width * 0.5f, Screen.height * 0.4f);
        // taps until a hit of five lands (a boss at four goes down at the first)
        for (int tries = 0; tries < 40; tries++)
        {
            // Health and state are put back before each try, because a hit of 9 on a boss at nine
            // ends the fight and leaves SUCCESS behind.
            GameManager.Boss!.HP = bossHp;
            GameManager.state = GameManager.State.BATTLE;
            s.Host.TouchDown(at, FINGER);
            s.Host.Step();
            s.Host.TouchUp(FINGER);
            s.Host.Step();
            // Measured from the health lost, which stops at zero. With the boss at nine, hits of 5
            // to 9 all show in full; at four the loss could only read 4, so that case checks the
            // state instead.
            float hit = bossHp - GameManager.Boss.HP;
            if (bossHp <= 4f)
            {
                Assert.Equal(GameManager.State.SUCCESS, GameManager.state);
                Assert.Equal(0f, GameManager.Boss.HP);
                return;
            }
            Assert.InRange(hit, 5f, 9f);
            // Only a hit of exactly 5 leaves the boss at four, the most it can have left after one
            // hit; other hits are tried again.
            if (hit != 5f) continue;
            Assert.Equal(GameManager.State.BATTLE, GameManager.state);
            var player = s.Game._PlayerAni!;
            // The punch may still be blending in, when it is the animator's next state, or have
            // arrived already, when it is the current one. Both count.
            Assert.True(player.IsInTransition(0) && GameManager.PunchTriggers.Any(p => player.GetNextAnimatorStateInfo(0).IsName(p))
                || GameManager.PunchTriggers.Any(p => player.GetCurrentAnimatorStateInfo(0).IsName(p)), "no punch");
            return;
        }
        Assert.Fail("no hit of five in forty taps");
    }

    [Fact]
    public void One_hit_per_new_first_touch_however_fast_and_no_drain_before_the_first_touch()
    {
        using var s = Open();
        ToReadyFight(s.Run, s.Game);
        float hp = GameManager.Player!.HP;
        s.Host.StepSeconds(2f);
        Assert.Equal(hp, GameManager.Player.HP); // waiting for the first touch

        var at = new Vector2(Screen.width * 0.5f, Screen.height * 0.4f);
        s.Host.TouchDown(at, FINGER);
        s.Host.Step();
        float boss = GameManager.Boss!.HP;
        // One hit of 5 to 9 off a full 100 leaves 91 to 95; a second would leave 90 or less.
        Assert.InRange(boss, 91f, 95f);
        s.Host.Step(30); // held: no more hits
        s.Host.TouchDown(at, FINGER + 1); // a second finger while the first is held: not the first touch
        s.Host.Step(2);
        Assert.Equal(boss, GameManager.Boss.HP);
        // Both fingers have to be up before the next touch can count as a first touch again.
        s.Host.TouchUp(FINGER + 1);
        s.Host.TouchUp(FINGER);
        s.Host.Step();
        // a press and release inside one frame is still one hit
        s.Host.TouchDown(at, FINGER);
        s.Host.Runtime.Input.SetPointer(FINGER, at, false); // lifted where it went down (the host's lift moves it to the corner)
        s.Host.Step(2);
        // Two hits would take at least 10, so this range also proves that the quick tap was not
        // counted twice.
        Assert.InRange(boss - GameManager.Boss.HP, 5f, 9f);
        Assert.True(GameManager.Player.HP < hp); // the drain runs from the first touch
    }

    [Fact]
    public void After_a_continue_in_the_run_a_health_out_in_the_fight_fails_at_once_with_the_fight_fail_scene()
    {
        using var s = Open();
        StartDrag(s.Run);
        Lift(s.Run);
        // Nearly empty, so the drain of the run finishes it within a frame or so.
        GameManager.Player!.HP = 0.01f;
        s.Host.StepUntil(() => Continue.IsShowing, 3f, "the continue offer");
        Assert.Equal(GameManager.State.CONTINUE, GameManager.state);
        Assert.Equal(Continue.Cause.RanOutOfHealth, Continue.PARAM.cause);
        s.Host.Tap(Continue.instance![Continue.BTN.Revive]);
        s.Host.StepUntil(() => GameManager.state == GameManager.State.PLAY, 5f, "the s.Run to go on");
        // The revive gives 50; the half below it covers the drain in the frames before the check,
        // a tenth of a second at 5 a second.
        Assert.InRange(GameManager.Player.HP, 49.5f, 50f);

        ToReadyFight(s.Run, s.Game);
        GameManager.Player.HP = 0.05f;
        // This touch is needed even though health is almost out, as the fight's drain waits for
        // the first one.
        s.Host.TouchDown(new Vector2(Screen.width * 0.5f, Screen.height * 0.4f), FINGER);
        s.Host.Step(5);
        Assert.Equal(GameManager.State.FAIL, GameManager.state);
        // The one offer was spent during the run, so the loss goes straight to FAIL.
        Assert.False(Continue.IsShowing);
        s.Host.Step();
        Assert.True(s.Game._GameAni!.GetCurrentAnimatorStateInfo(0).IsName(GameManager.CUT_BATTLE_FAIL));
        Assert.Equal(Result.State.Fail, Outcome(s.Run));
    }

    [Fact]
    public void A_continue_in_the_fight_gives_fifty_and_the_fight_goes_on()
    {
        using var s = Open();
        ToReadyFight(s.Run, s.Game);
        GameManager.Player!.HP = 0.05f;
        s.Host.TouchDown(new Vector2(Screen.width * 0.5f, Screen.height * 0.4f), FINGER);
        s.Host.StepUntil(() => Continue.IsShowing, 3f, "the continue offer");
        // Health ran out here as well, but in the fight the cause is the boss, while in the run it
        // is RanOutOfHealth.
        Assert.Equal(Continue.Cause.BeatenByBoss, Continue.PARAM.cause);
        s.Host.TouchUp(FINGER);
        s.Host.Tap(Continue.instance![Continue.BTN.Revive]);
        s.Host.StepUntil(() => GameManager.state == GameManager.State.BATTLE, 5f, "the fight to go on");
        Assert.InRange(GameManager.Player.HP, 49f, 50f);
    }

    [Fact]
    public void Without_a_cut_scene_animator_a_loss_opens_the_result_screen_at_once_and_a_win_still_reaches_it()
    {
        // Block scope disposes the first scene before the second opens; the state and Result.PARAM
        // are static and shared by both.
        using (var s = Open())
        {
            s.Game._GameAni = null;
            s.Game._continueAsk = true;
            GameManager.state = GameManager.State.PLAY;
            // Called directly with no step after it, so the state and the result must both be set
            // inside this one call.
            s.Game.OnFailRun();
            Assert.Equal(GameManager.State.FAIL, GameManager.state);
            Assert.Equal(Result.State.Fail, Result.PARAM.state);
        }

        using (var s = Open())
        {
            s.Game._GameAni = null;
            // Set by hand because TapToWin waits for this flag before its first tap, and no intro
            // is played here to raise it.
            s.Game._isBattleReady = true;
            GameManager.state = GameManager.State.BATTLE;
            GameManager.Boss!.HP = 1f;
            KelvoRunSteps.TapToWin(s.Run, s.Game);
            Assert.Equal(GameManager.State.SUCCESS, GameManager.state);
            Assert.Equal(Result.State.Success, KelvoRunSteps.Outcome(s.Run, 8f));
        }
    }

    /// <summary>
    /// The setting is text counted from one: "2" shows index 1. "0" falls back to the first, "3"
    /// shows the same one as "2", and text that is no number gives the first.
    /// </summary>
    [Theory]
    [InlineData("1", 0)]
    [InlineData("2", 1)]
    [InlineData("0", 0)]
    [InlineData("3", 1)]
    [InlineData("meadow", 0)]
    public void The_background_setting_picks_one_background_counted_from_one(string value, int shown)
    {
        using var s = Open();
        DataBase.Get<RemoteConfig>(RemoteConfig.DEFAULT_BG_MODEL)!.value = value;
        s.Game.UpdateBg();
        for (int i = 0; i < s.Game._bgObjs.Length; i++) Assert.Equal(i == shown, s.Game._bgObjs[i].activeSelf);
    }

    [Theory]
    [InlineData(GameManager.State.READY, new string[0])]
    [InlineData(GameManager.State.PLAY, new[] { "Warning", "PlayerBG", "PlayerGauge", "PlayerName", "BossGauge", "BossName" })]
    [InlineData(GameManager.State.BATTLE, new[] { "VS", "PlayerBG", "PlayerGauge", "PlayerName", "BossBG", "BossGauge", "BossName", "TapFast" })]
    [InlineData(GameManager.State.CONTINUE, new string[0])]
    [InlineData(GameManager.State.SUCCESS, new string[0])]
    [InlineData(GameManager.State.FAIL, new string[0])]
    public void The_screen_shows_what_the_state_calls_for(GameManager.State state, string[] shown)
    {
        using var s = Open();
        var ui = EngineObject.FindObjectOfType<UIController>()!;
        GameManager.state = state;
        UIController.Refresh();
        // Reads each element's own active flag, not whether it is drawn: Warning counts as shown
        // throughout PLAY, although its enabled flag depends on health. Sorting both sides makes
        // the order of the lists irrelevant.
        var visible = ui.m_Img.Select(i => (Component)i).Concat(ui.m_Lbl).Where(c => c.gameObject.activeSelf).Select(c => c.name).OrderBy(n => n);
        Assert.Equal(shown.OrderBy(n => n), visible);
        Assert.Equal(state == GameManager.State.READY, ui._tutorial!.activeSelf);
    }

    /// <summary>
    /// The limit is strict: 30 stays green, 29.9 turns red. The two rows cross the cases, so a bar
    /// coloured by the other fighter's health fails.
    /// </summary>
    [Theory]
    [InlineData(29f, 80f, true, false)]
    [InlineData(30f, 29.9f, false, true)]
    public void The_bars_fill_by_health_and_turn_red_below_thirty(float player, float boss, bool playerRed, bool bossRed)
    {
        using var s = Open();
        var ui = EngineObject.FindObjectOfType<UIController>()!;
        GameManager.Player!.HP = player;
        GameManager.Boss!.HP = boss;
        // No step or refresh comes between, so setting HP must itself update the bar.
        Assert.Equal(player / 100f, ui[UIController.IMG.PlayerGauge].fillAmount, 3);
        Assert.Equal(boss / 100f, ui[UIController.IMG.BossGauge].fillAmount, 3);
        Assert.Equal(playerRed ? UIController.GaugeRed : UIController.GaugeGreen, ui[UIController.IMG.PlayerGauge].color);
        Assert.Equal(bossRed ? UIController.GaugeRed : UIController.GaugeGreen, ui[UIController.IMG.BossGauge].color);
        Assert.Equal(playerRed, ui[UIController.IMG.Warning].enabled);
    }
}
