using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Asks the processor to start loading an object's memory ahead of its use. The frame's walks over
/// renderers and transforms visit objects spread over the heap that drawing has pushed out of the
/// cache; asking a few items ahead lets their loads overlap instead of waiting for each in turn.
/// Only a hint: a processor without the instruction does nothing, and a stale address (the collector
/// moved the object since) only loads memory nobody reads.
/// </summary>
internal static class CacheHint
{
    private const int LineBytes = 64;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o, int lines)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + i * LineBytes);
    }
}
