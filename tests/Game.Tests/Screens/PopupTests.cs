/*
 * Exercises the options, update, social and loading overlays with simulated taps and keys, each
 * test in its own GameRun. Open shows a popup and steps the frame its scene needs to land; the
 * test then presses buttons looked up by enum value. Outcomes are read from stored preferences,
 * audio state, opened addresses or the number of loaded popup scenes. Closing takes effect over a
 * step as well, so the tests step before they count scenes.
 */
using Engine;
using Orvane.Core;

namespace Orvane.Tests.Screens;

public class PopupTests
{
    /// <summary>
    /// The popup is its own scene, so it can be found only after a step. The lookup is by type
    /// alone: with two popups of one type loaded, the result may be either, so a test that stacks
    /// them should keep its first reference.
    /// </summary>
    private static T Open<T>(GameRun run, Action show) where T : Behaviour
    {
        show();
        run.Host.Step();
        return EngineObject.FindObjectOfType<T>()!;
    }

    [Fact]
    public void Sound_switch_mutes_both_channels_stores_both_keys_and_swaps_its_button()
    {
        using var run = new GameRun();
        SoundManager.Init();
        var popup = Open<PopupOption>(run, PopupOption.Show);
        Assert.True(popup[PopupOption.BTN.SoundOn].gameObject.activeSelf);
        Assert.False(popup[PopupOption.BTN.SoundOff].gameObject.activeSelf);

        run.Tap(popup[PopupOption.BTN.SoundOn]);
        Assert.False(UserData.SoundOn);
        // The keys store mute, the inverse of SoundOn: sound off writes 1 to both, sound on writes
        // 0.
        Assert.Equal((1, 1), (PlayerPrefs.GetInt("IsMuteBGM"), PlayerPrefs.GetInt("IsMuteSFX")));
        Assert.False(SoundManager.Bgm!.enabled);
        Assert.False(SoundManager.Fx!.enabled);
        Assert.False(popup[PopupOption.BTN.SoundOn].gameObject.activeSelf);
        Assert.True(popup[PopupOption.BTN.SoundOff].gameObject.activeSelf);
        Assert.True(popup[PopupOption.IMG.SoundOff].enabled);
        Assert.False(popup[PopupOption.IMG.SoundOn].enabled);

        run.Tap(popup[PopupOption.BTN.SoundOff]);
        Assert.True(UserData.SoundOn);
        Assert.Equal((0, 0), (PlayerPrefs.GetInt("IsMuteBGM"), PlayerPrefs.GetInt("IsMuteSFX")));
        Assert.True(SoundManager.Bgm!.enabled && SoundManager.Fx!.enabled);
    }

