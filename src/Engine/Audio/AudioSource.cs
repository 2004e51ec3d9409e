namespace Engine;

/// <summary>
/// Plays clips from an object: one main clip (<see cref="Play"/>, optionally looping) and any number
/// of overlapping one-shots. Volume, pitch and mute belong to the source and apply to its one-shots
/// too. Disabling the component or deactivating the object stops everything; with
/// <see cref="playOnAwake"/> it starts its clip again each time it becomes enabled.
/// </summary>
public sealed class AudioSource : Component, IToggleable
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private float _spatialBlend;
    private bool _live;
    private AudioVoice? _main;
    private float _startTime;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) Runtime.Current.Lifecycle.Refresh(gameObject, this);
        }
    }

    /// <summary>The clip <see cref="Play"/> plays. Changing it does not change a clip already sounding.</summary>
    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool mute { get; set; }
    /// <summary>Start the clip whenever the source becomes enabled and active.</summary>
    public bool playOnAwake { get; set; } = true;
    /// <summary>The mix whose volume applies to this source (effects unless set).</summary>
    public AudioBus bus { get; set; }
    /// <summary>Keep playing while <see cref="AudioListener.pause"/> holds everything else.</summary>
    public bool ignoreListenerPause { get; set; }
    /// <summary>Distances over which a spatial source fades: full volume within the first, no further fading beyond the second.</summary>
    public float minDistance { get; set; } = 1f;
    public float maxDistance { get; set; } = 500f;

    /// <summary>0 to 1.</summary>
    public float volume { get => _volume; set => _volume = Mathf.Clamp01(value); }
    /// <summary>Playback rate, 0 to 3; 0 holds the sound where it is.</summary>
    public float pitch { get => _pitch; set => _pitch = Mathf.Clamp(value, 0f, 3f); }
    /// <summary>0 plays the same everywhere; 1 fades fully with distance from the listener.</summary>
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Mathf.Clamp01(value); }

    /// <summary>True while the main clip or a one-shot sounds (not paused).</summary>
    public bool isPlaying => Runtime.Current.FindSystem<AudioSystem>()?.AnyPlaying(this) ?? false;

    /// <summary>Seconds into the main clip. Set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public float time
    {
        get => _main?.Time ?? _startTime;
        set
        {
            if (_main is not null) AudioSystem.Current.Seek(_main, value);
            else _startTime = MathF.Max(0f, value);
        }
    }

    /// <summary>Starts the clip from the beginning (or from a time set while stopped); a clip already playing restarts.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (clip is null) return;
        var sys = AudioSystem.Current;
        if (_main is not null) sys.Stop(_main);
        sys.SetPaused(this, false);
        _main = sys.Start(this, clip, oneShot: false, loop, 1f, _startTime);
        _startTime = 0f;
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) { Debug.LogWarning($"[AudioSource.PlayOneShot] '{name}': no clip given"); return; }
        if (!CanPlay("PlayOneShot")) return;
        AudioSystem.Current.Start(this, oneShot, oneShot: true, loop: false, MathF.Max(0f, volumeScale), 0f);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        Runtime.Current.FindSystem<AudioSystem>()?.StopAllOf(this);
        _main = null;
        _startTime = 0f;
    }

    public void Pause() => Runtime.Current.FindSystem<AudioSystem>()?.SetPaused(this, true);
    public void UnPause() => Runtime.Current.FindSystem<AudioSystem>()?.SetPaused(this, false);

    private bool CanPlay(string what)
    {
        if (_live) return true;
        Debug.LogWarning($"[AudioSource.{what}] '{name}': cannot play a disabled audio source");
        return false;
    }

    internal void OnVoiceEnded(AudioVoice v)
    {
        if (ReferenceEquals(v, _main)) _main = null;
    }

    internal override void OnActiveChanged(bool activeAndEnabled)
    {
        if (activeAndEnabled == _live) return;
        _live = activeAndEnabled;
        if (!_live) Stop();
        else if (playOnAwake && clip is not null) Play();
    }

    internal override void OnDetached()
    {
        _live = false;
        Stop();
    }
}
