/*
 * Plays the red light game through simulated touches or autoplay and measures what a player would
 * feel: how long the warning lasts, where the walls hold, when the line is reached and what the
 * camera shows at the end. Load opens the scene for a stage, and StartRunning brings it to the
 * point where the player is running. Offers are answered through the static
 * ContinueQuestion.Answerer, which has to be set before play begins. The tests then step the host
 * to a condition with a time limit and read the state of the stage, its characters and RLGL_Shell.
 */
using System.Numerics;
using Engine;
using KelvoGame.RedLightGreenLight.Common;
using KelvoGame.RedLightGreenLight.SceneObject;
using Orvane.Core;
using Orvane.Template;
using Orvane.Tests;
using Xunit;
using Xunit.Abstractions;

namespace Orvane.Tests.Rlgl;

/// <summary>How a game plays out: its length, the warning before a red, the walls, the cameras of its endings.</summary>
public class RlglFairnessTests(ITestOutputHelper output)
{
    private static readonly Vector2 Finger = new(270f, 300f);

    /// <summary>
    /// The stage is set before the scene loads so that the scene starts with it. The two steps let
    /// the scene's objects come up before the search for the main one.
    /// </summary>
    private static RLGL_SceneMain Load(GameRun run, int stage = 1)
    {
        User.Stage = stage;
        run.Host.LoadScene(RLGL_SceneBuilder.SCENE_NAME);
        run.Host.Step(2);
        return EngineObject.FindObjectOfType<RLGL_SceneMain>()!;
    }

    /// <summary>Starts the game with every offer declined and the player's finger down and running once the light cycle plays.</summary>
    private static void StartRunning(GameRun run, RLGL_SceneMain main)
    {
        ContinueQuestion.Answerer = answer => answer(false);
        main.StartIngame();
        run.Host.StepUntil(() => main.Stage!.IsStatePlaying, 5f, "the light cycle");
        // Touch down and move are separated by a step, so the game sees the finger land before it
        // is dragged. The upward drag of 40 takes effect in the next step, which the caller has to
        // run.
        run.Host.TouchDown(Finger);
        run.Host.Step();
        run.Host.TouchMove(Finger + new Vector2(0, 40));
    }

    /// <summary>
    /// The delay is counted from the moment the red banner shows. Letting go after 0.1 or 0.3
    /// seconds saves the player and 0.5 is too late, so the two sides together fix the length of
    /// the grace time.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.3f, false)]
    [InlineData(0.5f, true)]
    public void Red_cue_comes_as_the_turn_begins_and_a_player_who_lets_go_within_its_warning_is_not_shot(float letGoAfter, bool shot)
    {
        using var run = new GameRun();
        var main = Load(run);
        var stage = main.Stage!;
        var ui = main.SceneUI!;
        StartRunning(run, main);
        run.Host.Step();
        var user = stage.UserCharacter!;
        Assert.Equal(RLGL_Character.EState.Run, user.State);

        run.Host.StepUntil(() => ui.OBJ_State_RedLight!.activeSelf, 6f, "the red banner");
        // banner, flash and sound all come while the head has only just begun to turn
        Assert.Equal(ELightState.Green, stage.BossLightState);
        Assert.Equal(1f, ui.IMG_Warning!.color.a);
        Assert.Equal(RLGL_Shell.SFX_RED_CUE, RLGL_Shell.LastSfx);
        Assert.False(ui.OBJ_State_GreenLight!.activeSelf);

        run.Host.StepSeconds(letGoAfter);
        run.Host.TouchUp();
        // Leaves time for the head to finish turning and for shots to fall; checking at once would
        // find even a late player alive.
        run.Host.StepSeconds(1.5f);
        Assert.Equal(shot, user.State == RLGL_Character.EState.Die);
    }

    [Fact]
    public void Red_warning_comes_in_sound_and_on_screen_long_enough_before_the_shots_for_a_slow_reaction()
    {
        using var run = new GameRun();
        var main = Load(run);
        var stage = main.Stage!;
        var ui = main.SceneUI!;
        StartRunning(run, main);
        run.Host.StepUntil(() => stage.IsRedCueShown, 6f, "the red warning");
        // Time is taken at the first sign of the warning, while the light still reads green, and
        // compared once the light is red. At least 0.6 seconds must lie between them.
        float warnedAt = Time.time;
        Assert.Equal(ELightState.Green, stage.BossLightState);
        Assert.Equal(RLGL_Shell.SFX_RED_CUE, RLGL_Shell.LastSfx);
        Assert.Equal(RLGL_Tuning.RED_WARNING_ALPHA, ui.IMG_Warning!.color.a);

        // the slowest reaction of a new player, then the finger comes up
        run.Host.StepSeconds(HumanLimits.REACTION + HumanLimits.REACTION_SPREAD);
        run.Host.TouchUp();
        run.Host.StepUntil(() => stage.BossLightState == ELightState.Red, 2f, "the head facing the field");
        Assert.True(Time.time - warnedAt >= 0.6f, $"shots may fall {Time.time - warnedAt:0.00} s after the warning");
        run.Host.StepSeconds(1.5f);
        Assert.NotEqual(RLGL_Character.EState.Die, stage.UserCharacter!.State);
    }

