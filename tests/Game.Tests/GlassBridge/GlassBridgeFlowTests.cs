/*
 * Plays the glass bridge scene through its match flow: preview, jumps, crashes, time running out,
 * the continue offer and the result. Each test opens the scene with its own settings, usually lets
 * the preview finish, then acts by tapping panels or by writing a small value into RemainTimer,
 * and reads back CharacterState, the game state and the clock. Delays are checked from both sides,
 * by stepping to just before the moment and then just past it. Settings the scene takes up while
 * loading go in through the beforeLoad callback. Test mode, where the left panels are solid, makes
 * the path known in advance.
 */
using Engine;
using Orvane.Core;
using Orvane.Game._5._Glass_bridge.Scripts;
using Orvane.Statics;
using static Orvane.Game._5._Glass_bridge.Scripts.GlassBridgeGameManager;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;
using static Orvane.Tests.GlassBridge.GlassBridgeKit;

namespace Orvane.Tests.GlassBridge;

/// <summary>The match flow on the real scene, driven by taps and by the clock (no autoplay).</summary>
public class GlassBridgeFlowTests
{
    /// <summary>
    /// True only while a one-time flash sequence exists and is still active, so a panel that has
    /// not flashed yet and one that has finished both count as not flashing. Blinking is checked
    /// separately, for the panels of the step the player may jump to next.
    /// </summary>
    private static bool Flashing(GlassBlock b) => b.blinkOneTimeSeq is { } s && s.IsActive();

    [Fact]
    public void Both_columns_stay_in_view_whichever_side_the_figure_stands_on()
    {
        using var s = Open(testMode: true);
        var (run, m) = (s.Run, s.Game);
        StartAndWatchPreview(run, m);
        var cam = m.mainCamera!;
        // every left panel is solid: the figure crosses standing on the left column
        for (int step = 0; step < 3; step++)
        {
            // The loop looks one step ahead of the figure, up to index 3 on its last pass, so the
            // bridge needs at least four steps.
            JumpOnto(run, m, Pair(m, step).leftGlass);
            run.Host.StepSeconds(1f);
            var next = Pair(m, step + 1);
            foreach (var panel in new[] { next.leftGlass, next.rightGlass })
            foreach (float edge in new[] { -0.5f, 0.5f })
            {
                // the panel's outer corners, not only its middle
                var corner = panel.transform.position + new System.Numerics.Vector3(edge * GlassBridgeScene.PanelSize.X, 0f, 0f);
                var v = cam.WorldToViewportPoint(corner);
                // The depth is tested as well, because a point behind the camera can also project
                // to an X between 0 and 1. Height is left unchecked, as only the two columns'
                // sideways fit matters here.
                Assert.True(v.X is >= 0f and <= 1f && v.Z > 0f, $"step {step + 1}: {panel.name} at viewport {v}");
            }
        }
    }

    [Fact]
    public void In_test_mode_every_left_panel_is_solid()
    {
        using var s = Open(testMode: true);
        for (int i = 0; i < s.Game.N; i++) Assert.True(Pair(s.Game, i).leftGlass.isSolidBlock);
    }

