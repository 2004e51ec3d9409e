using System.Numerics;

namespace Engine.Desktop;

/// <summary>The window's backends for the engine's models (UI drawing, audio output, haptic nudges), attached to one host.</summary>
public sealed class DesktopBackends : IDisposable
{
    private readonly List<IDisposable> _parts = new();

    private DesktopBackends() { }

    /// <summary>The audio output, or null when there is no audio device.</summary>
    public RaylibAudio? Audio { get; private set; }

    /// <summary>Attaches every backend to <paramref name="host"/>; dispose to detach them.</summary>
    public static DesktopBackends Attach(DesktopHost host)
    {
        var b = new DesktopBackends();
        b._parts.Add(new HapticOutput(host));
        if (RaylibAudio.TryOpen() is { } audio)
        {
            host.BeforeStep += audio.Poll;
            b._parts.Add(audio);
            b.Audio = audio;
        }
        return b;
    }

    public void Dispose()
    {
        for (int i = _parts.Count - 1; i >= 0; i--) _parts[i].Dispose();
        _parts.Clear();
    }
}

/// <summary>Shakes the shown frame on each haptic cue.</summary>
internal sealed class HapticOutput : IDisposable
{
    private readonly DesktopHost _host;
    private readonly HapticNudge _nudge = new();

    public HapticOutput(DesktopHost host)
    {
        _host = host;
        Haptics.Played += OnPlayed;
        host.BeforeStep += Apply;
    }

    private void OnPlayed(HapticEvent e)
    {
        _nudge.Add(e.Strength * Motion.nudgeScale, e.Duration, Time.realtimeSinceStartupAsDouble);
        // a connected gamepad buzzes for real, with the same strength
        if (Raylib_cs.Raylib.IsGamepadAvailable(0))
            Raylib_cs.Raylib.SetGamepadVibration(0, e.Strength * Motion.nudgeScale, e.Strength * Motion.nudgeScale, MathF.Max(e.Duration, HapticNudge.MinSeconds));
    }

    private void Apply() => _host.FrameOffset = _nudge.Offset(Time.realtimeSinceStartupAsDouble, _host.Box.Height);

    public void Dispose()
    {
        Haptics.Played -= OnPlayed;
        _host.BeforeStep -= Apply;
        _host.FrameOffset = Vector2.Zero;
    }
}
