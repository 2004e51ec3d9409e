using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// On a machine without a sound card the ALSA library prints a screen of its own complaints to
/// standard error while the audio device is looked for. The library lets a program take those
/// messages; this handler drops them, and the audio backend reports a missing device in one line.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    // the handler is variadic in C; the arguments after the format string are never read, so the
    // fixed ones are all this side needs to take
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int err, nint format) { }

    /// <summary>Drops ALSA's messages for the rest of the process; true when the library took the handler.</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        try { return SetHandler(&Drop) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { return false; }
    }
}
