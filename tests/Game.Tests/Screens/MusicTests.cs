/*
 * Checks the music by comparing what SoundManager holds as its current track with the voices that
 * are sounding in AudioSystem. During a cross-fade the two differ: Bgm and prvPlayID name the
 * incoming track, while the outgoing one is still found through VoiceOf. Tests call
 * SoundManager.Init on a bare run, reach the lobby through ShellSteps with its theme already
 * playing, or load the game scenes directly. Fades, ducking and stings move on as the host steps,
 * so the checks are timed from the manager's own constants.
 */
using Engine;
using Orvane.Core;
using Orvane.Services;
using Orvane.Tests.EndToEnd;

namespace Orvane.Tests.Screens;

public class MusicTests
{
    /// <summary>
    /// The slash makes the whole last part of the path match, so a track whose name merely ends in
    /// another's is not taken for it. Null means that the track has no active voice.
    /// </summary>
    private static AudioVoice? VoiceOf(string clip) => AudioSystem.ActiveVoices.FirstOrDefault(v => v.Clip.name.EndsWith("/" + clip, StringComparison.Ordinal));

    [Theory]
    // track, shortest and longest length in seconds, loops
    [InlineData(GameMusic.LOBBY, 60f, 90f, true)]
    [InlineData(GameMusic.RLGL, 60f, 90f, true)]
    [InlineData(GameMusic.DALGONA, 60f, 90f, true)]
    [InlineData(GameMusic.TUG_OF_WAR, 60f, 90f, true)]
    [InlineData(GameMusic.MARBLES, 60f, 90f, true)]
    [InlineData(GameMusic.GLASS_BRIDGE, 60f, 90f, true)]
    [InlineData(GameMusic.RUNNER, 60f, 90f, true)]
    [InlineData(GameMusic.RUNNER_BOSS, 60f, 90f, true)]
    [InlineData(GameMusic.LEVEL_CLEAR, 1f, 8f, false)]
    [InlineData(GameMusic.FAIL, 1f, 8f, false)]
    [InlineData(GameMusic.ROUND_CLEAR, 1f, 8f, false)]
    public void Every_track_ships_streamed_at_its_length(string id, float shortest, float longest, bool loops)
    {
        using var run = new GameRun();
        var clip = Resources.Load<AudioClip>("sound/bgm/" + id);
        Assert.NotNull(clip);
        Assert.True(clip!.isStreamed, "music plays from its file, not from memory");
        // No samples in memory, which together with isStreamed shows that the clip was not decoded
        // up front.
        Assert.True(clip.pcm.IsEmpty);
        Assert.InRange(clip.length, shortest, longest);
        SoundManager.Init();
        if (loops) SoundManager.PlayBGM(id);
        else SoundManager.PlaySting(id);
        // Both calls leave their clip in Bgm, so one check covers tracks and stings: PlayBGM must
        // loop and PlaySting must not.
        Assert.Equal(loops, SoundManager.Bgm!.loop);
    }

    [Fact]
    public void A_new_track_cross_fades_from_the_last_and_each_start_logs_once()
    {
        using var run = new GameRun();
        SoundManager.Init();
        SoundManager.PlayBGM(GameMusic.LOBBY);
        Assert.Equal(SoundManager.BGM_MASTER, VoiceOf(GameMusic.LOBBY)!.Volume, 3); // from silence it starts at once
        run.Host.StepSeconds(1f);
        SoundManager.PlayBGM(GameMusic.LOBBY); // already playing: no restart, no second line
        SoundManager.PlayBGM(GameMusic.RLGL);
        // Stops halfway through the fade, where both tracks must be audible at middling volumes;
        // near either end one of them would fall outside the range.
        run.Host.StepSeconds(SoundManager.CROSSFADE_SECONDS / 2);
        var (lobby, rlgl) = (VoiceOf(GameMusic.LOBBY), VoiceOf(GameMusic.RLGL));
        Assert.NotNull(lobby);
        Assert.NotNull(rlgl);
        Assert.InRange(lobby!.Volume, 0.2f, 0.6f);
        Assert.InRange(rlgl!.Volume, 0.2f, 0.6f);
        Assert.Same(SoundManager.Bgm!.clip, rlgl.Clip);

        // a third track mid-fade: the oldest goes at once, never three at a time
        SoundManager.PlayBGM(GameMusic.MARBLES);
        run.Host.Step();
        Assert.Null(VoiceOf(GameMusic.LOBBY));
        run.Host.StepSeconds(SoundManager.CROSSFADE_SECONDS + 0.1f);
        // Compares the full list, so a voice left over from either earlier track fails too. Clip
        // names are paths, and the last part is the track id.
        Assert.Equal([GameMusic.MARBLES], AudioSystem.ActiveVoices.Select(v => v.Clip.name.Split('/')[^1]));
        Assert.Equal(SoundManager.BGM_MASTER, VoiceOf(GameMusic.MARBLES)!.Volume, 3);
        // The lobby track was asked for twice but logged once, because asking for the track
        // already playing does nothing.
        Assert.Equal(1, run.CountLogs("music: " + GameMusic.LOBBY));
        Assert.Equal(1, run.CountLogs("music: " + GameMusic.RLGL));
    }

