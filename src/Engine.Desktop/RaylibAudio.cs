using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Makes the engine's voices audible through the native audio device: one native sound per clip,
/// one alias of it per voice (so one-shots overlap), with volume, pitch, pause and looping. A
/// streamed clip (music) plays through a music stream of its own per voice, decoded a little at a
/// time as <see cref="Poll"/> tops up its buffers, so a track is never held whole in memory.
/// Without a device it logs one warning and installs nothing, so the audio model runs silently.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Sample frames in each of a stream's two buffers: about an eighth of a second at the music's
    /// rate, so a frame that runs long (a scene switch) does not drain a stream before the next top-up.
    /// </summary>
    public const int StreamBufferFrames = 4096;

    private readonly Dictionary<AudioClip, (Sound sound, int version)> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound alias, AudioVoice voice)> _voices = new();
    private readonly Dictionary<int, (Music music, AudioVoice voice)> _streams = new();
    private readonly List<int> _ended = new();
    private bool _open;

    /// <summary>Opens the audio device and becomes the engine's audio backend; null (with one warning) when there is no device.</summary>
    public static RaylibAudio? TryOpen()
    {
        AlsaErrors.Silence(); // without a sound card its own lines would precede the one below
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Engine.Debug.LogWarning("[Audio] no audio device; the game runs silently");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        var a = new RaylibAudio { _open = true };
        AudioSystem.Backend = a;
        return a;
    }

    /// <summary>Number of voices sounding now (for tests and the status line).</summary>
    public int LiveVoices => _voices.Count + _streams.Count;

    public void StartVoice(AudioVoice voice)
    {
        if (!_open) return;
        if (voice.Clip.streamFile is { } file) { StartStream(voice, file); return; }
        var sound = SoundOf(voice.Clip);
        if (sound is null) return;
        var alias = Raylib.LoadSoundAlias(sound.Value);
        _voices[voice.Id] = (alias, voice);
        Apply(alias, voice);
        Raylib.PlaySound(alias);
        if (voice.Paused || voice.Pitch <= 0f) Raylib.PauseSound(alias);
    }

    public void UpdateVoice(AudioVoice voice)
    {
        if (_streams.TryGetValue(voice.Id, out var m)) { UpdateStream(voice, m.music); return; }
        if (!_voices.TryGetValue(voice.Id, out var e)) return;
        Apply(e.alias, voice);
        bool hold = voice.Paused || voice.Pitch <= 0f;
        bool playing = Raylib.IsSoundPlaying(e.alias);
        if (hold && playing) Raylib.PauseSound(e.alias);
        else if (!hold && !playing) Raylib.ResumeSound(e.alias);
    }

    public void StopVoice(AudioVoice voice)
    {
        if (_streams.Remove(voice.Id, out var m))
        {
            Raylib.StopMusicStream(m.music);
            Raylib.UnloadMusicStream(m.music);
            return;
        }
        if (!_voices.Remove(voice.Id, out var e)) return;
        Raylib.StopSound(e.alias);
        Raylib.UnloadSoundAlias(e.alias);
    }

    /// <summary>Tops up the music streams and restarts looping voices whose native sound reached its end; called once per frame.</summary>
    public void Poll()
    {
        foreach (var e in _streams.Values) Raylib.UpdateMusicStream(e.music);
        if (_voices.Count == 0) return;
        foreach (var (id, e) in _voices)
        {
            if (!e.voice.Loop || e.voice.Paused || e.voice.Pitch <= 0f) continue;
            if (!Raylib.IsSoundPlaying(e.alias)) _ended.Add(id);
        }
        foreach (var id in _ended) Raylib.PlaySound(_voices[id].alias);
        _ended.Clear();
    }

    private void StartStream(AudioVoice voice, string file)
    {
        var music = Raylib.LoadMusicStream(file);
        if (!Raylib.IsMusicValid(music)) { Engine.Debug.LogWarning($"[Audio] music {voice.Clip.name} could not be opened for streaming"); return; }
        // the stream wraps at its end by itself, inside one buffer, so a loop has no gap
        music.Looping = voice.Loop;
        _streams[voice.Id] = (music, voice);
        ApplyStream(music, voice);
        Raylib.PlayMusicStream(music);
        if (voice.Time > 0f) Raylib.SeekMusicStream(music, voice.Time);
        if (voice.Paused || voice.Pitch <= 0f) Raylib.PauseMusicStream(music);
    }

    private void UpdateStream(AudioVoice voice, Music music)
    {
        if (music.Looping != voice.Loop)
        {
            music.Looping = voice.Loop;
            _streams[voice.Id] = (music, voice);
        }
        ApplyStream(music, voice);
        if (voice.NeedsSeek) Raylib.SeekMusicStream(music, voice.Time);
        bool hold = voice.Paused || voice.Pitch <= 0f;
        bool playing = Raylib.IsMusicStreamPlaying(music);
        if (hold && playing) Raylib.PauseMusicStream(music);
        else if (!hold && !playing) Raylib.ResumeMusicStream(music);
    }

    private static void ApplyStream(Music m, AudioVoice v)
    {
        Raylib.SetMusicVolume(m, Math.Clamp(v.Volume, 0f, 1f));
        if (v.Pitch > 0f) Raylib.SetMusicPitch(m, Math.Clamp(v.Pitch, 0.05f, 3f));
    }

    private static void Apply(Sound s, AudioVoice v)
    {
        Raylib.SetSoundVolume(s, Math.Clamp(v.Volume, 0f, 1f));
        if (v.Pitch > 0f) Raylib.SetSoundPitch(s, Math.Clamp(v.Pitch, 0.05f, 3f));
    }

    private unsafe Sound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var c) && c.version == clip.dataVersion) return c.sound;
        if (c.sound.FrameCount != 0) Raylib.UnloadSound(c.sound);
        if (clip.samples <= 0 || clip.channels <= 0) { Engine.Debug.LogWarning($"[Audio] clip {clip.name} has no samples"); return null; }
        Sound sound;
        // the clip's own samples, pinned for the copy: no second copy of them on the managed heap
        fixed (short* p = clip.pcm)
        {
            var wave = new Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = (uint)clip.channels, Data = p };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        if (sound.FrameCount == 0) { Engine.Debug.LogWarning($"[Audio] clip {clip.name} could not be loaded for playback"); return null; }
        _clips[clip] = (sound, clip.dataVersion);
        return sound;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (ReferenceEquals(AudioSystem.Backend, this)) AudioSystem.Backend = null;
        foreach (var e in _voices.Values) { Raylib.StopSound(e.alias); Raylib.UnloadSoundAlias(e.alias); }
        _voices.Clear();
        foreach (var e in _streams.Values) { Raylib.StopMusicStream(e.music); Raylib.UnloadMusicStream(e.music); }
        _streams.Clear();
        foreach (var c in _clips.Values) Raylib.UnloadSound(c.sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
