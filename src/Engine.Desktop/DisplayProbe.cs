using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Whether the display the environment names can be reached, asked before the window library
/// tries: that library carries on after a failed connection and crashes in its first GL call, so a
/// stale DISPLAY would end the game with a segmentation fault instead of one clear line.
/// The probe's connection can be kept until the window has its own: an X server that sees its last
/// client leave resets itself, and a connection tried during the reset fails (on a bare test server
/// under load, the window library's did, and it crashed).
/// </summary>
internal static class DisplayProbe
{
    private const string XLibrary = "libX11.so.6";

    /// <summary>Why no window can open with these settings, or null when one can be tried.</summary>
    public static string? WhyUnreachable(string? display, string? wayland, string? runtimeDir)
    {
        var why = WhyUnreachable(display, wayland, runtimeDir, out var held);
        held?.Dispose();
        return why;
    }

    /// <summary>As <see cref="WhyUnreachable(string?, string?, string?)"/>; when X was reached, <paramref name="held"/> is the open connection, for the caller to close.</summary>
    public static string? WhyUnreachable(string? display, string? wayland, string? runtimeDir, out IDisposable? held)
    {
        held = null;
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
            var xWhy = WhyNoX(display!, out held);
            if (xWhy is null) return null;
            return "no display: " + (waylandWhy is null ? xWhy : xWhy + ", and " + waylandWhy);
        }
        return "no display: " + waylandWhy;
    }

    /// <summary>Connects to the X server named <paramref name="display"/>; the connection is handed back open.</summary>
    private static unsafe string? WhyNoX(string display, out IDisposable? held)
    {
        held = null;
        if (!NativeLibrary.TryLoad(XLibrary, out var lib)) return $"the X client library {XLibrary} is not installed";
        bool kept = false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return $"{XLibrary} has no XOpenDisplay";
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
                if (connection == IntPtr.Zero) return $"cannot connect to the X display \"{display}\" (is its X server running?)";
                held = new XConnection(lib, close, connection);
                kept = true;
                return null;
            }
            finally { Marshal.FreeCoTaskMem(name); }
        }
        finally { if (!kept) NativeLibrary.Free(lib); }
    }

    /// <summary>An open connection to an X server and the library it came from; closing lets both go.</summary>
    private sealed unsafe class XConnection(IntPtr library, IntPtr close, IntPtr connection) : IDisposable
    {
        private IntPtr _connection = connection;

        public void Dispose()
        {
            if (_connection == IntPtr.Zero) return;
            ((delegate* unmanaged<IntPtr, int>)close)(_connection);
            _connection = IntPtr.Zero;
            NativeLibrary.Free(library);
        }
    }
}
