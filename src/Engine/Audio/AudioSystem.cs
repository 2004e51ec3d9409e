using System.Numerics;

namespace Engine;

/// <summary>One sound playing: a source's clip or one of its one-shots, with the values a backend should hear.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource source, AudioClip clip) { Source = source; Clip = clip; }

    /// <summary>Unique for the process; a backend keys its native sound by it.</summary>
    public int Id { get; internal set; }
    public AudioSource Source { get; internal set; }
    public AudioClip Clip { get; internal set; }
    public bool OneShot { get; internal set; }
    public bool Loop { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }
    /// <summary>Loudness after the source's volume, the one-shot's scale, mute, distance, the listener's volume and its bus's.</summary>
    public float Volume { get; internal set; }
    public float Pitch { get; internal set; }
    public Vector3 Position { get; internal set; }
    public float SpatialBlend { get; internal set; }
    /// <summary>Held by the source's Pause or by the listener's pause.</summary>
    public bool Paused { get; internal set; }
    /// <summary>True during the update that follows a jump of the play position (the source's time was set): the backend seeks.</summary>
    public bool NeedsSeek { get; internal set; }

    internal float VolumeScale;
    internal bool SourcePaused;
    internal bool Live;

    public override string ToString() => $"voice {Id} {Clip.name} at {Time:0.###}s vol {Volume:0.###} pitch {Pitch:0.###}{(OneShot ? " one-shot" : "")}{(Loop ? " loop" : "")}{(Paused ? " paused" : "")}";
}

/// <summary>What makes voices audible (the desktop backend); the engine tells it when voices start, change and stop.</summary>
public interface IAudioBackend
{
    /// <summary>A voice begins at <see cref="AudioVoice.Time"/> with its volume and pitch.</summary>
    void StartVoice(AudioVoice voice);
    /// <summary>Volume, pitch, pause, position or play position of a voice changed.</summary>
    void UpdateVoice(AudioVoice voice);
    /// <summary>A voice ended or was stopped; the voice object may be reused afterwards.</summary>
    void StopVoice(AudioVoice voice);
}

