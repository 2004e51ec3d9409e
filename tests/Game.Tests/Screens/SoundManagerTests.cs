/*
 * Checks the sound manager against the headless engine's audio: mute keys, music that starts once
 * per id, effect pitch and delay, and missing clips. Each test opens its own GameRun and calls
 * SoundManager.Init before it asks for a sound, then reads the Bgm and Fx sources, the loaded clip
 * count and the active voices. Playback moves on as the host is stepped, so checks on time come
 * after a Step or StepSeconds.
 */
using Engine;
using Orvane.Core;

namespace Orvane.Tests.Screens;

public class SoundManagerTests
{
    [Fact]
    public void Muted_effects_play_and_load_nothing_and_the_mute_keys_apply_at_init()
    {
        using var run = new GameRun();
        // Stored before Init, which takes the mute state from it; this key covers effects alone,
        // so Bgm stays enabled.
        PlayerPrefs.SetInt("IsMuteSFX", 1);
        SoundManager.Init();
        SoundManager.Init(); // once per run
        Assert.Single(EngineObject.FindObjectsOfType<SoundManager>());
        Assert.True(SoundManager.Bgm!.enabled);
        Assert.False(SoundManager.Fx!.enabled);
        SoundManager.PlaySFX("Gun_4_1", 0f, 1f);
        Assert.Equal(0, SoundManager.LoadedClipCount);
        Assert.Empty(AudioSystem.ActiveVoices);
        run.Host.LoadScene(Lobby.SCENE_NAME);
        Assert.True(SoundManager.singleton != null, "the manager outlives scene loads");
    }

    [Fact]
    public void Music_starts_once_per_id_until_stopped_and_shares_clips_with_effects()
    {
        using var run = new GameRun();
        SoundManager.Init();
        SoundManager.PreLoad("Button", false);
        SoundManager.PlayBGM("Button"); // the clip loaded as an effect serves as music without a second load
        Assert.Equal(1, SoundManager.LoadedClipCount);
        Assert.True(SoundManager.Bgm!.loop);
        run.Host.Step(3);
        float t = SoundManager.Bgm.time;
        Assert.True(t > 0f);
        SoundManager.PlayBGM("Button");
        Assert.True(SoundManager.Bgm.time >= t, "asking again does not restart the music");
        SoundManager.StopBGM();
        Assert.Null(SoundManager.Bgm.clip);
        SoundManager.PlayBGM("Button");
        Assert.True(SoundManager.Bgm.isPlaying);
        // StopBGM cleared the clip, so the same id counts as new music and starts from 0.
        Assert.Equal(0f, SoundManager.Bgm.time, 3);

        SoundManager.SetBgmVolume(1f);
        // A full setting of 1 gives a source volume of 0.8: the setting is scaled before it
        // reaches the source.
        Assert.Equal(0.8f, SoundManager.Bgm.volume, 5);
    }

    [Fact]
    public void Effects_set_the_channel_pitch_and_layer_over_a_playing_effect()
    {
        using var run = new GameRun();
        SoundManager.Init();
        SoundManager.PlaySFX("Mugunghwa_purity_4sec", 0f, 1.5f);
        Assert.Equal(1.5f, SoundManager.Fx!.pitch);
        SoundManager.PlaySFX("Gun_4_2", 0f, 1f);
        Assert.Equal(2, AudioSystem.ActiveVoices.Count);
        Assert.Equal(1f, SoundManager.Fx.pitch); // the pitch belongs to the channel

        // The delay is 0.5 s: after 0.4 s the two earlier effects are still the only voices, and
        // after 0.6 s this one has joined.
        SoundManager.PlaySFX("Gun_4_1", 0.5f, 1f);
        run.Host.StepSeconds(0.4f);
        Assert.Equal(2, AudioSystem.ActiveVoices.Count(v => v.Source == SoundManager.Fx));
        run.Host.StepSeconds(0.2f);
        Assert.Contains(AudioSystem.ActiveVoices, v => v.Clip.name.Contains("Gun_4_1"));
    }

    [Fact]
    public void A_missing_clip_logs_its_path_on_every_request_and_plays_nothing()
    {
        using var run = new GameRun();
        SoundManager.Init();
        SoundManager.PlaySFX("NoSuchSound", 0f, 1f);
        SoundManager.PlaySFX("NoSuchSound", 0f, 1f);
        SoundManager.PlayBGM("");
        Assert.Equal(2, run.CountLogs("No Sound : sound/sfx/NoSuchSound"));
        Assert.Empty(AudioSystem.ActiveVoices);
    }
}
