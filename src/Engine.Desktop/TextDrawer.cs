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
public sealed class TextDrawer : IDisposable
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

    /// <summary>Loads the font file (needs an open window). A missing file falls back to the built-in font with one error line.</summary>
    public unsafe void Load(string? path = null)
    {
        path ??= FontCoverage.BundledFontPath;
        int[] codepoints;
        try
        {
            var bytes = File.ReadAllBytes(path);
            codepoints = FontCoverage.ReadCodepoints(bytes);
            var m = FontCoverage.ReadMetrics(bytes);
            _emToNative = (m.Ascent - m.Descent) / (float)m.UnitsPerEm;
            _topShift = (m.Ascent - m.TypoAscender) / (float)m.UnitsPerEm;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            Engine.Debug.LogError($"[TextDrawer] cannot read the font {path}: {e.Message}; using the built-in font");
            _font = Raylib.GetFontDefault();
            Index();
            return;
        }
        _font = Raylib.LoadFontEx(path, BakeSize, codepoints, codepoints.Length);
        if (_font.GlyphCount <= 0 || _font.Texture.Id == 0)
        {
            Engine.Debug.LogError($"[TextDrawer] the font {path} did not load; using the built-in font");
            _font = Raylib.GetFontDefault();
        }
        else
        {
            var tex = _font.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            _font.Texture = tex;
            Loaded = true;
        }
        Index();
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
