/*
 * Runs the red-light stage under autoplay and follows its remaining time through a focus loss, a
 * focus return and a key press. IngameDuration is the measure: it must stand still while the card
 * shows and fall again after Space. A second pause, in the lobby, then checks that the card is
 * used again.
 */
using Engine;
using Engine.Desktop;
using Engine.UI;
using KelvoGame.RedLightGreenLight.SceneObject;
using Orvane.Core;
using Orvane.UI;
using Xunit;

namespace Orvane.Tests.Screens;

public class PauseCardTests
{
    [Fact]
    public void Leaving_the_window_mid_game_holds_the_clock_under_a_paused_card_until_the_player_presses_on_return()
    {
        using var run = new GameRun();
        run.Host.LoadScene(RLGL_SceneBuilder.SCENE_NAME);
        RLGL_Autoplay.Attach(win: true, acceptContinue: false);
        run.Host.Step(2);
        var stage = EngineObject.FindObjectOfType<RLGL_Stage>()!;
        float full = stage.IngameDuration;
        // Waits for three seconds of play, so the value compared below comes from a clock that was
        // really running.
        run.Host.StepUntil(() => stage.IngameDuration < full - 3f, 20f, "play under way");

        FocusTracker.Notify(run.Host.Runtime, paused: true);
        float left = stage.IngameDuration;
        run.Host.StepSeconds(5f);
        Assert.Equal(left, stage.IngameDuration);
        Assert.True(PauseCard.IsShowing);
        var title = GameObject.Find(PauseCard.OBJECT_NAME)!.transform.Find("Card/Title")!.GetComponent<Text>()!;
        Assert.Equal("Paused", title.text);
        Assert.All(AudioSystem.ActiveVoices, v => Assert.True(v.Paused, v.ToString()));

        FocusTracker.Notify(run.Host.Runtime, paused: false);
        run.Host.StepSeconds(1f);
        Assert.Equal(left, stage.IngameDuration);
        Assert.True(PauseCard.IsShowing, "the card waits for the player, not for the window");

        run.Host.PressKey(KeyCode.Space);
        Assert.False(PauseCard.IsShowing);
        run.Host.StepSeconds(1f);
        // One stepped second should cost about one second of play; 0.2 either way absorbs frame
        // rounding.
        Assert.InRange(stage.IngameDuration, left - 1.2f, left - 0.8f);

        // the card is kept for the next pause, in the player's language, across a scene load
        Texts.SetLanguage("zh");
        run.Host.LoadScene(Lobby.SCENE_NAME);
        run.Host.Step(3);
        FocusTracker.Notify(run.Host.Runtime, paused: true);
        run.Host.Step();
        Assert.True(PauseCard.IsShowing);
        // title was fetched before the scene load, so this read passes only if that same card
        // object lived on.
        Assert.Equal("已暂停", title.text);
    }
}
