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
    private static bool Flashing(GlassBlock b) => b.blinkOneTimeSeq is { } s && s.IsActive();
    private static bool Blinking(GlassBlock b) => b.blinkLoopSeq is { } s && s.IsActive();

    [Fact]
    public void In_test_mode_every_left_panel_is_solid()
    {
        var (run, m) = Open(testMode: true);
        using var _ = run;
        for (int i = 0; i < m.N; i++) Assert.True(Pair(m, i).leftGlass.isSolidBlock);
    }

    [Fact]
    public void With_three_steps_the_previews_flash_on_time_and_the_clock_starts_at_four_seconds()
    {
        var (run, m) = Open(beforeLoad: () => GlassBridgeAssets.Round1.bridgeCount = 3);
        using var _ = run;
        var guide = EngineObject.FindObjectOfType<Orvane.Game._5._Glass_bridge.Scripts.UI.UIRunningGlassBridge>()!.rememberGuideText!;
        Assert.False(guide.gameObject.activeSelf);
        float limit = TimeLeft(m);
        m.gameState.ChangeToRunning();
        Assert.True(guide.gameObject.activeSelf); // round 1: the guide shows with the first flash
        run.Host.Step(); // the preview's first frame
        Assert.True(Flashing(Solid(m, 0)));
        Assert.False(Flashing(Solid(m, 1)));
        run.Host.StepSeconds(0.5f);
        Assert.True(Flashing(Solid(m, 1)));
        Assert.False(Flashing(Breaks(m, 1)));
        run.Host.StepSeconds(0.5f);
        Assert.True(Flashing(Solid(m, 2)));
        run.Host.StepSeconds(0.52f); // 1.5 s: everything back to base
        for (int i = 0; i < 3; i++) Assert.False(Flashing(Solid(m, i)));
        run.Host.StepSeconds(0.5f); // 2.0 s: all three together, and the guide goes
        for (int i = 0; i < 3; i++) Assert.True(Flashing(Solid(m, i)));
        Assert.False(guide.gameObject.activeSelf);
        Assert.True(m.IsPreviewing);
        m.MouseDown(new System.Numerics.Vector3(OnScreen(m, Solid(m, 0)), 0)); // taps wait for the preview
        Assert.False(m.isPlayerJumping);
        Assert.Equal(limit, TimeLeft(m));
        run.Host.StepSeconds(1.95f);
        Assert.Null(m.timerStream);
        run.Host.StepSeconds(0.1f); // 4.0 s
        Assert.NotNull(m.timerStream);
        Assert.True(Blinking(Pair(m, 0).leftGlass) && Blinking(Pair(m, 0).rightGlass));
        Assert.False(Blinking(Pair(m, 1).leftGlass));
        run.Host.Step(10);
        Assert.True(TimeLeft(m) < limit);
    }

    [Fact]
    public void The_guide_shows_only_in_round_1()
    {
        var (run, m) = Open(stage: 11); // round 2
        using var _ = run;
        var guide = EngineObject.FindObjectOfType<Orvane.Game._5._Glass_bridge.Scripts.UI.UIRunningGlassBridge>()!.rememberGuideText!;
        m.gameState.ChangeToRunning();
        for (int i = 0; i < 30; i++) { run.Host.Step(); Assert.False(guide.gameObject.activeSelf); }
        Assert.Same(GlassBridgeAssets.Round2, m.currentDifficultySheet);
    }

    [Fact]
    public void Only_a_panel_of_the_next_step_starts_a_jump_and_the_platform_only_after_the_last_step()
    {
        var (run, m) = Open(testMode: true);
        using var _ = run;
        StartAndWatchPreview(run, m);
        TapPanel(run, m, Solid(m, 1)); // a step ahead
        Assert.False(m.isPlayerJumping);
        TapPanel(run, m, m.selectedBGModel.lastBlock!); // the platform, too early
        Assert.False(m.isPlayerJumping);
        Assert.Equal(ECharacterState.OnStartPoint, m.CharacterState);

        JumpOnto(run, m, Solid(m, 0)); // either panel of the next step is taken: the solid one holds
        Assert.Equal(ECharacterState.OnBlock, m.CharacterState);
        Assert.Equal(1, m.nextBlockIndex);
        TapPanel(run, m, Breaks(m, 0)); // the step behind
        Assert.False(m.isPlayerJumping);

        CrossRest(run, m);
        Assert.Equal(ECharacterState.OnFinishLine, m.CharacterState);
        Assert.Equal(m.N + 1, m.nextBlockIndex);
        // the winner turns, the bridge shatters behind, and success follows 2 s later
        run.Host.StepSeconds(0.55f);
        for (int i = 0; i < m.N; i++) Assert.False(Pair(m, i).leftGlass.gameObject.activeSelf || Pair(m, i).rightGlass.gameObject.activeSelf);
        Assert.True(m.selectedBGModel.lastBlock!.gameObject.activeSelf);
        Assert.Equal(GameState.Running, State(m));
        run.Host.StepUntil(() => State(m) == GameState.GameSuccess, 2.1f, "success");
        run.Host.StepUntil(() => State(m) == GameState.CheckingClearOrNot, 1.6f, "the result screen");
        Assert.Equal(Result.State.Success, Result.PARAM.state);
    }

    [Fact]
    public void Time_running_out_on_the_finish_platform_neither_offers_a_continue_nor_fails()
    {
        var (run, m) = Open(testMode: true);
        using var _ = run;
        StartAndWatchPreview(run, m);
        CrossRest(run, m);
        m.RemainTimer.RuntimeValue.Value = 0.01f;
        m.StartTimer();
        run.Host.Step(3);
        Assert.Equal(0f, TimeLeft(m));
        Assert.Null(m.timerStream);
        run.Host.StepUntil(() => State(m) == GameState.GameSuccess, 3f, "success");
        Assert.False(Continue.IsShowing);
        Assert.True(m._isFirstContinue);
    }

    [Fact]
    public void With_no_lives_a_crash_brings_a_new_figure_2_s_later_and_play_resumes_3_5_s_after_that()
    {
        var (run, m) = Open(life: "0");
        using var _ = run;
        StartAndWatchPreview(run, m);
        var first = m.player;
        var restLeg = first.transform.Find(Orvane.Content.Figure.FigureParts.LegL)!.localRotation;
        JumpOnto(run, m, Breaks(m, 0));
        Assert.Equal(ECharacterState.JumpFailProc, m.CharacterState);
        run.Host.StepUntil(() => m.CharacterState == ECharacterState.OnGround, 5f, "the impact");
        float left = TimeLeft(m);
        run.Host.StepSeconds(1.95f);
        Assert.Same(first, m.player);
        run.Host.StepSeconds(0.1f);
        Assert.NotSame(first, m.player); // a new figure at the start; the crashed one lies where it fell
        Assert.True(first.ragdollController!.isRagDoll);
        Assert.Equal(m.selectedBGModel.startPosition!.position, m.player.transform.position);
        Assert.False(m.player.ragdollController!.isRagDoll);
        run.Host.Step(); // its animator takes it from its rest pose, not from the crashed one's
        Assert.True(System.Numerics.Quaternion.Dot(restLeg, m.player.transform.Find(Orvane.Content.Figure.FigureParts.LegL)!.localRotation) > 0.999f);
        Assert.Equal(ECharacterState.Respawn, m.CharacterState);
        Assert.False(Breaks(m, 0).gameObject.activeSelf); // the broken panel stays broken
        run.Host.StepSeconds(3.43f);
        Assert.False(Blinking(Solid(m, 0)));
        run.Host.StepSeconds(0.1f);
        Assert.True(Blinking(Solid(m, 0)));
        Assert.Equal(ECharacterState.OnStartPoint, m.CharacterState);
        Assert.InRange(TimeLeft(m), left - 5.7f, left - 5.4f); // the clock ran all along
        Assert.False(Continue.IsShowing);
        Assert.Equal(0, m.nextBlockIndex);
    }

    [Fact]
    public void With_no_lives_and_the_continue_used_a_time_over_while_the_figure_lies_fallen_brings_no_new_figure()
    {
        var (run, m) = Open(testMode: true);
        using var _ = run;
        StartAndWatchPreview(run, m);
        // the one continue goes on a first time-over
        m.RemainTimer.RuntimeValue.Value = 0.1f;
        run.Host.StepUntil(() => Continue.IsShowing, 3f, "the continue offer");
        run.Tap(Continue.instance![Continue.BTN.Revive]);
        run.Host.StepUntil(() => m.timerStream is not null && m.CharacterState == ECharacterState.OnStartPoint, 8f, "play again");

        JumpOnto(run, m, Breaks(m, 0));
        run.Host.StepUntil(() => m.CharacterState == ECharacterState.OnGround, 5f, "the impact");
        var fallen = m.player;
        m.RemainTimer.RuntimeValue.Value = 0.5f; // runs out within the 2 s before a new try
        run.Host.StepUntil(() => State(m) == GameState.GameFail, 4f, "the loss");
        run.Host.StepSeconds(2f);
        Assert.Same(fallen, m.player);
        Assert.NotEqual(ECharacterState.Respawn, m.CharacterState);
        Assert.False(Continue.IsShowing);
        Assert.Equal(Result.State.Fail, Result.PARAM.state);
    }

    [Fact]
    public void With_one_life_the_first_crash_offers_the_continue_and_a_crash_after_it_fails_2_s_later()
    {
        var (run, m) = Open(life: "1", testMode: true);
        using var _ = run;
        StartAndWatchPreview(run, m);
        JumpOnto(run, m, Solid(m, 0));
        JumpOnto(run, m, Breaks(m, 1));
        run.Host.StepUntil(() => Continue.IsShowing, 6f, "the continue offer");
        Assert.Equal(Continue.Reward.Time, Continue.PARAM.reward);
        Assert.Equal(Continue.Cause.FellThrough, Continue.PARAM.cause);
        float left = TimeLeft(m);
        run.Host.Step(30);
        Assert.Equal(left, TimeLeft(m)); // the clock waits while the player answers
        run.Tap(Continue.instance![Continue.BTN.Revive]);
        run.Host.StepUntil(() => m.timerStream is not null, 8f, "play again");
        Assert.InRange(TimeLeft(m), left + 9.9f, left + 10f);
        Assert.Equal(ECharacterState.OnStartPoint, m.CharacterState);
        Assert.False(m._isFirstContinue);

        JumpOnto(run, m, Breaks(m, 0));
        run.Host.StepUntil(() => m.CharacterState == ECharacterState.OnGround, 5f, "the impact");
        run.Host.StepSeconds(1.95f);
        Assert.Equal(GameState.Running, State(m));
        run.Host.StepSeconds(0.1f);
        Assert.Equal(GameState.GameFail, State(m));
        Assert.False(Continue.IsShowing);
        run.Host.StepUntil(() => State(m) == GameState.CheckingClearOrNot, 1.6f, "the result screen");
        Assert.Equal(Result.State.Fail, Result.PARAM.state);
    }

    [Fact]
    public void A_time_over_during_a_jump_waits_for_the_landing_before_the_offer_and_declining_shatters_all_and_fails()
    {
        var (run, m) = Open(testMode: true);
        using var _ = run;
        StartAndWatchPreview(run, m);
        m.RemainTimer.RuntimeValue.Value = 0.2f;
        TapPanel(run, m, Solid(m, 0));
        Assert.True(m.isPlayerJumping);
        run.Host.StepSeconds(0.3f);
        Assert.Equal(0f, TimeLeft(m));
        Assert.True(m._inContinueProc);
        run.Host.Step(5);
        Assert.False(Continue.IsShowing); // still in the air
        run.Host.StepUntil(() => Continue.IsShowing, 2f, "the continue offer");
        Assert.Equal(ECharacterState.OnBlock, m.CharacterState);
        Assert.Equal(Continue.Cause.BridgeTimeUp, Continue.PARAM.cause);
        TapPanel(run, m, Solid(m, 1)); // no jumps while the offer is open
        Assert.False(m.isPlayerJumping);

        run.Tap(Continue.instance![Continue.BTN.NoThanks]);
        run.Host.StepUntil(() => !Continue.IsShowing, 3f, "the offer closing");
        for (int i = 0; i < m.N; i++) Assert.False(Pair(m, i).leftGlass.gameObject.activeSelf || Pair(m, i).rightGlass.gameObject.activeSelf);
        Assert.True(m.player.isGroundChecking); // it drops where it stood
        run.Host.StepSeconds(1.9f);
        Assert.Equal(GameState.Running, State(m));
        run.Host.StepUntil(() => State(m) == GameState.GameFail, 0.3f, "the failure");
        // the next tap opens the result screen at once
        run.Host.Tap(new System.Numerics.Vector2(Screen.width / 2f, Screen.height / 2f));
        Assert.Equal(GameState.CheckingClearOrNot, State(m));
        Assert.Equal(Result.State.Fail, Result.PARAM.state);
    }

    [Fact]
    public void A_continue_after_a_time_over_on_a_step_restarts_at_the_start_with_only_the_solid_panels_shown()
    {
        var (run, m) = Open(testMode: true);
        using var _ = run;
        StartAndWatchPreview(run, m);
        JumpOnto(run, m, Solid(m, 0));
        var standing = m.player;
        Assert.True(Blinking(Breaks(m, 1)));
        m.RemainTimer.RuntimeValue.Value = 0.05f;
        run.Host.StepUntil(() => Continue.IsShowing, 3f, "the continue offer");
        run.Tap(Continue.instance![Continue.BTN.Revive]);
        run.Host.StepUntil(() => m.CharacterState == ECharacterState.Respawn, 5f, "the respawn");
        Assert.Equal(m.selectedBGModel.startPosition!.position, m.player.transform.position);
        Assert.False(standing.gameObject.activeInHierarchy); // no second figure left on the bridge
        for (int frame = 0; m.CharacterState == ECharacterState.Respawn; frame++)
        {
            Assert.True(frame < 5 * 60, "the preview did not end");
            for (int i = 0; i < m.N; i++) Assert.False(Blinking(Breaks(m, i)) || Flashing(Breaks(m, i)), $"step {i}'s breaking panel shows");
            run.Host.Step();
        }
        run.Host.Step(); // the offer's routine hands the ten seconds over
        Assert.InRange(TimeLeft(m), 9.9f, 10f);
        Assert.True(Blinking(Solid(m, 0)));
    }

    [Fact]
    public void With_one_step_the_lines_are_7_long_and_the_platform_stands_3_beyond_it()
    {
        var (run, m) = Open(beforeLoad: () => GlassBridgeAssets.Round1.bridgeCount = 1);
        using var _ = run;
        var bg = m.selectedBGModel;
        Assert.Equal(7f, bg.linesRoot!.localScale.Z, 4);
        Assert.Equal(bg.blockPairs[0].transform.position.Z + PAIR_SPACING, bg.lastBlock!.transform.position.Z, 3);
        Assert.True(bg.blockPairs[0].gameObject.activeSelf);
        for (int i = 1; i < bg.blockPairs.Length; i++) Assert.False(bg.blockPairs[i].gameObject.activeSelf);
    }

    [Theory]
    [InlineData("1", "originalBG")]
    [InlineData("2", "newBG")]
    [InlineData("not a number", "originalBG")]
    public void The_bridge_model_follows_DEFAULT_BG_MODEL(string value, string expected)
    {
        var (run, m) = Open(beforeLoad: () => DataBase.Get<RemoteConfig>(RemoteConfig.DEFAULT_BG_MODEL)!.value = value);
        using var _ = run;
        var chosen = expected == "originalBG" ? m.originalBG! : m.newBG!;
        var other = expected == "originalBG" ? m.newBG! : m.originalBG!;
        Assert.Same(chosen, m.selectedBGModel);
        Assert.True(chosen.gameObject.activeSelf);
        Assert.False(other.gameObject.activeSelf);
    }
}
