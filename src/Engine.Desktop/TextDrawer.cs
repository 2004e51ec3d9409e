using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws text with the bundled font: every glyph of the font baked once at a large size with
/// mipmaps, so labels read well from small to large. Draws code point by code point (no strings
/// cross to native code, so nothing is allocated per frame). Positions are pixels, top left; a size
/// is the em size, and a run's position is the top of its em box (the baseline sits 0.88 em below
/// it for the bundled font).
/// </summary>
public sealed unsafe class TextDrawer : IDisposable
{
    public const int BakeSize = 64;
    private Font _font;
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly HashSet<int> _warned = new();
    private int _fallback;
    // the native side sizes glyphs by ascent to descent; sizes here are em sizes
    private float _emToNative = 1f, _topShift;

    public bool Loaded { get; private set; }
    /// <summary>The font's line height relative to the font size.</summary>
    public float LineHeight { get; private set; } = 1.2f;

    /// <summary>The font rasterised into an atlas with its mip chain, on the CPU; nothing of it is on the GPU yet.</summary>
    private sealed class Bake
    {
        public string? Error;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int GlyphCount;
        public float EmToNative = 1f, TopShift;
    }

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
    public unsafe void Load(string? path = null)
    {
        path ??= FontCoverage.BundledFontPath;
        if (_bake is null || _bakePath != path) { _bake = null; BeginLoad(path); }
        var bake = _bake!.GetAwaiter().GetResult();
        _bake = null;
        if (bake.Error is { } error)
        {
            Engine.Debug.LogError($"[TextDrawer] {error}; using the built-in font");
            _font = Raylib.GetFontDefault();
            Index();
            return;
        }
        _emToNative = bake.EmToNative;
        _topShift = bake.TopShift;
        var tex = Raylib.LoadTextureFromImage(bake.Atlas);
        Raylib.UnloadImage(bake.Atlas);
        if (tex.Id == 0)
        {
            Engine.Debug.LogError($"[TextDrawer] the font {path} did not load; using the built-in font");
            FreeGlyphs(bake);
            _font = Raylib.GetFontDefault();
            Index();
            return;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _font = new Font
        {
            BaseSize = BakeSize, GlyphCount = bake.GlyphCount, GlyphPadding = GlyphPadding,
            Texture = tex, Recs = bake.Recs, Glyphs = bake.Glyphs,
        };
        Loaded = true;
        Index();
    }

    /// <summary>Space around each glyph in the atlas, as the native font loader leaves it.</summary>
    private const int GlyphPadding = 4;

    private static unsafe Bake BakeFont(string path)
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
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            bake.Glyphs = Raylib.LoadFontData(data, bytes.Length, BakeSize, cps, codepoints.Length, FontType.Default);
        }
        if (bake.Glyphs == null || codepoints.Length == 0)
        {
            bake.Error = $"the font {path} did not load";
            return bake;
        }
        bake.GlyphCount = codepoints.Length;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(bake.Glyphs, &recs, bake.GlyphCount, BakeSize, GlyphPadding, 0);
        bake.Recs = recs;
        if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            FreeGlyphs(bake);
            bake.Error = $"the font {path} did not pack into an atlas";
            return bake;
        }
        bake.Atlas = WithMipmaps(atlas);
        return bake;
    }

    private static unsafe void FreeGlyphs(Bake bake)
    {
        if (bake.Glyphs != null) Raylib.UnloadFontData(bake.Glyphs, bake.GlyphCount);
        if (bake.Recs != null) Raylib.MemFree(bake.Recs);
        bake.Glyphs = null;
        bake.Recs = null;
    }

    /// <summary>
    /// Adds the mip chain to a grey-alpha atlas with a 2 × 2 box filter. Done here rather than by
    /// the driver: some software drivers take a tenth of a second to make mipmaps of this format.
    /// </summary>
    internal static unsafe Image WithMipmaps(Image atlas)
    {
        int w = atlas.Width, h = atlas.Height;
        int total = MipChainLength(w, h, out int levels);
        byte* dst = (byte*)Raylib.MemAlloc((uint)total);
        var chain = new Span<byte>(dst, total);
        new ReadOnlySpan<byte>(atlas.Data, w * h * GreyAlphaBytes).CopyTo(chain);
        FillMipChain(chain, w, h, levels);
        Raylib.MemFree(atlas.Data);
        atlas.Data = dst;
        atlas.Mipmaps = levels;
        return atlas;
    }

    private const int GreyAlphaBytes = 2;

    /// <summary>Bytes of a grey-alpha image of w × h with all its mip levels, and how many levels that is.</summary>
    internal static int MipChainLength(int w, int h, out int levels)
    {
        levels = 1;
        int total = w * h * GreyAlphaBytes;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2); lh = Math.Max(1, lh / 2);
            total += lw * lh * GreyAlphaBytes;
        }
        return total;
    }

    /// <summary>Fills levels 1 onward of <paramref name="chain"/>, whose start holds level 0, each from the one before.</summary>
    internal static void FillMipChain(Span<byte> chain, int w, int h, int levels)
    {
        const int Bpp = GreyAlphaBytes;
        int prev = 0, cur = w * h * Bpp, pw = w, ph = h;
        for (int l = 1; l < levels; l++)
        {
            int cw = Math.Max(1, pw / 2), ch = Math.Max(1, ph / 2);
            for (int y = 0; y < ch; y++)
            {
                int r0 = prev + Math.Min(2 * y, ph - 1) * pw * Bpp;
                int r1 = prev + Math.Min(2 * y + 1, ph - 1) * pw * Bpp;
                int o = cur + y * cw * Bpp;
                for (int x = 0; x < cw; x++)
                {
                    int x0 = Math.Min(2 * x, pw - 1) * Bpp, x1 = Math.Min(2 * x + 1, pw - 1) * Bpp;
                    for (int c = 0; c < Bpp; c++)
                        chain[o + x * Bpp + c] = (byte)((chain[r0 + x0 + c] + chain[r0 + x1 + c] + chain[r1 + x0 + c] + chain[r1 + x1 + c] + 2) >> 2);
                }
            }
            prev = cur;
            cur += cw * ch * Bpp;
            pw = cw; ph = ch;
        }
    }

    private unsafe void Index()
    {
        _glyphOf.Clear();
        for (int i = 0; i < _font.GlyphCount; i++) _glyphOf[_font.Glyphs[i].Value] = i;
        _fallback = _glyphOf.GetValueOrDefault('?', 0);
    }

    /// <summary>Whether the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint) => _glyphOf.ContainsKey(codepoint);

    private int Glyph(int cp)
    {
        if (_glyphOf.TryGetValue(cp, out int g)) return g;
        if (_warned.Add(cp)) Engine.Debug.LogWarning($"[TextDrawer] the font has no glyph for U+{cp:X4}");
        return _fallback;
    }

    /// <summary>The advance of one code point at <paramref name="size"/> pixels.</summary>
    public unsafe float Advance(int cp, float size)
    {
        int g = Glyph(cp);
        var info = _font.Glyphs[g];
        float adv = info.AdvanceX != 0 ? info.AdvanceX : _font.Recs[g].Width;
        return adv * size * _emToNative / _font.BaseSize;
    }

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
    public unsafe float DrawRun(ReadOnlySpan<char> text, Vector2 pos, float size, RlColor color, float spacing = 0f)
    {
        float x = pos.X, y = pos.Y - _topShift * size;
        float scale = size * _emToNative / _font.BaseSize, pad = _font.GlyphPadding;
        var tex = _font.Texture;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            int g = Glyph(cp);
            var info = _font.Glyphs[g];
            var rec = _font.Recs[g];
            if (cp != ' ' && cp != '\t')
            {
                // the glyph quad as the native text call places it, without its linear glyph search
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (info.OffsetX - pad) * scale, y + (info.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
            }
            x += (info.AdvanceX != 0 ? info.AdvanceX : rec.Width) * scale + spacing;
        }
        return x;
    }

    /// <summary>Draws a line with an outline of <paramref name="outline"/> pixels around each glyph, drawn first.</summary>
    public float DrawRunOutlined(ReadOnlySpan<char> text, Vector2 pos, float size, RlColor color, RlColor outlineColor, float outline, float spacing = 0f)
    {
        if (outline > 0f && outlineColor.A > 0)
        {
            float d = outline, e = outline * 0.7071f;
            if (outline > 1.5f)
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
        return DrawRun(text, pos, size, color, spacing);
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
        if (Loaded) Raylib.UnloadFont(_font);
        Loaded = false;
    }
}