    [Fact]
    public void With_three_steps_the_previews_flash_on_time_and_the_clock_starts_at_four_seconds()
    {
        // The step count is changed before the scene loads so that the bridge is built with it.
        // Three steps give this timetable: single flashes at 0, 0.5 and 1.0 s, rest at 1.5 s, all
        // together at 2.0 s, and play from 4.0 s.
        using var s = Open(beforeLoad: () => GlassBridgeAssets.Round1.bridgeCount = 3);
        var guide = EngineObject.FindObjectOfType<Orvane.Game._5._Glass_bridge.Scripts.UI.UIRunningGlassBridge>()!.rememberGuideText!;
        Assert.False(guide.gameObject.activeSelf);
        float limit = TimeLeft(s.Game);
        s.Game.gameState.ChangeToRunning();
        Assert.True(guide.gameObject.activeSelf); // round 1: the guide shows with the first flash
        s.Host.Step(); // the preview's first frame
        Assert.True(Flashing(Solid(s.Game, 0)));
        Assert.False(Flashing(Solid(s.Game, 1)));
        s.Host.StepSeconds(0.5f);
        Assert.True(Flashing(Solid(s.Game, 1)));
        Assert.False(Flashing(Breaks(s.Game, 1)));
        s.Host.StepSeconds(0.5f);
        Assert.True(Flashing(Solid(s.Game, 2)));
        // The extra 0.02 s carries the total safely past the 1.5 s boundary, where an exact half
        // second could land on either side of it by rounding.
        s.Host.StepSeconds(0.52f); // 1.5 s: everything back to base
        for (int i = 0; i < 3; i++) Assert.False(Flashing(Solid(s.Game, i)));
        s.Host.StepSeconds(0.5f); // 2.0 s: all three together, and the guide goes
        for (int i = 0; i < 3; i++) Assert.True(Flashing(Solid(s.Game, i)));
        Assert.False(guide.gameObject.activeSelf);
        Assert.True(s.Game.IsPreviewing);
        // Calls the game's handler directly with the panel's screen position, so it is the game
        // itself that must turn the tap down during the preview.
        s.Game.MouseDown(new System.Numerics.Vector3(OnScreen(s.Game, Solid(s.Game, 0)), 0)); // taps wait for the preview
        Assert.False(s.Game.isPlayerJumping);
        Assert.Equal(limit, TimeLeft(s.Game));
        // Adds up to about 3.99 s (one frame + 0.5 + 0.5 + 0.52 + 0.5 + 1.95), just short of the
        // start. The next 0.1 s crosses 4.0 s, so the clock must be untouched here and lower after
        // it.
        s.Host.StepSeconds(1.95f);
        Assert.Equal(limit, TimeLeft(s.Game));
        s.Host.StepSeconds(0.1f); // 4.0 s
        Assert.True(TimeLeft(s.Game) < limit);
        // Once play starts both panels of the next step blink, whichever is solid, so the blinking
        // does not give the answer away; the step after it stays still.
        Assert.True(Blinking(Pair(s.Game, 0).leftGlass) && Blinking(Pair(s.Game, 0).rightGlass));
        Assert.False(Blinking(Pair(s.Game, 1).leftGlass));
        s.Host.Step(10);
        Assert.True(TimeLeft(s.Game) < limit);
    }

    /// <summary>
    /// With six games to a round, stage 11 has (11 - 1) / 6 = 1 full round behind it and a
    /// remainder of 4, which makes it the fifth game of round 2.
    /// </summary>
    [Fact]
    public void The_guide_shows_only_in_round_1()
    {
        // round 2
        using var s = Open(stage: 11);
        var guide = EngineObject.FindObjectOfType<Orvane.Game._5._Glass_bridge.Scripts.UI.UIRunningGlassBridge>()!.rememberGuideText!;
        s.Game.gameState.ChangeToRunning();
        // Checked after every frame, since the guide would come up with the first flash and a
        // single look at the end could miss a brief showing.
        for (int i = 0; i < 30; i++) { s.Host.Step(); Assert.False(guide.gameObject.activeSelf); }
        Assert.Same(GlassBridgeAssets.Round2, s.Game.currentDifficultySheet);
    }