    [Fact]
    public void Runners_stay_between_the_walls_and_one_sliding_along_a_wall_still_crosses_the_line()
    {
        using var run = new GameRun();
        var stage = Load(run).Stage!;
        var c = stage.Characters.First(x => !x.IsUser);
        c.StartIngame();
        // Ends the runner's own play, so that the moves below are the test's alone.
        c.StopIngame(false);
        // Positions are those of a runner's centre, so it stops one radius short of the wall.
        float limit = RLGL_Tuning.FIELD_HALF_WIDTH - RLGL_Tuning.RUNNER_RADIUS;
        foreach (var side in new[] { 1f, -1f })
        {
            c.BeginMove();
            c.SetMoveDir(new Vector3(side, 0f, 0f));
            run.Host.StepSeconds(5f);
            Assert.Equal(side * limit, c.transform.position.X, 3);
        }

        // Starts 3 units before the line, already touching the wall, and heads diagonally into it.
        // The sideways part is blocked, but the forward part, about 0.71 of the speed, must still
        // carry the runner over.
        c.transform.position = new Vector3(limit, 0f, RLGL_Tuning.FINISH_Z - 3f);
        c.BeginMove();
        c.SetMoveDir(Vector3.Normalize(new Vector3(1f, 0f, 1f)));
        run.Host.StepUntil(() => c.State == RLGL_Character.EState.Survived, 5f, "the finish line at the wall");
        Assert.Equal(limit, c.transform.position.X, 3);
    }

    /// <summary>
    /// Stage 13 opens a later round with the same game. The fixed seed makes each case repeatable,
    /// so the ranges below can be checked without chance failures.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(13, 1)]
    [InlineData(1, 2)]
    public void A_careful_player_reaches_the_line_late_past_five_reds_while_the_crowd_thins_out(int userStage, int seed)
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Seed = seed });
        var stage = Load(run, userStage).Stage!;
        RLGL_Autoplay.Attach(win: true, acceptContinue: false);
        // LineSeconds stays negative until the player crosses the line.
        run.Host.StepUntil(() => stage.LineSeconds >= 0f, 60f, "the line");
        // in the finish close-up the player's tag stays over the runner lying after its dive
        run.Host.StepSeconds(1f + RLGL_Tuning.FLOW_FLIGHT + 0.2f);
        var cam = Camera.main!;
        var tags = EngineObject.FindObjectOfType<Orvane.Game.Common.Scripts.HUDController>()!;
        var tag = tags.GetHUD(stage.UserCharacter!.Id)!;
        var head = cam.WorldToScreenPoint(stage.UserCharacter.GetComponent<Orvane.Content.Figure.FigureRig>()!.Hips.position);
        // The tag's position is in canvas units, while the camera gives screen pixels. Multiplying
        // by the canvas scale makes the two comparable.
        float ratio = tags.transform.localScale.X;
        var at = tag.RTF_Self!.anchoredPosition * ratio;
        Assert.True(tag.Alpha == 1f && MathF.Abs(at.X - head.X) < 40f && at.Y - head.Y is > 0f and < 200f, $"tag at {at}, the runner at {head}");
        run.Host.StepUntil(() => RLGL_Shell.LastResult is not null, 10f, "result");
        output.WriteLine($"stage {userStage}, seed {seed}: line at {stage.LineSeconds:0.0} s, reds {stage.RedCount}, shot {stage.ShotCount}");
        Assert.True(RLGL_Shell.LastResult);
        // The crossing must fall in the last third of the play time: sooner would make the game
        // too short, later would be a loss.
        Assert.InRange(stage.LineSeconds, RLGL_SceneMain.StartParam.PlayDuration * 2f / 3f, RLGL_SceneMain.StartParam.PlayDuration);
        Assert.True(stage.RedCount >= 5, $"{stage.RedCount} reds");
        Assert.InRange(stage.ShotCount, 25, 60);
    }

    [Fact]
    public void A_player_who_never_moves_is_shot_at_time_over_and_declining_loses_with_the_camera_clear_of_the_crowd()
    {
        using var run = new GameRun();
        var main = Load(run);
        var stage = main.Stage!;
        ContinueQuestion.Answerer = answer => answer(false);
        main.StartIngame();
        run.Host.StepUntil(() => stage.IsStatePlaying, 5f, "the light cycle");
        run.Host.StepUntil(() => stage.IsStateFinish, 45f, "time over");
        // The tolerance of 0.05 seconds is three frames at 60 per second.
        Assert.InRange(stage.PlaySeconds, RLGL_SceneMain.StartParam.PlayDuration - 0.05f, RLGL_SceneMain.StartParam.PlayDuration + 0.05f);
        // The finish state lasts while the offer is pending and ends with the declined answer.
        run.Host.StepUntil(() => !stage.IsStateFinish, 5f, "the declined offer");
        Assert.Equal(RLGL_Character.EState.Die, stage.UserCharacter!.State);
        run.Host.StepSeconds(RLGL_Tuning.FLOW_FLIGHT + 0.1f);

        // the eliminated view looks down on the player, with no runner in front of the lens
        var cam = Camera.main!;
        var v = cam.WorldToViewportPoint(stage.UserCharacter.transform.position);
        // Viewport coordinates run from 0 to 1 across the screen, so this keeps the player in its
        // middle part.
        Assert.InRange(v.X, 0.2f, 0.8f);
        Assert.InRange(v.Y, 0.2f, 0.8f);
        // Measures to a point 1 unit above each character's position, nearer the body than the
        // ground. The player is among the characters, so the camera must keep its distance from
        // him too.
        float nearest = stage.Characters.Min(c => Vector3.Distance(c.transform.position + new Vector3(0, 1f, 0), cam.transform.position));
        Assert.True(nearest > 5f, $"a runner {nearest:0.0} from the camera");

        run.Host.StepUntil(() => RLGL_Shell.LastResult is not null, 5f, "result");
        output.WriteLine($"loss at {stage.PlaySeconds:0.0} s of play, shot {stage.ShotCount}");
        // LastResult is null until the game reports its end, so the wait above is needed before
        // false can be read as a loss.
        Assert.False(RLGL_Shell.LastResult);
    }
}