    [Fact]
    public void Music_ducks_under_a_popup_and_an_advert_and_holds_while_the_game_is_paused()
    {
        using var run = ShellSteps.AtLobby("rewarded=ready,rewardedSeconds=5");
        // The same voice is kept for the whole test, so the pause checks further down watch one
        // playback position from case to case.
        var lobby = VoiceOf(GameMusic.LOBBY)!;
        Assert.Equal(1f, AudioListener.GetBusVolume(AudioBus.Music));

        PopupOption.Show();
        // The volume slides rather than jumps, so 0.1 s is added to be past the end of the slide
        // before the level is compared.
        run.Host.StepSeconds(SoundManager.DUCK_SECONDS + 0.1f);
        Assert.Equal(SoundManager.DUCK_LEVEL, AudioListener.GetBusVolume(AudioBus.Music), 3);
        EngineObject.FindObjectOfType<PopupOption>()!.Close();
        run.Host.StepSeconds(SoundManager.DUCK_SECONDS + 0.1f);
        Assert.Equal(1f, AudioListener.GetBusVolume(AudioBus.Music), 3);

        HouseAds.ShowRewardedVideo();
        run.Host.StepSeconds(SoundManager.DUCK_SECONDS + 0.1f);
        Assert.Equal(SoundManager.DUCK_LEVEL, AudioListener.GetBusVolume(AudioBus.Music), 3);
        HouseAds.CloseCard();
        run.Host.StepSeconds(SoundManager.DUCK_SECONDS + 0.1f);
        Assert.Equal(1f, AudioListener.GetBusVolume(AudioBus.Music), 3);

        // a stopped clock holds the music where it is; the options over a stopped game only duck it,
        // so the volumes can be heard being set; the window in the background holds it too
        var cases = new (string what, Action set, bool held)[]
        {
            ("the game paused", () => Time.timeScale = 0f, true),
            ("the options open over it", PopupOption.Show, false),
            ("the options closed", () => EngineObject.FindObjectOfType<PopupOption>()!.Close(), true),
            ("the game running", () => Time.timeScale = 1f, false),
            ("the window in the background", () => run.Host.Runtime.SetPaused(true), true),
            ("the window back", () => run.Host.Runtime.SetPaused(false), false),
            ("the engine holding play while the window is away", run.Host.Runtime.HoldPlay, true),
            ("play going on at the player's press", () => { run.Host.Runtime.ResumePlayOnPress(); run.Host.PressKey(KeyCode.Space); }, false),
        };
        // The cases build on each other and must stay in order: the options open over a game that
        // the case before stopped, and closing them has to bring the hold back because the time
        // scale is still 0.
        foreach (var (what, set, held) in cases)
        {
            set();
            run.Host.Step(2);
            // Read after two frames, once the new state has taken effect. A held voice must then
            // stand at exactly this position half a second later, and a running one must not.
            float t = lobby.Time;
            run.Host.StepSeconds(0.5f);
            Assert.True(held == lobby.Paused, what);
            Assert.True(held == (lobby.Time == t), what + ": the music " + (held ? "waits" : "goes on"));
        }
    }

    [Fact]
    public void The_sound_switch_silences_the_music_and_brings_the_current_track_back()
    {
        using var run = new GameRun();
        SoundManager.Init();
        SoundManager.PlayBGM(GameMusic.LOBBY);
        run.Host.Step();
        SoundManager.PlayBGM(GameMusic.DALGONA); // mid cross-fade
        run.Host.Step();
        UserData.SoundOn = false;
        run.Host.Step();
        Assert.Empty(AudioSystem.ActiveVoices);
        UserData.SoundOn = true;
        run.Host.Step();
        // Only the latest track returns; the one that was still fading out when the sound went off
        // stays gone.
        Assert.Equal([GameMusic.DALGONA], AudioSystem.ActiveVoices.Select(v => v.Clip.name.Split('/')[^1]));
    }