    [Fact]
    public void Only_a_panel_of_the_next_step_starts_a_jump_and_the_platform_only_after_the_last_step()
    {
        using var s = Open(testMode: true);
        StartAndWatchPreview(s.Run, s.Game);
        TapPanel(s.Run, s.Game, Solid(s.Game, 1)); // a step ahead
        Assert.False(s.Game.isPlayerJumping);
        TapPanel(s.Run, s.Game, s.Game.selectedBGModel.lastBlock!); // the platform, too early
        Assert.False(s.Game.isPlayerJumping);
        Assert.Equal(ECharacterState.OnStartPoint, s.Game.CharacterState);

        JumpOnto(s.Run, s.Game, Solid(s.Game, 0)); // either panel of the next step is taken: the solid one holds
        Assert.Equal(ECharacterState.OnBlock, s.Game.CharacterState);
        Assert.True(StandsOn(s.Game, Solid(s.Game, 0)));
        Assert.Equal(1, NextStep(s.Game));
        // This panel is still whole, because the figure crossed on its solid neighbour. The tap is
        // refused for its position behind the figure, not because the panel is missing.
        TapPanel(s.Run, s.Game, Breaks(s.Game, 0)); // the step behind
        Assert.False(s.Game.isPlayerJumping);

        CrossRest(s.Run, s.Game);
        Assert.Equal(ECharacterState.OnFinishLine, s.Game.CharacterState);
        Assert.True(StandsOn(s.Game, s.Game.selectedBGModel.lastBlock!));
        Assert.Equal(-1, NextStep(s.Game)); // nothing left to ask for
        // the winner turns, the bridge shatters behind, and success follows 2 s later
        s.Host.StepSeconds(0.55f);
        // The panels vanish while the state is still Running: the shattering belongs to the finish
        // scene, and success is only declared afterwards.
        for (int i = 0; i < s.Game.N; i++) Assert.False(Pair(s.Game, i).leftGlass.gameObject.activeSelf || Pair(s.Game, i).rightGlass.gameObject.activeSelf);
        Assert.True(s.Game.selectedBGModel.lastBlock!.gameObject.activeSelf);
        Assert.Equal(GameState.Running, State(s.Game));
        // The limit doubles as the upper bound of the check: success later than 2.1 s from here
        // fails the wait.
        s.Host.StepUntil(() => State(s.Game) == GameState.GameSuccess, 2.1f, "success");
        s.Host.StepUntil(() => State(s.Game) == GameState.CheckingClearOrNot, 1.6f, "the result screen");
        Assert.Equal(Result.State.Success, Result.PARAM.state);
    }

    [Fact]
    public void Time_running_out_on_the_finish_platform_neither_offers_a_continue_nor_fails()
    {
        using var s = Open(testMode: true);
        StartAndWatchPreview(s.Run, s.Game);
        CrossRest(s.Run, s.Game);
        // Sets the clock almost empty and starts it by hand, so that it reaches zero while the
        // figure is already on the platform and before success is declared.
        s.Game.RemainTimer.RuntimeValue.Value = 0.01f;
        s.Game.StartTimer();
        bool offered = false;
        // The flag is gathered with |= on every poll, because an offer that opened and closed
        // again between the two waits would not show in a check made only at the end.
        s.Host.StepUntil(() => { offered |= Continue.IsShowing; return TimeLeft(s.Game) == 0f; }, 1f, "the clock to run out");
        s.Host.StepUntil(() => { offered |= Continue.IsShowing; return State(s.Game) == GameState.GameSuccess; }, 3f, "success");
        Assert.False(offered);
        Assert.Equal(0f, TimeLeft(s.Game));
    }

