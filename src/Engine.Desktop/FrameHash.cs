using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Desktop;

/// <summary>
/// A running 64-bit digest of everything a frame's picture is drawn from: the renderers feed it
/// the values they will read, and a frame whose digest matches the last drawn one need not be
/// drawn again. Objects count by identity (and their version where they have one), numbers by
/// their bits.
/// </summary>
public struct FrameHash
{
    private const ulong Prime = 0x100000001B3UL;
    private ulong _h;

    public FrameHash() => _h = 0xCBF29CE484222325UL;

    public readonly ulong Value => _h;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong v)
    {
        // one multiply-xorshift round per word: cheaper than byte-wise mixing, good enough to tell frames apart
        _h = (_h ^ v) * Prime;
        _h ^= _h >> 29;
    }

    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Color c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }
    public void Add(Rect r) { Add(r.x); Add(r.y); Add(r.width); Add(r.height); }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    /// <summary>An object by identity; null counts too.</summary>
    public void AddRef(object? o) => Add(o is null ? 0 : RuntimeHelpers.GetHashCode(o) + 1);

    /// <summary>The characters of a span (text that may change in place keeps no identity to go by).</summary>
    public void Add(ReadOnlySpan<char> s)
    {
        Add(s.Length);
        Add(string.GetHashCode(s));
    }
}
