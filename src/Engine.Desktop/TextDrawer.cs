using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws text with the bundled font. Each glyph's coverage is rasterised once at a large size and
/// kept on the CPU; the cells the screen needs (a glyph at the mip level its size reads, plain or
/// with an outline baked beside it) are made on first use and placed in a few atlas pages on the
/// GPU. An outlined run is two quads a glyph, each one texture read: the outline cells of the whole
/// run (its eight offset copies' coverage, laid one over another, baked into one), then the fills,
/// so every outline of a run sits under every fill as it always has. Draws code point by code point
/// (no strings cross to native code, so nothing is allocated per frame). Positions are pixels, top
/// left; a size is the em size, and a run's position is the top of its em box (the baseline sits
/// 0.88 em below it for the bundled font).
/// </summary>
public sealed unsafe class TextDrawer : IDisposable
{
    public const int BakeSize = 64;
    /// <summary>The opacity the overlap of an outline's copies is baked for: the game's outline colour has it; other opacities scale the baked one.</summary>
    public const float BakedOutlineOpacity = 217f / 255f;
    // level 6 reads 64 bake texels a pixel: a glyph a pixel high, the smallest worth a cell of its own
    private const int MaxLevel = 6;
    // pages are made as the cells fill them; past the last one every cell is dropped and made again as drawn
    internal const int PageSize = 1024, MaxPages = 8;

    private Font _font; // the built-in font, when the bundled one did not load
    private GlyphBitmap[] _glyphs = Array.Empty<GlyphBitmap>();
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly HashSet<int> _warned = new();
    private int _fallback;
    // the native side sizes glyphs by ascent to descent; sizes here are em sizes
    private float _emToNative = 1f, _topShift;
    private readonly Dictionary<long, Placed> _cells = new();
    // The last cells asked for, by a hash of their key: a label asks for the same few cells twice a
    // frame (made before drawing, then drawn), and a table slot is cheaper than the dictionary.
    private const int RecentCells = 256;
    private readonly long[] _recentKeys = NoRecentCells();
    private readonly Placed[] _recentCells = new Placed[RecentCells];
    // the glyph of each ASCII code point, -1 for none: nearly every label is ASCII
    private readonly int[] _asciiGlyph = Enumerable.Repeat(-1, 128).ToArray();
    private readonly List<Page> _pages = new();

    public bool Loaded { get; private set; }
    /// <summary>Draws every outline as layered copies: for side-by-side measurements and pictures.</summary>
    internal bool ForceLayered { get; set; }
    /// <summary>The font's line height relative to the font size.</summary>
    public float LineHeight { get; private set; } = 1.2f;

    /// <summary>One glyph's coverage at the bake size, cropped to its ink, where it sits against the pen, and where its corner lies on the mip grid.</summary>
    internal readonly record struct GlyphBitmap(int Codepoint, byte[] Coverage, int Width, int Height, int OffsetX, int OffsetY, float Advance, int GridX = 0, int GridY = 0);

    /// <summary>The font rasterised on the CPU; nothing of it is on the GPU yet.</summary>
    private sealed class Bake
    {
        public string? Error;
        public GlyphBitmap[] Glyphs = Array.Empty<GlyphBitmap>();
        public float EmToNative = 1f, TopShift;
    }