    [Fact]
    public void A_sting_plays_once_then_the_track_after_it_starts_and_tension_lifts_the_pitch_until_a_new_track()
    {
        using var run = new GameRun();
        SoundManager.Init();
        SoundManager.PlayBGM(GameMusic.GLASS_BRIDGE);
        // The argument is the time left. At 20 the pitch is still 1, at half of TENSION_SECONDS it
        // has half of the rise and at 0 all of it, so tension grows evenly from 0 to 1 as time
        // runs out.
        SoundManager.SetTension(GameMusic.Tension(20f));
        Assert.Equal(1f, SoundManager.Bgm!.pitch);
        SoundManager.SetTension(GameMusic.Tension(GameMusic.TENSION_SECONDS / 2));
        Assert.Equal(1f + SoundManager.TENSION_PITCH_RISE / 2, SoundManager.Bgm.pitch, 4);
        SoundManager.SetTension(GameMusic.Tension(0f));
        Assert.Equal(1f + SoundManager.TENSION_PITCH_RISE, SoundManager.Bgm.pitch, 4);

        SoundManager.PlaySting(GameMusic.LEVEL_CLEAR, then: GameMusic.LOBBY);
        Assert.Equal(1f, SoundManager.Bgm.pitch); // the sting starts calm
        // Taken now, because Bgm holds the next track's clip once the sting has ended.
        float sting = SoundManager.Bgm.clip!.length;
        // Stops 0.2 s before the sting's end; the 0.4 s that follow go 0.2 s past it, so the
        // change of track is caught between the two checks.
        run.Host.StepSeconds(sting - 0.2f);
        Assert.Equal(GameMusic.LEVEL_CLEAR, SoundManager.prvPlayID);
        run.Host.StepSeconds(0.4f);
        Assert.Equal(GameMusic.LOBBY, SoundManager.prvPlayID);
        Assert.True(SoundManager.Bgm.loop);
        Assert.InRange(VoiceOf(GameMusic.LOBBY)!.Volume, 0f, SoundManager.BGM_MASTER / 2); // it rises out of the silence
        run.Host.StepSeconds(SoundManager.CROSSFADE_SECONDS);
        Assert.Equal(SoundManager.BGM_MASTER, VoiceOf(GameMusic.LOBBY)!.Volume, 3);
    }

    /// <summary>
    /// A failure has the same sting at any level; a success at level 6, the last of a round, gets
    /// the round's sting instead of the level's.
    /// </summary>
    [Theory]
    [InlineData(false, 3, GameMusic.FAIL)]
    [InlineData(true, 3, GameMusic.LEVEL_CLEAR)]
    [InlineData(true, 6, GameMusic.ROUND_CLEAR)]
    [InlineData(false, 6, GameMusic.FAIL)]
    public void The_sting_fits_the_outcome(bool success, int level, string sting) => Assert.Equal(sting, GameMusic.StingFor(success, level));

    [Fact]
    public void The_loader_and_lobby_share_one_start_of_the_theme_and_the_result_plays_its_sting()
    {
        using var run = ShellSteps.AtLobby();
        Assert.Equal(GameMusic.LOBBY, SoundManager.prvPlayID);
        // The theme has been asked for by now in the loader and in the lobby; a single log line
        // shows that it was not started again on the way.
        Assert.Equal(1, run.CountLogs("music: " + GameMusic.LOBBY));
        // Stage 6 is level 6 of round 1, so a success has to choose the round's sting.
        User.Stage = 6;
        Result.Show(true);
        run.StepUntilScene(Result.SCENE_NAME);
        run.Host.Step();
        Assert.Equal(GameMusic.ROUND_CLEAR, SoundManager.prvPlayID);
    }

    [Fact]
    public void Every_game_starts_its_own_track_and_the_runner_turns_to_the_boss_track()
    {
        using var run = new GameRun();
        var scenes = new (string scene, string track)[]
        {
            ("RedLightGreenLightScene", GameMusic.RLGL), ("DalgonaGame", GameMusic.DALGONA), ("Tug of war Scene", GameMusic.TUG_OF_WAR),
            ("MarbledScene", GameMusic.MARBLES), ("Glass Bridge", GameMusic.GLASS_BRIDGE), ("KelvoRun", GameMusic.RUNNER),
        };
        // All six load in one run, each over the track of the scene before, so waiting for the id
        // also shows that the old track was replaced.
        foreach (var (scene, track) in scenes)
        {
            run.Host.LoadScene(scene);
            run.Host.StepUntil(() => SoundManager.prvPlayID == track, 5f, scene + " starting " + track);
        }
        // Needs the runner's scene to be the active one, which holds because it is last in the
        // list above.
        Orvane.KelvoRun.GameManager.SetBattle();
        Assert.Equal(GameMusic.RUNNER_BOSS, SoundManager.prvPlayID);
    }
}
