/*
 * Opens the options popup and checks that its fullscreen buttons drive Screen.fullScreen both ways
 * and that its version line follows the language.
 */
using Engine;
using Engine.UI;
using Orvane.Core;

namespace Orvane.Tests.Screens;

public class PopupOptionWindowTests
{
    [Fact]
    public void The_fullscreen_switch_asks_the_window_for_fullscreen_and_back_and_the_card_shows_the_version()
    {
        using var run = new GameRun();
        PopupOption.Show();
        run.Host.Step();
        var popup = EngineObject.FindObjectOfType<PopupOption>()!;
        // The buttons are named for the current state, not the action: windowed mode shows
        // FullscreenOff, and tapping that one turns fullscreen on.
        Assert.False(popup[PopupOption.BTN.FullscreenOn].gameObject.activeSelf);

        run.Tap(popup[PopupOption.BTN.FullscreenOff]);
        Assert.True(Screen.fullScreen);
        Assert.True(popup[PopupOption.BTN.FullscreenOn].gameObject.activeSelf);
        Assert.True(popup[PopupOption.IMG.FullscreenOn].enabled);
        run.Tap(popup[PopupOption.BTN.FullscreenOn]);
        Assert.False(Screen.fullScreen);
        Assert.True(popup[PopupOption.BTN.FullscreenOff].gameObject.activeSelf);

        var version = popup.transform.Find("Card/Version")!.GetComponent<Text>()!;
        Assert.Equal("Version " + Application.version, version.text);
        Assert.Matches(@"^\d+\.\d+\.\d+$", Application.version); // the build's own number, not a placeholder or a commit id
        Texts.SetLanguage("zh");
        // No frame is stepped after the language change, so the label already on screen must give
        // the new text at once.
        Assert.Equal("版本 " + Application.version, version.text);
    }
}
