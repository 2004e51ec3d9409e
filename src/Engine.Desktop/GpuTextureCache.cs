using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Engine.UI.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of the UI's textures: uploaded on first draw and again when the texture's version
/// moves on; copies of destroyed textures and of textures not drawn for a while (the art of a scene
/// that has ended) are freed, and come back on their next draw. The engine texture keeps its pixels,
/// so a freed copy costs one upload when it is needed again (a packed texture is unpacked for it, into
/// the upload's own native copy).
/// </summary>
internal sealed class GpuTextureCache : IDisposable
{
    private sealed class Entry { public RlTexture Gpu; public int Version; public int LastFrame; }

    /// <summary>Frames between sweeps.</summary>
    public const int SweepEvery = 60;
    /// <summary>Drawn frames a texture may go unused before its copy is freed: about ten seconds of drawing, longer than any screen's fade.</summary>
    public const int DefaultKeepUnused = 600;

    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _drop = new();
    private int _frame, _lastSweep;

    /// <summary>Drawn frames an unused copy is kept (a test shortens it).</summary>
    public int KeepUnused { get; set; } = DefaultKeepUnused;
    /// <summary>Textures with a GPU copy now.</summary>
    public int Count => _entries.Count;
    /// <summary>Uploads so far (first ones and re-uploads after a change or a free).</summary>
    public int Uploads { get; private set; }

    public bool Holds(Texture2D t) => _entries.ContainsKey(t);

    public void BeginFrame(int frame)
    {
        _frame = frame;
        if (frame - _lastSweep < Math.Min(SweepEvery, KeepUnused)) return;
        _lastSweep = frame;
        foreach (var (t, e) in _entries)
            if (t.IsDestroyed || frame - e.LastFrame > KeepUnused) _drop.Add(t);
        foreach (var t in _drop) { Raylib.UnloadTexture(_entries[t].Gpu); _entries.Remove(t); }
        _drop.Clear();
    }

    /// <summary>The GPU copy of <paramref name="t"/>, uploaded now when there is none or the texture changed.</summary>
    public RlTexture Get(Texture2D t)
    {
        if (!_entries.TryGetValue(t, out var e)) { e = new Entry { Version = int.MinValue }; _entries[t] = e; }
        e.LastFrame = _frame;
        if (e.Version == t.version) return e.Gpu;
        if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        e.Gpu = Upload(t);
        e.Version = t.version;
        Uploads++;
        return e.Gpu;
    }

    private static unsafe RlTexture Upload(Texture2D t)
    {
        int w = t.width, h = t.height, row = w * 4;
        // the engine keeps the bottom row first; the native side wants the top row first. The flipped
        // copy lives only for the upload, outside the managed heap, so it leaves no garbage behind.
        byte* flipped = (byte*)NativeMemory.Alloc((nuint)(row * h));
        RlTexture tex;
        try
        {
            // a packed texture is unpacked into this copy only: it stays a quarter of the size on the managed heap
            t.CopyRawData(new Span<byte>(flipped, row * h), topRowFirst: true);
            var img = new Raylib_cs.Image { Data = flipped, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        finally { NativeMemory.Free(flipped); }
        Raylib.SetTextureFilter(tex, t.filterMode == Engine.UI.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.wrapMode == Engine.UI.TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
