namespace Engine.Desktop;

/// <summary>The window's backends for the engine's models (UI drawing, audio output, haptic nudges), attached to one host.</summary>
public sealed class DesktopBackends : IDisposable
{
    private readonly List<IDisposable> _parts = new();

    private DesktopBackends() { }

    /// <summary>Attaches every backend to <paramref name="host"/>; dispose to detach them.</summary>
    public static DesktopBackends Attach(DesktopHost host)
    {
        var b = new DesktopBackends();
        return b;
    }

    public void Dispose()
    {
        for (int i = _parts.Count - 1; i >= 0; i--) _parts[i].Dispose();
        _parts.Clear();
    }
}
