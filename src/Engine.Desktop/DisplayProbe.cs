using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Whether the display the environment names can be reached, asked before the window library
/// tries: that library carries on after a failed connection and crashes in its first GL call, so a
/// stale DISPLAY would end the game with a segmentation fault instead of one clear line.
/// </summary>
internal static class DisplayProbe
{
    private const string XLibrary = "libX11.so.6";

    /// <summary>Why no window can open with these settings, or null when one can be tried.</summary>
    public static string? WhyUnreachable(string? display, string? wayland, string? runtimeDir)
    {
        bool x = !string.IsNullOrEmpty(display), w = !string.IsNullOrEmpty(wayland);
        if (!x && !w) return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set";
        string? waylandWhy = null;
        if (w)
        {
            var socket = Path.IsPathRooted(wayland) ? wayland! : Path.Combine(runtimeDir ?? "", wayland!);
            if (File.Exists(socket)) return null;
            waylandWhy = $"no Wayland compositor at \"{socket}\"";
        }
        if (x)
        {
            var xWhy = WhyNoX(display!);
            if (xWhy is null) return null;
            return "no display: " + (waylandWhy is null ? xWhy : xWhy + ", and " + waylandWhy);
        }
        return "no display: " + waylandWhy;
    }

    /// <summary>Connects to the X server named <paramref name="display"/> and lets go at once.</summary>
    private static unsafe string? WhyNoX(string display)
    {
        if (!NativeLibrary.TryLoad(XLibrary, out var lib)) return $"the X client library {XLibrary} is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return $"{XLibrary} has no XOpenDisplay";
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
                if (connection == IntPtr.Zero) return $"cannot connect to the X display \"{display}\" (is its X server running?)";
                ((delegate* unmanaged<IntPtr, int>)close)(connection);
                return null;
            }
            finally { Marshal.FreeCoTaskMem(name); }
        }
        finally { NativeLibrary.Free(lib); }
    }
}
