/*
 * Loads real game scenes from the lobby and compares HUD texts with the exact wording in two
 * languages. After a switch through Texts.SetLanguage with the HUD up, the texts are read again
 * with no step in between, so the change has to reach them by the time the call returns.
 */
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Game.Scripts.UI;
using Orvane.Tests.Screens;

namespace Orvane.Tests;

/// <summary>The in-game HUDs read their fixed texts from the language tables and follow a switch made while they are up.</summary>
public class HudLanguageTests
{
    [Theory]
    [InlineData("Tug of war Scene", "TugOfWarCanvas/Waiting/Hint", "Tap to pull.\nKeep the marker in the green.", "点击屏幕拉绳。\n让标记保持在绿色区域。")]
    [InlineData("Tug of war Scene", "TugOfWarCanvas/Waiting/StartButton/Label", "START", "开始")]
    [InlineData("Tug of war Scene", "TugOfWarCanvas/Running/Gauge/Alert", "Keep it in the green!", "保持在绿色区域！")]
    [InlineData("Tug of war Scene", "TugOfWarCanvas/Fail/Title", "Rope lost", "拔河输了")]
    [InlineData("RedLightGreenLightScene", "RLGL_SceneUI/OBJ_State_RedLight/Text", "RED LIGHT", "红灯")]
    [InlineData("RedLightGreenLightScene", "RLGL_SceneUI/OBJ_State_GreenLight/Sub", "RUN!", "跑！")]
    [InlineData("RedLightGreenLightScene", "RLGL_SceneUI/OBJ_Tutorial/Text", "HOLD AND DRAG UP TO RUN\nLET GO TO STOP", "按住向上拖动即可奔跑\n松开就停下")]
    public void A_hud_label_shows_the_players_language_and_follows_a_switch(string scene, string path, string english, string chinese)
    {
        using var run = new GameRun();
        run.BootToLobby();
        // Chinese is chosen before the scene loads, so the first check covers a label filled at
        // start, and the later switch to English one that is already up.
        Assert.True(Texts.SetLanguage("zh"));
        SceneManager.LoadScene(scene);
        run.StepUntilScene(scene);
        run.Host.Step(2);
        // The part before the first slash names the canvas, the rest is a path below it. Inactive
        // canvases are searched too, and Single fails if two share the name.
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var canvas = EngineObject.FindObjectsOfType<Canvas>(includeInactive: true).Single(c => c.gameObject.name == path[..slash]);
        var label = canvas.transform.Find(path[(slash + 1)..])!.GetComponent<Text>()!;
        Assert.Equal(chinese, label.text);

        Assert.True(Texts.SetLanguage("en"));
        Assert.Equal(english, label.text);
    }

    [Fact]
    public void The_tug_of_war_tap_words_follow_the_language()
    {
        using var run = new GameRun();
        run.BootToLobby();
        SceneManager.LoadScene("Tug of war Scene");
        run.StepUntilScene("Tug of war Scene");
        run.Host.Step(2);
        var running = EngineObject.FindObjectOfType<UIRunning>(includeInactive: true)!;
        Assert.Equal(("Tap faster!", "Slow down!"), (running.tapFasterText, running.slowDownText));
        Assert.True(Texts.SetLanguage("zh"));
        Assert.Equal(("再快点！", "放慢点！"), (running.tapFasterText, running.slowDownText));
    }
}