    /// <summary>An atlas page on the GPU, filled shelf by shelf.</summary>
    private sealed class Page
    {
        public Texture2D Texture;
        public int ShelfY, ShelfHeight, CursorX;

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            x = y = 0;
            if (w > PageSize || h > PageSize) return false;
            if (CursorX + w > PageSize) { ShelfY += ShelfHeight; ShelfHeight = 0; CursorX = 0; }
            if (ShelfY + h > PageSize) return false;
            x = CursorX; y = ShelfY;
            CursorX += w;
            ShelfHeight = Math.Max(ShelfHeight, h);
            return true;
        }
    }

    /// <summary>A cell on a page: where it is and how the glyph's quad maps into it.</summary>
    private readonly record struct Placed(int Page, int X, int Y, float TexelSize, int OriginX, int OriginY, int Extent);

    private Task<Bake>? _bake;
    private string? _bakePath;

    /// <summary>
    /// Starts rasterising the font on a worker thread (no window needed), so that it overlaps the
    /// window's own start-up; <see cref="Load"/> picks the result up.
    /// </summary>
    public void BeginLoad(string? path = null)
    {
        if (_bake is not null || Loaded) return;
        _bakePath = path ?? FontCoverage.BundledFontPath;
        string p = _bakePath;
        _bake = Task.Run(() => BakeFont(p));
    }

    /// <summary>Loads the font file (needs an open window). A missing file falls back to the built-in font with one error line.</summary>
    public void Load(string? path = null)
    {
        path ??= FontCoverage.BundledFontPath;
        if (_bake is null || _bakePath != path) { _bake = null; BeginLoad(path); }
        var bake = _bake!.GetAwaiter().GetResult();
        _bake = null;
        if (bake.Error is { } error)
        {
            Engine.Debug.LogError($"[TextDrawer] {error}; using the built-in font");
            UseBuiltIn();
            return;
        }
        _emToNative = bake.EmToNative;
        _topShift = bake.TopShift;
        _glyphs = bake.Glyphs;
        if (!AddPage())
        {
            Engine.Debug.LogError($"[TextDrawer] the font {path} did not load; using the built-in font");
            _glyphs = Array.Empty<GlyphBitmap>();
            UseBuiltIn();
            return;
        }
        Loaded = true;
        _glyphOf.Clear();
        for (int i = 0; i < _glyphs.Length; i++) _glyphOf[_glyphs[i].Codepoint] = i;
        _fallback = _glyphOf.GetValueOrDefault('?', 0);
        IndexAscii();
    }

    private void UseBuiltIn()
    {
        _font = Raylib.GetFontDefault();
        _glyphOf.Clear();
        for (int i = 0; i < _font.GlyphCount; i++) _glyphOf[_font.Glyphs[i].Value] = i;
        _fallback = _glyphOf.GetValueOrDefault('?', 0);
        IndexAscii();
    }

    private void IndexAscii()
    {
        for (int cp = 0; cp < _asciiGlyph.Length; cp++) _asciiGlyph[cp] = _glyphOf.GetValueOrDefault(cp, -1);
    }

    private static long[] NoRecentCells()
    {
        var keys = new long[RecentCells];
        // no real key is negative
        Array.Fill(keys, -1L);
        return keys;
    }

    private static int RecentSlot(long key) => (int)((key ^ (key >> 8) ^ (key >> 32) ^ (key >> 40)) & (RecentCells - 1));

    private void ForgetCells()
    {
        _cells.Clear();
        Array.Fill(_recentKeys, -1L);
    }

    /// <summary>Reads the font's glyphs: each one's coverage at <see cref="BakeSize"/>, cropped to its ink.</summary>
    private static Bake BakeFont(string path)
    {
        var bake = new Bake();
        byte[] bytes;
        int[] codepoints;
        try
        {
            bytes = File.ReadAllBytes(path);
            codepoints = FontCoverage.ReadCodepoints(bytes);
            var m = FontCoverage.ReadMetrics(bytes);
            bake.EmToNative = (m.Ascent - m.Descent) / (float)m.UnitsPerEm;
            bake.TopShift = (m.Ascent - m.TypoAscender) / (float)m.UnitsPerEm;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            bake.Error = $"cannot read the font {path}: {e.Message}";
            return bake;
        }
        bake.Glyphs = ReadGlyphs(bytes, codepoints) ?? Array.Empty<GlyphBitmap>();
        if (bake.Glyphs.Length == 0) bake.Error = $"the font {path} did not load";
        return bake;
    }

    /// <summary>The glyphs of <paramref name="codepoints"/> rasterised at <see cref="BakeSize"/>; null when the native loader fails.</summary>
    internal static GlyphBitmap[]? ReadGlyphs(byte[] font, int[] codepoints)
    {
        if (codepoints.Length == 0) return null;
        GlyphInfo* infos;
        fixed (byte* data = font)
        fixed (int* cps = codepoints)
        {
            infos = Raylib.LoadFontData(data, font.Length, BakeSize, cps, codepoints.Length, FontType.Default);
        }
        if (infos == null) return null;
        try
        {
            var glyphs = new GlyphBitmap[codepoints.Length];
            var grid = AtlasPlaces(infos, codepoints.Length);
            for (int i = 0; i < glyphs.Length; i++) glyphs[i] = Crop(infos[i], grid[i].x, grid[i].y);
            return glyphs;
        }
        finally { Raylib.UnloadFontData(infos, codepoints.Length); }
    }

    /// <summary>Atlas padding the native font loader leaves round each glyph.</summary>
    internal const int AtlasPadding = 4;

    /// <summary>
    /// Where the native loader's font atlas (one row after another, <see cref="AtlasPadding"/>
    /// round each glyph, a power-of-two square or half square) puts each glyph's corner. Text was
    /// drawn from that atlas's mip chain, so the cells group bake texels on the same grid and small
    /// text reads exactly as it always has.
    /// </summary>
    internal static (int x, int y)[] AtlasPlaces(GlyphInfo* infos, int count)
    {
        const int pad = AtlasPadding;
        long totalWidth = 0;
        for (int i = 0; i < count; i++) totalWidth += infos[i].Image.Width + 2 * pad;
        float area = totalWidth * (BakeSize + 2 * pad) * 1.2f;
        int size = (int)MathF.Pow(2, MathF.Ceiling(MathF.Log(MathF.Sqrt(area)) / MathF.Log(2)));
        var places = new (int x, int y)[count];
        int x = pad, y = pad;
        for (int i = 0; i < count; i++)
        {
            int w = infos[i].Image.Width;
            if (x >= size - w - 2 * pad) { x = pad; y += BakeSize + 2 * pad; }
            places[i] = (x, y);
            x += w + 2 * pad;
        }
        return places;
    }

    private static GlyphBitmap Crop(in GlyphInfo info, int atlasX, int atlasY)
    {
        var img = info.Image;
        int w = img.Width, h = img.Height;
        float advance = info.AdvanceX != 0 ? info.AdvanceX : w;
        if (img.Data == null || w <= 0 || h <= 0 || img.Format != PixelFormat.UncompressedGrayscale)
            return new GlyphBitmap(info.Value, Array.Empty<byte>(), 0, 0, info.OffsetX, info.OffsetY, advance);
        var src = new ReadOnlySpan<byte>(img.Data, w * h);
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (src[y * w + x] != 0) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
        if (x1 < 0) return new GlyphBitmap(info.Value, Array.Empty<byte>(), 0, 0, info.OffsetX, info.OffsetY, advance);
        int cw = x1 - x0 + 1, ch = y1 - y0 + 1;
        var coverage = new byte[cw * ch];
        for (int y = 0; y < ch; y++) src.Slice((y0 + y) * w + x0, cw).CopyTo(coverage.AsSpan(y * cw, cw));
        return new GlyphBitmap(info.Value, coverage, cw, ch, info.OffsetX + x0, info.OffsetY + y0, advance, atlasX + x0, atlasY + y0);
    }

    private bool AddPage()
    {
        if (_pages.Count >= PageLimit) return false;
        int bytes = PageSize * PageSize * 2;
        void* zero = Raylib.MemAlloc((uint)bytes);
        new Span<byte>(zero, bytes).Clear(); // empty texels round every cell: bilinear reads at a cell's edge find nothing
        uint id = Rlgl.LoadTexture(zero, PageSize, PageSize, PixelFormat.UncompressedGrayAlpha, 1);
        Raylib.MemFree(zero);
        if (id == 0) return false;
        var tex = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _pages.Add(new Page { Texture = tex });
        Engine.Debug.Log($"[TextDrawer] text atlas page {_pages.Count} of {PageLimit} made ({_cells.Count} cells so far)");
        return true;
    }

    /// <summary>How many atlas pages may be made before the atlas starts over.</summary>
    internal int PageLimit { get; set; } = MaxPages;

    /// <summary>Cells made so far and the atlas pages holding them.</summary>
    internal (int cells, int pages) AtlasUse => (_cells.Count, _pages.Count);

    /// <summary>Bytes of texture the atlas pages hold.</summary>
    public long AtlasBytes => (long)_pages.Count * PageSize * PageSize * 2;

    // the cell key: glyph, then the outline (0 for none), then the level
    private static long Key(int glyph, OutlineShape? shape, int level)
    {
        int outline = shape is { } s ? 1 + (s.Axis ? 1 : 0) + 2 * (s.Step + 1024) : 0;
        return ((long)glyph << 32) | ((long)outline << 8) | (uint)level;
    }

    /// <summary>The glyph's cell, made and placed on first use; false only for a cell larger than a page.</summary>
    private bool Cell(int glyph, OutlineShape? shape, int level, out Placed placed)
    {
        long key = Key(glyph, shape, level);
        int slot = RecentSlot(key);
        if (_recentKeys[slot] == key) { placed = _recentCells[slot]; return true; }
        if (_cells.TryGetValue(key, out placed))
        {
            _recentKeys[slot] = key;
            _recentCells[slot] = placed;
            return true;
        }
        var g = _glyphs[glyph];
        var cell = GlyphCell.Bake(g.Coverage, g.Width, g.Height, level, shape, BakedOutlineOpacity, g.GridX, g.GridY);
        int x, y;
        if (!_pages[^1].TryPlace(cell.Width, cell.Height, out x, out y) && !(AddPage() && _pages[^1].TryPlace(cell.Width, cell.Height, out x, out y)))
        {
            // every page is full: what is batched draws now, then the atlas starts over
            Rlgl.DrawRenderBatchActive();
            ForgetCells();
            foreach (var p in _pages) Rlgl.UnloadTexture(p.Texture.Id);
            _pages.Clear();
            if (!AddPage() || !_pages[^1].TryPlace(cell.Width, cell.Height, out x, out y))
            {
                if (_warned.Add(-1 - glyph)) Engine.Debug.LogWarning($"[TextDrawer] no atlas page holds the glyph U+{g.Codepoint:X4} at level {level}; it is not drawn");
                return false;
            }
        }
        int page = _pages.Count - 1;
        fixed (byte* texels = cell.Texels)
            Rlgl.UpdateTexture(_pages[page].Texture.Id, x, y, cell.Width, cell.Height, PixelFormat.UncompressedGrayAlpha, texels);
        placed = new Placed(page, x, y, cell.TexelSize, cell.OriginX, cell.OriginY, cell.Extent);
        _cells[key] = placed;
        return true;
    }

    /// <summary>Whether the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint) => _glyphOf.ContainsKey(codepoint);

    private int Glyph(int cp)
    {
        if ((uint)cp < (uint)_asciiGlyph.Length && _asciiGlyph[cp] >= 0) return _asciiGlyph[cp];
        if (_glyphOf.TryGetValue(cp, out int g)) return g;
        if (_warned.Add(cp)) Engine.Debug.LogWarning($"[TextDrawer] the font has no glyph for U+{cp:X4}");
        return _fallback;
    }

    private float AdvanceOf(int g) => Loaded ? _glyphs[g].Advance
        : _font.Glyphs[g].AdvanceX != 0 ? _font.Glyphs[g].AdvanceX : _font.Recs[g].Width;

    private float PixelsPerTexel(float size) => size * _emToNative / (Loaded ? BakeSize : _font.BaseSize);

    /// <summary>The advance of one code point at <paramref name="size"/> pixels.</summary>
    public float Advance(int cp, float size) => AdvanceOf(Glyph(cp)) * PixelsPerTexel(size);

    /// <summary>Width of a run of text on one line (newlines are not special here).</summary>
    public float Measure(ReadOnlySpan<char> text, float size, float spacing = 0f)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            w += Advance(cp, size) + spacing;
        }
        return text.Length > 0 ? w - spacing : 0;
    }

    /// <summary>Draws one line at <paramref name="pos"/> (top left of the line box); returns the x after it.</summary>
    public float DrawRun(ReadOnlySpan<char> text, Vector2 pos, float size, RlColor color, float spacing = 0f)
    {
        if (!Loaded) return DrawRunBuiltIn(text, pos, size, color, spacing);
        return DrawCells(text, pos, size, color, spacing, null);
    }

    /// <summary>
    /// Draws a line with an outline of <paramref name="outline"/> pixels around each glyph, under
    /// every fill of the line: the outline cells of the whole run first, then the fills.
    /// </summary>
    public float DrawRunOutlined(ReadOnlySpan<char> text, Vector2 pos, float size, RlColor color, RlColor outlineColor, float outline, float spacing = 0f)
    {
        if (outline > 0f && outlineColor.A > 0)
        {
            if (Loaded && !ForceLayered && OutlineShape.TryFor(outline, PixelsPerTexel(size), out var shape))
            {
                // the cells hold the copies' overlap at the baked opacity; another opacity scales it
                byte a = (byte)Math.Min(255, (int)MathF.Round(outlineColor.A / BakedOutlineOpacity));
                DrawCells(text, pos, size, outlineColor with { A = a }, spacing, shape);
            }
            else DrawRunLayered(text, pos, size, outlineColor, outline, spacing);
        }
        return DrawRun(text, pos, size, color, spacing);
    }

    /// <summary>
    /// Makes the cells a later <see cref="DrawRun"/> or <see cref="DrawRunOutlined"/> of the same
    /// text needs. Called before a frame draws anything: a texture changed under draws still in
    /// flight makes a software rasteriser finish them first, a stall of milliseconds each time.
    /// </summary>
    public void Prepare(ReadOnlySpan<char> text, float size, float outline = 0f, byte outlineAlpha = 0)
    {
        if (!Loaded) return;
        float scale = PixelsPerTexel(size);
        if (!(scale > 0f)) return;
        int level = GlyphCell.LevelFor(scale, MaxLevel);
        OutlineShape? shape = null;
        if (outline > 0f && outlineAlpha > 0 && !ForceLayered && OutlineShape.TryFor(outline, scale, out var s)) shape = s;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == ' ' || cp == '\t') continue;
            int g = Glyph(cp);
            if (_glyphs[g].Width == 0) continue;
            Cell(g, null, level, out _);
            if (shape is not null) Cell(g, shape, level, out _);
        }
    }

    /// <summary>Each glyph of the run as one quad of its cell (its fill, or its outline when <paramref name="shape"/> is given).</summary>
    private float DrawCells(ReadOnlySpan<char> text, Vector2 pos, float size, RlColor color, float spacing, OutlineShape? shape)
    {
        float x = pos.X, y = pos.Y - _topShift * size;
        float scale = PixelsPerTexel(size);
        if (!(scale > 0f)) return x;
        int level = GlyphCell.LevelFor(scale, MaxLevel);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            int g = Glyph(cp);
            ref readonly var glyph = ref _glyphs[g];
            if (glyph.Width > 0 && cp != ' ' && cp != '\t')
            {
                if (!Cell(g, shape, level, out var c)) { x += glyph.Advance * scale + spacing; continue; }
                var tex = _pages[c.Page].Texture;
                float texel = c.TexelSize;
                // the quad in bitmap texels, and where that lies in the cell and on the screen
                float q0x = -c.Extent, q0y = -c.Extent, q1x = glyph.Width + c.Extent, q1y = glyph.Height + c.Extent;
                float u0 = (c.X + (q0x - c.OriginX) / texel) / PageSize, v0 = (c.Y + (q0y - c.OriginY) / texel) / PageSize;
                float u1 = (c.X + (q1x - c.OriginX) / texel) / PageSize, v1 = (c.Y + (q1y - c.OriginY) / texel) / PageSize;
                float sx = x + glyph.OffsetX * scale, sy = y + glyph.OffsetY * scale;
                float x0 = sx + q0x * scale, y0 = sy + q0y * scale, x1 = sx + q1x * scale, y1 = sy + q1y * scale;
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.Normal3f(0f, 0f, 1f);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            x += glyph.Advance * scale + spacing;
        }
        return x;
    }

    /// <summary>
    /// The outline as eight offset copies of the run (four for thin outlines) drawn one over
    /// another: for the built-in font, and for outlines too wide for a cell's margin.
    /// </summary>
    internal void DrawRunLayered(ReadOnlySpan<char> text, Vector2 pos, float size, RlColor outlineColor, float outline, float spacing)
    {
        float d = outline, e = outline * 0.7071f;
        if (outline > OutlineShape.ThinOutlinePixels)
        {
            DrawRun(text, pos + new Vector2(-d, 0), size, outlineColor, spacing);
            DrawRun(text, pos + new Vector2(d, 0), size, outlineColor, spacing);
            DrawRun(text, pos + new Vector2(0, -d), size, outlineColor, spacing);
            DrawRun(text, pos + new Vector2(0, d), size, outlineColor, spacing);
        }
        else e = outline; // thin outlines: four diagonal copies cover the glyph edge
        DrawRun(text, pos + new Vector2(-e, -e), size, outlineColor, spacing);
        DrawRun(text, pos + new Vector2(e, -e), size, outlineColor, spacing);
        DrawRun(text, pos + new Vector2(-e, e), size, outlineColor, spacing);
        DrawRun(text, pos + new Vector2(e, e), size, outlineColor, spacing);
    }

    /// <summary>A run in the built-in font, from its own atlas.</summary>
    private float DrawRunBuiltIn(ReadOnlySpan<char> text, Vector2 pos, float size, RlColor color, float spacing)
    {
        float x = pos.X, y = pos.Y - _topShift * size;
        float scale = PixelsPerTexel(size), pad = _font.GlyphPadding;
        var tex = _font.Texture;
        if (tex.Id == 0) return x;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            int g = Glyph(cp);
            var info = _font.Glyphs[g];
            var rec = _font.Recs[g];
            if (cp != ' ' && cp != '\t')
            {
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (info.OffsetX - pad) * scale, y + (info.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
            }
            x += AdvanceOf(g) * scale + spacing;
        }
        return x;
    }

    /// <summary>The code point at <paramref name="i"/>, stepping over the low half of a surrogate pair.</summary>
    public static int NextCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; return char.ConvertToUtf32(c, s[i]); }
        return c;
    }

    public void Dispose()
    {
        foreach (var p in _pages) Rlgl.UnloadTexture(p.Texture.Id);
        _pages.Clear();
        ForgetCells();
        Loaded = false;
    }
}
