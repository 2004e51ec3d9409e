namespace Engine.Desktop;

/// <summary>A window's place on the desktop in screen pixels: top-left corner and size.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window opens: where the player left it (size, position, fullscreen, kept in the
/// preference store), held on the monitor it opens on; the first time, a portrait window
/// <see cref="MonitorShare"/> of the monitor's height, centred.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The first window's height against the monitor's: room for a panel and a title bar.</summary>
    public const float MonitorShare = 0.85f;
    public const int MinWidth = 90, MinHeight = 160;
    public const string KeyX = "WindowX", KeyY = "WindowY", KeyWidth = "WindowWidth", KeyHeight = "WindowHeight", KeyFullscreen = "WindowFullscreen";

    /// <summary>The first window on <paramref name="monitor"/>: 9:16, <see cref="MonitorShare"/> of its height, centred on it.</summary>
    public static WindowRect Fit(WindowRect monitor)
    {
        int h = Math.Max(MinHeight, (int)MathF.Round(monitor.Height * MonitorShare));
        int w = Math.Max(MinWidth, (int)MathF.Round(h * Letterbox.AspectW / (float)Letterbox.AspectH));
        if (w > monitor.Width) { w = monitor.Width; h = (int)MathF.Round(w * Letterbox.AspectH / (float)Letterbox.AspectW); }
        return new WindowRect(monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2, w, h);
    }

    /// <summary>
    /// The window to open: <paramref name="saved"/> kept whole on <paramref name="monitor"/> (no larger than
    /// it, and moved back onto it when it was left on a monitor that is gone), or <see cref="Fit"/> without one.
    /// </summary>
    public static WindowRect Start(WindowRect monitor, WindowRect? saved)
    {
        if (saved is not { } s) return Fit(monitor);
        int w = Math.Clamp(s.Width, MinWidth, Math.Max(MinWidth, monitor.Width));
        int h = Math.Clamp(s.Height, MinHeight, Math.Max(MinHeight, monitor.Height));
        int x = Math.Clamp(s.X, monitor.X, Math.Max(monitor.X, monitor.X + monitor.Width - w));
        int y = Math.Clamp(s.Y, monitor.Y, Math.Max(monitor.Y, monitor.Y + monitor.Height - h));
        return new WindowRect(x, y, w, h);
    }

    /// <summary>The placement kept in the preference store, or null when there is none (or only part of one).</summary>
    public static (WindowRect? rect, bool fullscreen) Load()
    {
        bool full = PlayerPrefs.GetInt(KeyFullscreen, 0) == 1;
        if (!PlayerPrefs.HasKey(KeyX) || !PlayerPrefs.HasKey(KeyY) || !PlayerPrefs.HasKey(KeyWidth) || !PlayerPrefs.HasKey(KeyHeight)) return (null, full);
        int w = PlayerPrefs.GetInt(KeyWidth), h = PlayerPrefs.GetInt(KeyHeight);
        if (w <= 0 || h <= 0) return (null, full);
        return (new WindowRect(PlayerPrefs.GetInt(KeyX), PlayerPrefs.GetInt(KeyY), w, h), full);
    }

    /// <summary>Keeps the windowed placement and whether the window was fullscreen (written with the store).</summary>
    public static void Save(WindowRect windowed, bool fullscreen)
    {
        PlayerPrefs.SetInt(KeyX, windowed.X);
        PlayerPrefs.SetInt(KeyY, windowed.Y);
        PlayerPrefs.SetInt(KeyWidth, windowed.Width);
        PlayerPrefs.SetInt(KeyHeight, windowed.Height);
        PlayerPrefs.SetInt(KeyFullscreen, fullscreen ? 1 : 0);
    }
}