    [Fact]
    public void With_no_lives_a_crash_brings_a_new_figure_2_s_later_and_play_resumes_3_5_s_after_that()
    {
        using var s = Open(life: "0");
        StartAndWatchPreview(s.Run, s.Game);
        // Game.player is replaced at the respawn, so the first figure is kept here to tell the two
        // apart later.
        var first = s.Game.player;
        // Read before the jump, while the leg has not yet been bent by the crash, to serve as the
        // reference for the new figure's pose.
        var restLeg = first.transform.Find(Orvane.Content.Figure.FigureParts.LegL)!.localRotation;
        JumpOnto(s.Run, s.Game, Breaks(s.Game, 0));
        Assert.Equal(ECharacterState.JumpFailProc, s.Game.CharacterState);
        s.Host.StepUntil(() => s.Game.CharacterState == ECharacterState.OnGround, 5f, "the impact");
        float left = TimeLeft(s.Game);
        // At 1.95 s after the impact the old figure must still be the player and at 2.05 s it must
        // not, which pins the 2 s delay to a tenth of a second.
        s.Host.StepSeconds(1.95f);
        Assert.Same(first, s.Game.player);
        s.Host.StepSeconds(0.1f);
        Assert.NotSame(first, s.Game.player); // a new figure at the start; the crashed one lies where it fell
        Assert.True(first.ragdollController!.isRagDoll);
        Assert.Equal(s.Game.selectedBGModel.startPosition!.position, s.Game.player.transform.position);
        Assert.False(s.Game.player.ragdollController!.isRagDoll);
        s.Host.Step(); // its animator takes it from its rest pose, not from the crashed one's
        // For unit quaternions a dot product near 1 means nearly the same rotation; 0.999 allows a
        // difference of about 5 degrees.
        Assert.True(System.Numerics.Quaternion.Dot(restLeg, s.Game.player.transform.Find(Orvane.Content.Figure.FigureParts.LegL)!.localRotation) > 0.999f);
        Assert.Equal(ECharacterState.Respawn, s.Game.CharacterState);
        Assert.False(Breaks(s.Game, 0).gameObject.activeSelf); // the broken panel stays broken
        // The respawn came up to 0.05 s before the previous step ended and one more frame has
        // passed, so this reaches about 3.497 s, just under 3.5 s. The next 0.1 s takes it over.
        s.Host.StepSeconds(3.43f);
        Assert.False(Blinking(Solid(s.Game, 0)));
        s.Host.StepSeconds(0.1f);
        Assert.True(Blinking(Solid(s.Game, 0)));
        Assert.Equal(ECharacterState.OnStartPoint, s.Game.CharacterState);
        // The steps since the impact add up to 1.95 + 0.1 + 0.017 + 3.43 + 0.1, about 5.6 s, and
        // the clock must have lost just that much. A clock paused during the fall or the preview
        // would leave more.
        Assert.InRange(TimeLeft(s.Game), left - 5.7f, left - 5.4f); // the clock ran all along
        Assert.False(Continue.IsShowing);
        Assert.Equal(0, NextStep(s.Game));
        Assert.Equal(s.Game.selectedBGModel.startPosition!.position, s.Game.player.transform.position);
    }

    [Fact]
    public void With_no_lives_and_the_continue_used_a_time_over_while_the_figure_lies_fallen_brings_no_new_figure()
    {
        using var s = Open(testMode: true);
        StartAndWatchPreview(s.Run, s.Game);
        // the one continue goes on a first time-over
        s.Game.RemainTimer.RuntimeValue.Value = 0.1f;
        s.Host.StepUntil(() => Continue.IsShowing, 3f, "the continue offer");
        s.Run.Tap(Continue.instance![Continue.BTN.Revive]);
        // Waits for the start point as well as for a running clock, so that the jump below is not
        // tapped while the figure is still respawning.
        StepUntilClockRuns(s.Run, s.Game, 8f, "play again", () => s.Game.CharacterState == ECharacterState.OnStartPoint);

        JumpOnto(s.Run, s.Game, Breaks(s.Game, 0));
        s.Host.StepUntil(() => s.Game.CharacterState == ECharacterState.OnGround, 5f, "the impact");
        var fallen = s.Game.player;
        // Two outcomes now compete: a new figure 2 s after the impact and a time-over after 0.5 s.
        // With the continue already spent, the time-over has to win and cancel the respawn.
        s.Game.RemainTimer.RuntimeValue.Value = 0.5f; // runs out within the 2 s before a new try
        s.Host.StepUntil(() => State(s.Game) == GameState.GameFail, 4f, "the loss");
        // Goes on past the moment at which the new figure would have appeared; checking right at
        // the loss would prove nothing about it.
        s.Host.StepSeconds(2f);
        Assert.Same(fallen, s.Game.player);
        Assert.NotEqual(ECharacterState.Respawn, s.Game.CharacterState);
        Assert.False(Continue.IsShowing);
        Assert.Equal(Result.State.Fail, Result.PARAM.state);
    }

