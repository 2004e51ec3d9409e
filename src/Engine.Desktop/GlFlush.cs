using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Hands the GL commands issued so far to the driver without waiting for them to finish. A
/// software rasteriser (llvmpipe) bins a frame's draws on the main thread and fills them in on its
/// worker threads only when the frame is flushed, at the present: the workers sit idle while the
/// main thread builds the frame, and the main thread then waits for them. Flushed after the 3D
/// pass, the workers fill in the scene while the main thread lays out the interface's quads. On a
/// graphics card the call costs next to nothing. It comes from the system's GL library (every one
/// has had it since GL 1.0); where that is not found, <see cref="Now"/> does nothing.
/// </summary>
public static unsafe class GlFlush
{
    private static delegate* unmanaged<void> _flush;
    private static bool _looked;

    /// <summary>Flushes the native batch and the GL command stream; the draws go on while the caller does.</summary>
    public static void Now()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (!_looked)
        {
            _looked = true;
            _flush = Find();
        }
        if (_flush != null) _flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        // the library the window's context came from, already loaded by the time a frame is drawn
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glFlush", out var address)) return null;
        return (delegate* unmanaged<void>)address;
    }
}
