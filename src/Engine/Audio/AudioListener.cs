namespace Engine;

/// <summary>The mix a source belongs to; each has its own volume under the master volume, so music and effects can be set apart.</summary>
public enum AudioBus { Effects, Music }

/// <summary>The ears of the scene: spatial sources fade with distance from the active listener. The master volume and pause are class-wide.</summary>
public sealed class AudioListener : Component, IToggleable
{
    [SerializeField] private bool _enabled = true;
    private bool _live;
    private static float _volume = 1f;
    private static readonly float[] _busVolumes = [1f, 1f];

    [StaticReset]
    private static void ResetStatics() { _volume = 1f; pause = false; _busVolumes.AsSpan().Fill(1f); }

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

    /// <summary>Master volume, 0 to 1, applied to every voice.</summary>
    public static float volume { get => _volume; set => _volume = Mathf.Clamp01(value); }

    /// <summary>Volume of one mix, 0 to 1, applied to every voice of its sources together with the master volume.</summary>
    public static float GetBusVolume(AudioBus bus) => _busVolumes[(int)bus];
    public static void SetBusVolume(AudioBus bus, float value) => _busVolumes[(int)bus] = Mathf.Clamp01(value);

    /// <summary>Holds every voice where it is (except sources that ignore it) until cleared.</summary>
    public static bool pause { get; set; }

    /// <summary>The first enabled listener on an active object, or null.</summary>
    public static AudioListener? Active
    {
        get
        {
            var list = Runtime.Current.FindSystem<AudioSystem>()?.Listeners;
            return list is { Count: > 0 } ? list[0] : null;
        }
    }

    internal override void OnActiveChanged(bool activeAndEnabled)
    {
        if (activeAndEnabled == _live) return;
        _live = activeAndEnabled;
        var list = AudioSystem.Current.Listeners;
        if (_live) list.Add(this);
        else list.Remove(this);
    }

    internal override void OnDetached()
    {
        if (!_live) return;
        _live = false;
        Runtime.Current.FindSystem<AudioSystem>()?.Listeners.Remove(this);
    }
}