    [Fact]
    public void Volume_sliders_answer_the_arrows_and_the_pointer_set_the_mixes_and_are_saved_when_the_popup_closes()
    {
        using var run = new GameRun();
        SoundManager.Init();
        var popup = Open<PopupOption>(run, PopupOption.Show);
        Engine.UI.Controls.Install();
        // the arrows go down from the sound switch through the two bars; along a bar they set it a tenth at a time
        run.Host.PressKey(KeyCode.Tab); // shows the focus, on the sound switch
        run.Host.PressKey(KeyCode.DownArrow);
        Assert.Same(popup.MusicSlider, Engine.UI.Controls.focused);
        // Three steps left and one right are a net two tenths down, so a full bar goes 1.0, 0.7,
        // 0.8.
        for (int i = 0; i < 3; i++) run.Host.PressKey(KeyCode.LeftArrow);
        run.Host.PressKey(KeyCode.RightArrow);
        Assert.Equal(0.8f, UserData.MusicVolume, 4);
        // The saved volume and the audible one differ here: the bus holds the setting multiplied
        // by the duck level, while UserData keeps the plain 0.8.
        Assert.Equal(0.8f * SoundManager.DuckLevel, AudioListener.GetBusVolume(AudioBus.Music), 4); // under the popup, ducked
        run.Host.PressKey(KeyCode.DownArrow);
        Assert.Same(popup.EffectsSlider, Engine.UI.Controls.focused);
        run.Host.PressKey(KeyCode.DownArrow);
        Assert.Same(popup[PopupOption.BTN.HapticOn], Engine.UI.Controls.focused);

        // a press at the bar's left end turns the effects right down
        var bar = popup.EffectsSlider!.rectTransform.GetScreenRect();
        // One pixel inside the left edge still hits the bar but lands slightly above zero, hence
        // the small range allowed below.
        run.Host.Tap(new System.Numerics.Vector2(bar.xMin + 1f, bar.center.Y));
        Assert.InRange(UserData.EffectsVolume, 0f, 0.02f);
        // Unlike the music bus, the effects bus is compared with the setting itself, with no duck
        // factor.
        Assert.Equal(UserData.EffectsVolume, AudioListener.GetBusVolume(AudioBus.Effects));

        // Passes when the file does not exist yet as well as when it exists without the key; the
        // && keeps ReadAllText from running on a missing file.
        Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, "prefs.json")) && File.ReadAllText(Path.Combine(Application.persistentDataPath, "prefs.json")).Contains("MusicVolume"),
            "a drag does not write the store every frame");
        run.Tap(popup[PopupOption.BTN.Close]);
        run.Host.Step(2);
        Assert.Contains("MusicVolume", File.ReadAllText(Path.Combine(Application.persistentDataPath, "prefs.json")));

        // the values come back in a popup opened later
        var again = Open<PopupOption>(run, PopupOption.Show);
        // The first popup is gone by now, after two steps, so this reads a newly built slider that
        // took its value from the saved setting.
        Assert.Equal(0.8f, again.MusicSlider!.value, 4);
        Assert.Equal(UserData.EffectsVolume, again.EffectsSlider!.value);
    }

    [Fact]
    public void Haptic_switch_writes_its_key_and_the_popup_opens_as_often_as_asked()
    {
        using var run = new GameRun();
        var popup = Open<PopupOption>(run, PopupOption.Show);
        run.Tap(popup[PopupOption.BTN.HapticOn]);
        // The default of 1 makes this strict: a key that was never written would read as 1 and
        // fail.
        Assert.Equal(0, PlayerPrefs.GetInt("HapticOn", 1));
        Assert.True(popup[PopupOption.BTN.HapticOff].gameObject.activeSelf);
        Assert.True(popup[PopupOption.IMG.HapticOff].enabled);
        run.Tap(popup[PopupOption.BTN.HapticOff]);
        Assert.Equal(1, PlayerPrefs.GetInt("HapticOn", 1));

        // A second Show stacks another copy of the scene rather than reusing the open one. Closing
        // through the first reference must then remove just one, taking the count from 2 to 1.
        PopupOption.Show();
        run.Host.Step();
        Assert.Equal(2, ScreenKit.LoadedCount(PopupOption.SCENE_NAME));
        run.Tap(popup[PopupOption.BTN.Close]);
        run.Host.Step();
        Assert.Equal(1, ScreenKit.LoadedCount(PopupOption.SCENE_NAME));
    }

    [Fact]
    public void Links_open_their_pages_and_update_opens_the_store_page_and_stays_open()
    {
        using var run = new GameRun();
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME);
        var option = Open<PopupOption>(run, PopupOption.Show);
        run.Tap(option[PopupOption.BTN.Insta]);
        run.Tap(option[PopupOption.BTN.YouTube]);
        run.Tap(option[PopupOption.BTN.TikTok]);
        // The comparison covers the whole list in order, so a tap that opened a page twice, or
        // some extra page, would fail too.
        Assert.Equal([SocialLinks.INSTA_URL, SocialLinks.YOUTUBE_URL, SocialLinks.TIKTOK_URL], Application.OpenedUrls);

        var update = Open<PopupUpdate>(run, PopupUpdate.Show);
        run.Tap(update[PopupUpdate.BTN.Update]);
        Assert.Equal(SocialLinks.STORE_PREFIX + "com.orvane.trials", Application.OpenedUrls[^1]);
        run.Host.Step();
        // The popup stays loaded after its main button, unlike after Close, so the same reference
        // can be tapped again below.
        Assert.Equal(1, ScreenKit.LoadedCount(PopupUpdate.SCENE_NAME));

        // Swaps in a file address to show that the scheme is checked when the button is pressed;
        // the list of opened addresses must not grow.
        SocialLinks.STORE_PREFIX = "file:///etc/";
        int before = Application.OpenedUrls.Count;
        run.Tap(update[PopupUpdate.BTN.Update]);
        Assert.Equal(before, Application.OpenedUrls.Count); // only http(s) addresses are opened
        run.Tap(update[PopupUpdate.BTN.Close]);
        run.Host.Step();
        Assert.Equal(0, ScreenKit.LoadedCount(PopupUpdate.SCENE_NAME));
    }

    [Fact]
    public void Social_popup_show_does_nothing_but_its_scene_works_when_opened()
    {
        using var run = new GameRun();
        // Show and Open are different entry points here: Show must load nothing, and only Open
        // brings the scene in.
        PopupSns.Show();
        run.Host.Step();
        Assert.Equal(0, ScreenKit.LoadedCount(PopupSns.SCENE_NAME));
        var sns = Open<PopupSns>(run, PopupSns.Open);
        run.Tap(sns[PopupSns.BTN.YouTube]);
        Assert.Equal(SocialLinks.YOUTUBE_URL, Application.OpenedUrls[^1]);
        run.Tap(sns[PopupSns.BTN.Close]);
        run.Host.Step();
        Assert.Equal(0, ScreenKit.LoadedCount(PopupSns.SCENE_NAME));
    }

    [Fact]
    public void Loading_hidden_before_its_scene_lands_hides_itself_and_blocks_input_only_while_shown()
    {
        using var run = new GameRun();
        Loading.Show();
        // Input is blocked by the Show call itself, before any frame has run and so before the
        // overlay exists.
        Assert.False(Runtime.Current.Input.EventsEnabled);
        Loading.Hide();
        run.Host.Step(2);
        // The overlay still lands and registers itself although Hide came first; it must end up
        // inactive, not destroyed, because the next Show reactivates it within the call.
        Assert.True(Loading.singleton != null);
        Assert.False(Loading.singleton!.gameObject.activeSelf);
        Assert.True(Runtime.Current.Input.EventsEnabled);
        Loading.Show();
        Assert.True(Loading.singleton!.gameObject.activeSelf);
        run.Host.LoadScene(Lobby.SCENE_NAME);
        Assert.True(Loading.singleton != null, "the overlay outlives scene loads");
    }
}