    [Fact]
    public void With_one_life_the_first_crash_offers_the_continue_and_a_crash_after_it_fails_2_s_later()
    {
        using var s = Open(life: "1", testMode: true);
        StartAndWatchPreview(s.Run, s.Game);
        JumpOnto(s.Run, s.Game, Solid(s.Game, 0));
        JumpOnto(s.Run, s.Game, Breaks(s.Game, 1));
        s.Host.StepUntil(() => Continue.IsShowing, 6f, "the continue offer");
        // The reward is time even though the cause is a fall and not the clock: the two are set
        // independently, and the cause tells which kind of loss led here.
        Assert.Equal(Continue.Reward.Time, Continue.PARAM.reward);
        Assert.Equal(Continue.Cause.FellThrough, Continue.PARAM.cause);
        float left = TimeLeft(s.Game);
        s.Host.Step(30);
        Assert.Equal(left, TimeLeft(s.Game)); // the clock waits while the player answers
        s.Run.Tap(Continue.instance![Continue.BTN.Revive]);
        StepUntilClockRuns(s.Run, s.Game, 8f, "play again");
        // The grant is 10 s on top of what was left at the crash. The 0.1 s of slack covers the
        // frames the clock has already run when the wait returns.
        Assert.InRange(TimeLeft(s.Game), left + 9.9f, left + 10f);
        Assert.Equal(ECharacterState.OnStartPoint, s.Game.CharacterState);
        // the continue is spent: the next crash below fails with no offer

        JumpOnto(s.Run, s.Game, Breaks(s.Game, 0));
        s.Host.StepUntil(() => s.Game.CharacterState == ECharacterState.OnGround, 5f, "the impact");
        s.Host.StepSeconds(1.95f);
        Assert.Equal(GameState.Running, State(s.Game));
        s.Host.StepSeconds(0.1f);
        Assert.Equal(GameState.GameFail, State(s.Game));
        Assert.False(Continue.IsShowing);
        s.Host.StepUntil(() => State(s.Game) == GameState.CheckingClearOrNot, 1.6f, "the result screen");
        Assert.Equal(Result.State.Fail, Result.PARAM.state);
    }

