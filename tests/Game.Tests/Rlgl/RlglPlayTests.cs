/*
 * Loads the game scene directly and lets RLGL_Autoplay play it until RLGL_Shell.LastResult is set:
 * a careful win, a declined loss, and a revive followed by a win. Play attaches the player before
 * the first frame is stepped, then returns the run together with its stage. Its win argument
 * decides whether the player heeds the red, and accept how the continue offer is answered.
 */
using Engine;
using KelvoGame.RedLightGreenLight.SceneObject;
using Orvane.Tests;
using Xunit;

namespace Orvane.Tests.Rlgl;

/// <summary>Whole games played through injected input by the built-in player.</summary>
public class RlglPlayTests
{
    /// <summary>
    /// The run is returned open, and the caller owns it; the stage is of use only while that run
    /// lives.
    /// </summary>
    private static (GameRun run, RLGL_Stage stage) Play(bool win, bool accept)
    {
        var run = new GameRun();
        run.Host.LoadScene(RLGL_SceneBuilder.SCENE_NAME);
        RLGL_Autoplay.Attach(win, accept);
        run.Host.Step(2);
        var stage = EngineObject.FindObjectOfType<RLGL_Stage>()!;
        return (run, stage);
    }

    [Fact]
    public void Player_who_stops_on_red_crosses_the_line_and_wins()
    {
        var (run, stage) = Play(win: true, accept: false);
        // The run arrives in a tuple, so it is put under using here instead of at its declaration.
        using (run)
        {
            run.Host.StepUntil(() => RLGL_Shell.LastResult is not null, 60f, "result");
            Assert.True(RLGL_Shell.LastResult);
            Assert.Equal(RLGL_Character.EState.Survived, stage.UserCharacter!.State);
            Assert.False(stage.IsRevived);
        }
    }

    [Fact]
    public void Player_who_runs_into_red_and_declines_loses()
    {
        var (run, stage) = Play(win: false, accept: false);
        using (run)
        {
            run.Host.StepUntil(() => RLGL_Shell.LastResult is not null, 60f, "result");
            Assert.False(RLGL_Shell.LastResult);
            Assert.Equal(RLGL_Character.EState.Die, stage.UserCharacter!.State);
        }
    }

    [Fact]
    public void Continue_revives_with_ten_more_seconds_then_the_player_wins()
    {
        var (run, stage) = Play(win: false, accept: true);
        using (run)
        {
            var user = stage.UserCharacter!;
            run.Host.StepUntil(() => user.State == RLGL_Character.EState.Die, 30f, "first death");
            var ui = EngineObject.FindObjectOfType<KelvoGame.RedLightGreenLight.SceneUI.RLGL_SceneUI>()!;
            float before = 0f;
            int lives = 0;
            // Each check before the revive stores the clock and the alive count, and the check
            // that finds IsRevived returns before storing. Both therefore keep their last values
            // from before the revive, already lowered by the player's death.
            run.Host.StepUntil(() => { if (stage.IsRevived) return true; before = stage.IngameDuration; lives = ui.LiveCount; return false; }, 5f, "revive");
            // The margin of 0.1 s covers the frames the clock may run around the revive.
            Assert.InRange(stage.IngameDuration - before, 9.9f, 10.1f);
            Assert.True(ui.LiveCount >= lives + 1 - 0, "the counter gives the player back");
            Assert.Equal(RLGL_Character.EState.Idle, user.State);
            // the tag that was hidden with the shot marks the player's runner again
            var tag = EngineObject.FindObjectOfType<Orvane.Game.Common.Scripts.HUDController>()!.GetHUD(user.Id)!;
            // Thirty frames give the tag's fade time to reach full alpha, which is compared
            // exactly.
            run.Host.Step(30);
            Assert.True(tag.isActiveAndEnabled && tag.Shown && tag.Alpha == 1f, "the player's tag shows after the revive");
            // now play carefully
            EngineObject.Destroy(EngineObject.FindObjectOfType<RLGL_Autoplay>()!.gameObject);
            // A frame for the destroyed player to be gone before the new one is attached, so the
            // two do not steer the same runner against each other.
            run.Host.Step();
            RLGL_Autoplay.Attach(win: true, acceptContinue: false);
            run.Host.StepUntil(() => RLGL_Shell.LastResult is not null, 60f, "result");
            Assert.True(RLGL_Shell.LastResult);
        }
    }
}