/// <summary>
/// Every live voice of the run. Playback advances on real time times pitch (a time scale of 0 does not
/// stop sound); voices that do not loop end by themselves. With no backend the model still tracks
/// what plays.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private static int _nextVoiceId = 1;

    [StaticReset]
    private static void ResetStatics() => _nextVoiceId = 1;
    private readonly List<AudioVoice> _voices = new();
    private readonly Stack<AudioVoice> _free = new();
    internal readonly List<AudioListener> Listeners = new();
    private double _lastRealTime = -1;

    /// <summary>The current run's device backend, set by the desktop host; null runs silent.</summary>
    public static IAudioBackend? Backend
    {
        get => Runtime.Current.Backends.Audio;
        set => Runtime.Current.Backends.Audio = value;
    }

    /// <summary>The current run's system.</summary>
    public static AudioSystem Current => Runtime.Current.GetSystem<AudioSystem>();

    /// <summary>The voices playing (or paused) now in the current run.</summary>
    public static IReadOnlyList<AudioVoice> ActiveVoices => Current._voices;

    public override int Order => 100;

    internal AudioVoice Start(AudioSource src, AudioClip clip, bool oneShot, bool loop, float volumeScale, float startTime)
    {
        var v = _free.Count > 0 ? _free.Pop() : new AudioVoice(src, clip);
        v.Id = _nextVoiceId++;
        v.Source = src; v.Clip = clip; v.OneShot = oneShot; v.Loop = loop; v.VolumeScale = volumeScale;
        v.Time = Math.Clamp(startTime, 0f, clip.length); v.SourcePaused = false; v.NeedsSeek = false; v.Live = true;
        Refresh(v);
        _voices.Add(v);
        Backend?.StartVoice(v);
        return v;
    }

    internal void Stop(AudioVoice v)
    {
        if (!v.Live) return;
        int i = _voices.IndexOf(v);
        if (i >= 0) RemoveAt(i);
    }

    /// <summary>Stops every voice of a source (all, or only its one-shots).</summary>
    internal void StopAllOf(AudioSource src, bool oneShotsOnly = false)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_voices[i].Source, src) && (!oneShotsOnly || _voices[i].OneShot)) RemoveAt(i);
    }

    internal void SetPaused(AudioSource src, bool paused)
    {
        foreach (var v in _voices)
            if (ReferenceEquals(v.Source, src) && v.SourcePaused != paused) { v.SourcePaused = paused; Push(v); }
    }

    // the application pause holds every voice, music included, whatever its source asks for
    private bool _held;

    /// <summary>Holds or releases every voice at once (the application pause).</summary>
    internal void SetHeld(bool held)
    {
        if (_held == held) return;
        _held = held;
        _lastRealTime = -1; // the held time is not played through on release
        foreach (var v in _voices) Push(v);
    }

    internal bool AnyPlaying(AudioSource src)
    {
        foreach (var v in _voices) if (ReferenceEquals(v.Source, src) && !v.SourcePaused) return true;
        return false;
    }

    private void RemoveAt(int i)
    {
        var v = _voices[i];
        int last = _voices.Count - 1;
        _voices[i] = _voices[last];
        _voices.RemoveAt(last);
        v.Live = false;
        Backend?.StopVoice(v);
        v.Source.OnVoiceEnded(v);
        // a pooled voice keeps its last source and clip until it is reused, which sets both again
        _free.Push(v);
    }

    public override void PostLateUpdate()
    {
        double now = Engine.Time.realtimeSinceStartupAsDouble;
        float dt = _lastRealTime < 0 ? Engine.Time.unscaledDeltaTime : (float)(now - _lastRealTime);
        _lastRealTime = now;
        bool listenerPause = AudioListener.pause;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (i >= _voices.Count) continue;
            var v = _voices[i];
            var src = v.Source;
            if (src.IsDestroyed) { RemoveAt(i); continue; }
            bool held = v.SourcePaused || _held || listenerPause && !src.ignoreListenerPause;
            if (!held)
            {
                float len = v.Clip.length;
                float t = v.Time + dt * src.pitch;
                if (t >= len)
                {
                    if (!v.Loop || len <= 0f) { RemoveAt(i); continue; }
                    t = Mathf.Repeat(t, len);
                }
                v.Time = t;
            }
            if (Refresh(v)) Notify(v);
        }
    }

    private void Push(AudioVoice v) { if (Refresh(v)) Notify(v); }

    private static void Notify(AudioVoice v)
    {
        Backend?.UpdateVoice(v);
        v.NeedsSeek = false;
    }

    /// <summary>Recomputes what a voice should sound like; true when something a backend hears changed.</summary>
    private bool Refresh(AudioVoice v)
    {
        var src = v.Source;
        if (!v.OneShot) v.Loop = src.loop;
        float vol = src.mute ? 0f : src.volume * v.VolumeScale * AudioListener.volume * AudioListener.GetBusVolume(src.bus);
        var pos = src.transform.position;
        if (src.spatialBlend > 0f && AudioListener.Active is { } l)
        {
            float dist = Vector3.Distance(pos, l.transform.position);
            float att = dist <= src.minDistance ? 1f : src.minDistance / MathF.Min(dist, src.maxDistance);
            vol *= Mathf.Lerp(1f, att, src.spatialBlend);
        }
        bool paused = v.SourcePaused || _held || AudioListener.pause && !src.ignoreListenerPause;
        bool changed = vol != v.Volume || src.pitch != v.Pitch || paused != v.Paused || pos != v.Position || src.spatialBlend != v.SpatialBlend || v.NeedsSeek;
        v.Volume = vol; v.Pitch = src.pitch; v.Paused = paused; v.Position = pos; v.SpatialBlend = src.spatialBlend;
        return changed;
    }

    internal void Seek(AudioVoice v, float time)
    {
        v.Time = Math.Clamp(time, 0f, v.Clip.length);
        v.NeedsSeek = true;
        Push(v);
    }

    public override void Shutdown()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) RemoveAt(i);
        Listeners.Clear();
    }
}