    [Fact]
    public void A_time_over_during_a_jump_waits_for_the_landing_before_the_offer_and_declining_shatters_all_and_fails()
    {
        using var s = Open(testMode: true);
        StartAndWatchPreview(s.Run, s.Game);
        // Leaves less time than a jump takes, so the clock reaches zero during the 0.3 s step
        // below while the figure is still in the air.
        s.Game.RemainTimer.RuntimeValue.Value = 0.2f;
        TapPanel(s.Run, s.Game, Solid(s.Game, 0));
        Assert.True(s.Game.isPlayerJumping);
        s.Host.StepSeconds(0.3f);
        Assert.Equal(0f, TimeLeft(s.Game));
        s.Host.Step(5);
        Assert.False(Continue.IsShowing); // still in the air
        Assert.Equal(GameState.Running, State(s.Game)); // the time-over neither fails nor ends the jump
        s.Host.StepUntil(() => Continue.IsShowing, 2f, "the continue offer");
        Assert.Equal(ECharacterState.OnBlock, s.Game.CharacterState);
        Assert.Equal(Continue.Cause.BridgeTimeUp, Continue.PARAM.cause);
        TapPanel(s.Run, s.Game, Solid(s.Game, 1)); // no jumps while the offer is open
        Assert.False(s.Game.isPlayerJumping);

        s.Run.Tap(Continue.instance![Continue.BTN.NoThanks]);
        s.Host.StepUntil(() => !Continue.IsShowing, 3f, "the offer closing");
        for (int i = 0; i < s.Game.N; i++) Assert.False(Pair(s.Game, i).leftGlass.gameObject.activeSelf || Pair(s.Game, i).rightGlass.gameObject.activeSelf);
        Assert.True(s.Game.player.isGroundChecking); // it drops where it stood
        // The failure must come between 1.9 and 2.2 s after the offer closed: still Running here,
        // then GameFail within the limit of the next wait.
        s.Host.StepSeconds(1.9f);
        Assert.Equal(GameState.Running, State(s.Game));
        s.Host.StepUntil(() => State(s.Game) == GameState.GameFail, 0.3f, "the failure");
        // the next tap opens the result screen at once
        s.Host.Tap(new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f));
        Assert.Equal(GameState.CheckingClearOrNot, State(s.Game));
        Assert.Equal(Result.State.Fail, Result.PARAM.state);
    }

    [Fact]
    public void A_continue_after_a_time_over_on_a_step_restarts_at_the_start_with_only_the_solid_panels_shown()
    {
        using var s = Open(testMode: true);
        StartAndWatchPreview(s.Run, s.Game);
        JumpOnto(s.Run, s.Game, Solid(s.Game, 0));
        // Unlike a crashed figure, which is left lying, one that was standing on a panel must be
        // gone after the respawn, so it is kept here for that check.
        var standing = s.Game.player;
        // Establishes that the breaking panel was blinking before the time-over; without this,
        // finding it dark after the continue would prove little.
        Assert.True(Blinking(Breaks(s.Game, 1)));
        s.Game.RemainTimer.RuntimeValue.Value = 0.05f;
        s.Host.StepUntil(() => Continue.IsShowing, 3f, "the continue offer");
        s.Run.Tap(Continue.instance![Continue.BTN.Revive]);
        s.Host.StepUntil(() => s.Game.CharacterState == ECharacterState.Respawn, 5f, "the respawn");
        Assert.Equal(s.Game.selectedBGModel.startPosition!.position, s.Game.player.transform.position);
        Assert.False(standing.gameObject.activeInHierarchy); // no second figure left on the bridge
        // Steps frame by frame so that a breaking panel lit for a single frame is caught. The
        // bound of 5 * 60 = 300 frames turns a preview that never ends into a failure instead of a
        // hang.
        for (int frame = 0; s.Game.CharacterState == ECharacterState.Respawn; frame++)
        {
            Assert.True(frame < 5 * 60, "the preview did not end");
            for (int i = 0; i < s.Game.N; i++) Assert.False(Blinking(Breaks(s.Game, i)) || Flashing(Breaks(s.Game, i)), $"step {i}'s breaking panel shows");
            s.Host.Step();
        }
        s.Host.Step(); // the offer's routine hands the ten seconds over
        // The clock had run down to zero before the offer, so the ten seconds are all there is,
        // less the frame or so already played.
        Assert.InRange(TimeLeft(s.Game), 9.9f, 10f);
        Assert.True(Blinking(Solid(s.Game, 0)));
    }

    [Fact]
    public void With_one_step_the_lines_are_7_long_and_the_platform_stands_3_beyond_it()
    {
        using var s = Open(beforeLoad: () => GlassBridgeAssets.Round1.bridgeCount = 1);
        var bg = s.Game.selectedBGModel;
        Assert.Equal(7f, bg.linesRoot!.localScale.Z, 4);
        Assert.Equal(bg.blockPairs[0].transform.position.Z + PAIR_SPACING, bg.lastBlock!.transform.position.Z, 3);
        Assert.True(bg.blockPairs[0].gameObject.activeSelf);
        // The model holds more pairs than a short bridge uses, and the surplus ones must be
        // switched off rather than left standing beyond the platform.
        for (int i = 1; i < bg.blockPairs.Length; i++) Assert.False(bg.blockPairs[i].gameObject.activeSelf);
    }

    /// <summary>
    /// The third case covers a setting that cannot be read as a number: it must give the same model
    /// as "1" and not stop the scene from loading.
    /// </summary>
    [Theory]
    [InlineData("1", "originalBG")]
    [InlineData("2", "newBG")]
    [InlineData("not a number", "originalBG")]
    public void The_bridge_model_follows_DEFAULT_BG_MODEL(string value, string expected)
    {
        using var s = Open(beforeLoad: () => DataBase.Get<RemoteConfig>(RemoteConfig.DEFAULT_BG_MODEL)!.value = value);
        var chosen = expected == "originalBG" ? s.Game.originalBG! : s.Game.newBG!;
        // The unchosen model is checked too, since both exist in the scene and leaving it active
        // would show two bridges at once.
        var other = expected == "originalBG" ? s.Game.newBG! : s.Game.originalBG!;
        Assert.Same(chosen, s.Game.selectedBGModel);
        Assert.True(chosen.gameObject.activeSelf);
        Assert.False(other.gameObject.activeSelf);
    }
}
