namespace Engine;

/// <summary>The kinds of haptic feedback a phone offers.</summary>
public enum HapticType
{
    Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact,
}

/// <summary>How a haptic feels: strength 0..1 and duration in seconds.</summary>
public readonly record struct HapticPattern(float Strength, float Duration);

/// <summary>One played haptic: its kind and pattern, with the real time and frame it started.</summary>
public readonly record struct HapticEvent(HapticType Type, float Strength, float Duration, double RealTime, int Frame)
{
    /// <summary>Whether it is still felt at <paramref name="realTime"/>.</summary>
    public bool IsActiveAt(double realTime) => realTime >= RealTime && realTime < RealTime + Duration;
}

/// <summary>
/// Plays haptic feedback. Each play is announced through <see cref="Played"/> and kept in a short
/// <see cref="History"/>; the desktop backend turns the current <see cref="Intensity"/> into a small
/// nudge of the frame. <see cref="Enabled"/> is the device-level switch, not the player's setting:
/// the game checks its own setting before it calls. State (history, switch, listeners) is per run.
/// </summary>
public static class Haptics
{
    /// <summary>How many recent plays <see cref="History"/> keeps.</summary>
    public const int HistoryCapacity = 64;

    private static readonly HapticEvent[] Ring = new HapticEvent[HistoryCapacity];
    private static readonly List<HapticEvent> HistoryView = new(HistoryCapacity);
    private static int _start, _count;
    private static bool _historyDirty;

    /// <summary>Device-level switch; when off, plays are ignored and not recorded.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Plays made this run (also those that fell out of the history).</summary>
    public static int PlayCount { get; private set; }

    /// <summary>Raised on every play, on the main thread. Listeners are dropped when a new run starts.</summary>
    public static event Action<HapticEvent>? Played;

    /// <summary>The pattern a kind plays.</summary>
    public static HapticPattern PatternOf(HapticType type) => type switch
    {
        HapticType.Selection => new(0.25f, 0.010f),
        HapticType.LightImpact => new(0.35f, 0.020f),
        HapticType.SoftImpact => new(0.45f, 0.035f),
        HapticType.MediumImpact => new(0.60f, 0.040f),
        HapticType.RigidImpact => new(0.80f, 0.015f),
        HapticType.HeavyImpact => new(1.00f, 0.060f),
        HapticType.Success => new(0.70f, 0.150f),
        HapticType.Warning => new(0.80f, 0.200f),
        HapticType.Failure => new(1.00f, 0.300f),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown haptic kind"),
    };

    /// <summary>Plays one haptic of this kind.</summary>
    public static void Play(HapticType type)
    {
        if (!Enabled) return;
        var p = PatternOf(type);
        var e = new HapticEvent(type, p.Strength, p.Duration, Time.realtimeSinceStartupAsDouble, Time.frameCount);
        if (_count == HistoryCapacity) { _start = (_start + 1) % HistoryCapacity; _count--; }
        Ring[(_start + _count) % HistoryCapacity] = e;
        _count++;
        _historyDirty = true;
        PlayCount++;
        var h = Played;
        if (h is null) return;
        try { h(e); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    /// <summary>The most recent plays, oldest first (at most <see cref="HistoryCapacity"/>).</summary>
    public static IReadOnlyList<HapticEvent> History
    {
        get
        {
            if (_historyDirty)
            {
                HistoryView.Clear();
                for (int i = 0; i < _count; i++) HistoryView.Add(Ring[(_start + i) % HistoryCapacity]);
                _historyDirty = false;
            }
            return HistoryView;
        }
    }

    /// <summary>The latest play, if any.</summary>
    public static HapticEvent? Last => _count == 0 ? null : Ring[(_start + _count - 1) % HistoryCapacity];

    /// <summary>The strongest vibration felt now (0 when none), fading linearly over each play's duration.</summary>
    public static float Intensity
    {
        get
        {
            if (_count == 0) return 0f;
            double now = Time.realtimeSinceStartupAsDouble;
            float best = 0f;
            for (int i = _count - 1; i >= 0; i--)
            {
                var e = Ring[(_start + i) % HistoryCapacity];
                if (now - e.RealTime > 1.0) break; // nothing lasts this long; older ones are over
                if (!e.IsActiveAt(now)) continue;
                float left = 1f - (float)((now - e.RealTime) / e.Duration);
                best = MathF.Max(best, e.Strength * left);
            }
            return best;
        }
    }

    /// <summary>Forgets the history (the play count stays).</summary>
    public static void ClearHistory() { Array.Clear(Ring); HistoryView.Clear(); _start = 0; _count = 0; _historyDirty = true; }

    [StaticReset]
    private static void ResetState()
    {
        ClearHistory();
        PlayCount = 0;
        Enabled = true;
        Played = null;
    }
}
