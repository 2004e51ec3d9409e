using System.Numerics;
using Engine.UI;
using Raylib_cs;
using Image = Engine.UI.Image;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Engine.UI.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Draws the UI model's draw list over the 3D scene: solid, rounded, filled (bar and pie) and
/// sprite images with 9-slices, raw images, rings, and text labels with rich-text runs and outlines, with
/// canvas-group alpha, press feedback and mask clips as the list gives them. Also gives the UI
/// layout the real font's metrics.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly TextDrawer _text;
    private readonly GpuTextureCache _textures = new();
    private readonly Vector2[] _fan = new Vector2[16];
    private int _frame;
    private bool _scissor;
    private Rect _scissorRect;

    public UiRenderer(TextDrawer text)
    {
        _text = text;
        Engine.UI.Text.measurer = new FontMeasurer(text);
    }

    /// <summary>Items drawn last frame.</summary>
    public int ItemsDrawn { get; private set; }

    private UIDrawList? _prepared;
    // the prepared list's items that reach the target, by index: the rest draw nothing
    private int[] _shown = new int[64];
    private int _shownCount, _preparedWidth, _preparedHeight;
    // the labels' runs placed on the target, made once a frame: shown item k draws _runs[_runFrom[k].._runTo[k]]
    private PlacedRun[] _runs = new PlacedRun[64];
    private int[] _runFrom = new int[64], _runTo = new int[64];
    private int _runCount;

    /// <summary>One run of a label as it lands on the target: its characters, the top left of its em box (target pixels, top-left origin), its size and width in pixels, its colour.</summary>
    private struct PlacedRun
    {
        public string Text;
        public int Start, Length;
        public Vector2 Pos;
        public float Size, Width;
        public RlColor Color;
    }

    /// <summary>Draws this frame's UI into a target of <paramref name="width"/> × <paramref name="height"/> pixels (top-left origin).</summary>
    public void Draw(int width, int height)
    {
        Prepare(width, height);
        Render(width, height);
    }

    /// <summary>
    /// Builds this frame's draw list without drawing it, keeps the items that reach a target of
    /// <paramref name="width"/> × <paramref name="height"/> pixels, places their labels' runs and
    /// makes the glyph cells those need.
    /// </summary>
    public void Prepare(int width, int height)
    {
        _prepared = UIDrawList.Build();
        _preparedWidth = width; _preparedHeight = height;
        var items = _prepared.Items;
        if (_shown.Length < items.Length)
        {
            int n = Math.Max(items.Length, _shown.Length * 2);
            _shown = new int[n]; _runFrom = new int[n]; _runTo = new int[n];
        }
        int lastRuns = _runCount;
        _shownCount = 0;
        _runCount = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            // a crowd's name tags and a scrolled list's rows often lie wholly off the frame; a label
            // there would still cost its glyphs' quads, on the main thread and the rasteriser's
            int from = _runCount;
            if (it.Element is Engine.UI.Text t)
            {
                PlaceRuns(t, it, height, _text.LineHeight, ref _runs, ref _runCount);
                if (!RunsReach(_runs.AsSpan(from, _runCount - from), it.OutlineWidth, _text.LineHeight, width, height)) { _runCount = from; continue; }
                var outline = SceneRenderer.ToRl(it.OutlineColor);
                for (int r = from; r < _runCount; r++)
                    _text.Prepare(_runs[r].Text.AsSpan(_runs[r].Start, _runs[r].Length), _runs[r].Size, it.OutlineWidth, outline.A);
            }
            else if (!RectReaches(it, width, height)) continue;
            _runFrom[_shownCount] = from;
            _runTo[_shownCount] = _runCount;
            _shown[_shownCount++] = i;
        }
        // what last frame placed beyond this one's runs holds no label's text alive
        if (lastRuns > _runCount) Array.Clear(_runs, _runCount, lastRuns - _runCount);
    }

    /// <summary>
    /// Whether anything the item draws can land on a target of <paramref name="width"/> × <paramref name="height"/> pixels
    /// (a label's lines placed at <paramref name="fontLineHeight"/>, the font's line height against its size).
    /// </summary>
    internal static bool Reaches(in UIDrawItem it, int width, int height, float fontLineHeight)
    {
        if (it.Element is not Engine.UI.Text t) return RectReaches(it, width, height);
        var runs = new PlacedRun[4];
        int count = 0;
        PlaceRuns(t, it, height, fontLineHeight, ref runs, ref count);
        return RunsReach(runs.AsSpan(0, count), it.OutlineWidth, fontLineHeight, width, height);
    }

    /// <summary>Images, rings and raw images draw within their rectangle, turned with the element.</summary>
    private static bool RectReaches(in UIDrawItem it, int width, int height)
    {
        var r = it.Element.rectTransform.rect;
        // the corners on the screen (y up), rotation included
        var a = it.LocalToScreen(new Vector2(r.x, r.y));
        var b = it.LocalToScreen(new Vector2(r.xMax, r.y));
        var c = it.LocalToScreen(new Vector2(r.x, r.yMax));
        var d = it.LocalToScreen(new Vector2(r.xMax, r.yMax));
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return maxX >= -EdgeMargin && minX <= width + EdgeMargin && maxY >= -EdgeMargin && minY <= height + EdgeMargin;
    }

    /// <summary>Whether some run's em box, with the reach of its glyphs and outline, lands on the target (runs are drawn upright, whatever the element's turn).</summary>
    private static bool RunsReach(ReadOnlySpan<PlacedRun> runs, float outline, float fontLineHeight, int width, int height)
    {
        foreach (ref readonly var r in runs)
        {
            float reach = TextReach(r.Size, outline);
            if (r.Pos.X + r.Width + reach >= 0 && r.Pos.X - reach <= width && r.Pos.Y + r.Size * fontLineHeight + reach >= 0 && r.Pos.Y - reach <= height) return true;
        }
        return false;
    }

    /// <summary>Adds each run of the label's lines, placed on a target <paramref name="height"/> pixels high, to <paramref name="runs"/> from <paramref name="count"/> on.</summary>
    private static void PlaceRuns(Engine.UI.Text t, in UIDrawItem it, int height, float fontLineHeight, ref PlacedRun[] runs, ref int count)
    {
        t.GetLayout(out var lines, out var pieces);
        var textRuns = t.runs;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var origin = t.GetLineOrigin(line);
            // glyph boxes sit on the line's top; taller runs share the line's baseline
            float lineSize = line.height / MathF.Max(0.01f, t.lineSpacing) / fontLineHeight;
            for (int p = line.firstPiece; p < line.firstPiece + line.pieceCount; p++)
            {
                var piece = pieces[p];
                var run = textRuns[piece.run];
                float size = t.RunSize(run);
                float yLocal = origin.Y - (line.height - lineSize) * 0.5f - (lineSize - size) * 0.8f;
                var screen = it.LocalToScreen(new Vector2(origin.X + piece.x, yLocal));
                if (count == runs.Length) Array.Resize(ref runs, count * 2);
                runs[count++] = new PlacedRun
                {
                    Text = run.text, Start = piece.start, Length = piece.length,
                    Pos = new Vector2(screen.X, height - screen.Y),
                    Size = size * it.PixelScale, Width = piece.width * it.PixelScale,
                    Color = SceneRenderer.ToRl(it.TintRun(run)),
                };
            }
        }
    }

    /// <summary>
    /// Pixels a line of text may draw past its line box at <paramref name="size"/> pixels with an
    /// outline of <paramref name="outline"/> pixels: glyphs overhang their advances and accents rise
    /// over the ascent (half an em covers both), and the outline spreads round them.
    /// </summary>
    public static float TextReach(float size, float outline) => EdgeMargin + 0.5f * size + outline;

    // pixels an item may draw past its own rectangle: a ring's feathered edge, rounding to whole pixels
    private const float EdgeMargin = 2f;

    /// <summary>Adds what the prepared list draws to <paramref name="hash"/>: every value the drawing below reads.</summary>
    public void AddTo(ref FrameHash hash)
    {
        // the keyboard focus and the virtual cursor are drawn over the UI: a move of either is a new picture
        if (Controls.TryGetFocusRect(out var focus, out float focusCorner)) { hash.Add(1); hash.Add(focus); hash.Add(focusCorner); } else hash.Add(0);
        if (Controls.TryGetCursor(out var cursor, out bool pressed)) { hash.Add(2); hash.Add(cursor); hash.Add(pressed); } else hash.Add(0);
        if (_prepared is null) return;
        var items = _prepared.Items;
        hash.Add(_shownCount);
        for (int k = 0; k < _shownCount; k++)
        {
            ref readonly var it = ref items[_shown[k]];
            var e = it.Element;
            hash.AddRef(e);
            hash.Add(it.Rect); hash.Add(it.Pivot); hash.Add(it.Rotation); hash.Add(it.PixelScale);
            hash.Add(it.Color); hash.Add(it.GroupAlpha); hash.Add(it.HasClip);
            if (it.HasClip) hash.Add(it.Clip);
            hash.Add(it.OutlineColor); hash.Add(it.OutlineWidth);
            hash.Add(e.rectTransform.rect);
            switch (e)
            {
                case Engine.UI.Text t: AddText(ref hash, t, it); break;
                case Image img: AddImage(ref hash, img); break;
                case RawImage raw:
                    hash.AddRef(raw.texture);
                    if (raw.texture is not null) hash.Add(raw.texture.version);
                    hash.Add(raw.uvRect);
                    break;
            }
        }
    }

    private static void AddText(ref FrameHash hash, Engine.UI.Text t, in UIDrawItem it)
    {
        t.GetLayout(out var lines, out var pieces);
        var runs = t.runs;
        hash.Add(lines.Count);
        hash.Add(t.lineSpacing);
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            hash.Add(t.GetLineOrigin(line));
            hash.Add(line.height);
            for (int p = line.firstPiece; p < line.firstPiece + line.pieceCount; p++)
            {
                var piece = pieces[p];
                var run = runs[piece.run];
                hash.Add(piece.x);
                hash.Add(t.RunSize(run));
                hash.Add(it.TintRun(run));
                hash.Add(run.text.AsSpan(piece.start, piece.length));
            }
        }
    }

    private static void AddImage(ref FrameHash hash, Image img)
    {
        var sprite = img.sprite;
        hash.AddRef(sprite);
        if (sprite is not null) { hash.AddRef(sprite.texture); hash.Add(sprite.texture.version); }
        hash.Add(img.isRadialFill); hash.Add(img.fillAmount); hash.Add(img.fillOrigin); hash.Add(img.fillClockwise);
        hash.Add((int)img.fillMethod); hash.Add((int)img.type); hash.Add(img.cornerRadius);
        hash.Add(img.pixelsPerUnit); hash.Add(img.pixelsPerUnitMultiplier); hash.Add(img.preserveAspect); hash.Add(img.fillCenter);
        img.GetFillRect(out var local, out var uv);
        hash.Add(local); hash.Add(uv);
    }

    /// <summary>Draws the items <see cref="Prepare"/> kept, into a target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Render(int width, int height)
    {
        if (_prepared is null || width != _preparedWidth || height != _preparedHeight) Prepare(width, height);
        var items = _prepared!.Items;
        _prepared = null;
        ItemsDrawn = _shownCount;
        _textures.BeginFrame(++_frame);
        for (int k = 0; k < _shownCount; k++)
        {
            ref readonly var it = ref items[_shown[k]];
            Clip(it, height);
            switch (it.Element)
            {
                case Engine.UI.Text: DrawRuns(it, _runFrom[k], _runTo[k]); break;
                case Image img: DrawImage(img, it, height); break;
                case RawImage raw: DrawRaw(raw, it, height); break;
                case Ring ring: DrawRing(ring, it, height); break;
            }
        }
        if (_scissor) { Raylib.EndScissorMode(); _scissor = false; }
    }

    private void Clip(in UIDrawItem it, int height)
    {
        if (!it.HasClip)
        {
            if (_scissor) { Raylib.EndScissorMode(); _scissor = false; }
            return;
        }
        var k = it.Clip;
        if (_scissor && k.x == _scissorRect.x && k.y == _scissorRect.y && k.width == _scissorRect.width && k.height == _scissorRect.height) return;
        if (_scissor) Raylib.EndScissorMode();
        var c = it.Clip;
        Raylib.BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(height - c.yMax), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
        _scissor = true;
        _scissorRect = c;
    }

    /// <summary>A local rectangle of the element as a top-left-origin rectangle in target pixels (before rotation).</summary>
    private static Rectangle ToTarget(in UIDrawItem it, Rect local, int height)
    {
        var a = it.LocalToScreenUnrotated(new Vector2(local.x, local.y));
        var b = it.LocalToScreenUnrotated(new Vector2(local.xMax, local.yMax));
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        return new Rectangle(x0, height - y1, x1 - x0, y1 - y0);
    }

    private void DrawImage(Image img, in UIDrawItem it, int height)
    {
        var color = SceneRenderer.ToRl(it.Color);
        var sprite = img.sprite;
        if (img.isRadialFill && img.fillAmount < 1f)
        {
            DrawPie(img, it, height, color, sprite);
            return;
        }
        img.GetFillRect(out var local, out var uv);
        var dest = ToTarget(it, local, height);
        if (dest.Width <= 0 || dest.Height <= 0) return;
        if (sprite is null)
        {
            float radius = img.cornerRadius * it.PixelScale;
            if (radius > 0.5f && it.Rotation == 0f)
            {
                float shortest = MathF.Min(dest.Width, dest.Height);
                Raylib.DrawRectangleRounded(dest, Math.Clamp(2f * radius / shortest, 0f, 1f), 10, color);
            }
            else DrawQuad(dest, it, height, color);
            return;
        }
        var tex = TextureOf(sprite.texture);
        var sr = sprite.rect;
        int th = sprite.texture.height;
        if (img.type == ImageType.Sliced && sprite.hasBorder && it.Rotation == 0f)
        {
            var b = sprite.border; // left, bottom, right, top in texels
            float scale = it.PixelScale / MathF.Max(0.0001f, img.pixelsPerUnit * img.pixelsPerUnitMultiplier); // pixels per texel
            var info = new NPatchInfo
            {
                Source = new Rectangle(sr.x, th - sr.yMax, sr.width, sr.height),
                Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W, Layout = NPatchLayout.NinePatch,
            };
            // the native patch draws borders one texel to a pixel: draw at texel scale under a matching transform
            if (MathF.Abs(scale - 1f) < 0.01f) Raylib.DrawTextureNPatch(tex, info, dest, Vector2.Zero, 0f, color);
            else DrawNPatchScaled(tex, info, dest, scale, color);
            return;
        }
        var src = new Rectangle(sr.x + uv.x * sr.width, th - (sr.y + (uv.y + uv.height) * sr.height), uv.width * sr.width, uv.height * sr.height);
        DrawTextured(tex, src, dest, it, height, color);
    }

    private static void DrawNPatchScaled(RlTexture tex, NPatchInfo info, Rectangle dest, float scale, RlColor color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Translatef(dest.X, dest.Y, 0);
        Rlgl.Scalef(scale, scale, 1);
        Raylib.DrawTextureNPatch(tex, info, new Rectangle(0, 0, dest.Width / scale, dest.Height / scale), Vector2.Zero, 0f, color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    private void DrawPie(Image img, in UIDrawItem it, int height, RlColor color, Sprite? sprite)
    {
        int n = img.GetRadialFillPoints(_fan);
        if (n < 3) return;
        var r = img.GetDrawRect();
        RlTexture tex = default;
        Rect uvr = default;
        bool textured = sprite is not null;
        if (textured)
        {
            tex = TextureOf(sprite!.texture);
            uvr = sprite.uvRect;
        }
        Rlgl.SetTexture(textured ? tex.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i < n - 1; i++)
        {
            // fan triangle centre, i + 1, i: counter-clockwise on a top-left screen
            Corner(it, r, _fan[0], height, textured, uvr);
            Corner(it, r, _fan[i + 1], height, textured, uvr);
            Corner(it, r, _fan[i], height, textured, uvr);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(in UIDrawItem it, Rect r, Vector2 f, int height, bool textured, Rect uvr)
    {
        var p = it.LocalToScreen(new Vector2(r.x + f.X * r.width, r.y + f.Y * r.height));
        if (textured) Rlgl.TexCoord2f(uvr.x + f.X * uvr.width, 1f - (uvr.y + f.Y * uvr.height));
        else Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(p.X, height - p.Y);
    }

    // segments per degree of arc: the chords stay well under a pixel off the circle at phone sizes
    private const float RingSegmentsPerDegree = 0.5f;

    private static void DrawRing(Ring ring, in UIDrawItem it, int height)
    {
        if (!ring.GetArc(out var centre, out float inner, out float outer, out float from, out float to)) return;
        var r = ring.rectTransform.rect;
        float scale = MathF.Min(r.width != 0 ? it.Rect.width / r.width : it.PixelScale, r.height != 0 ? it.Rect.height / r.height : it.PixelScale);
        var c = it.LocalToScreen(centre);
        // the native angles run clockwise on a top-left screen: y-up angles change sign
        float start = -(from + it.Rotation), end = -(to + it.Rotation);
        int segments = Math.Max(4, (int)MathF.Ceiling(MathF.Abs(end - start) * RingSegmentsPerDegree));
        var at = new Vector2(c.X, height - c.Y);
        float ri = inner * scale, ro = outer * scale;
        var color = SceneRenderer.ToRl(it.Color);
        if (ro - ri < 2f * RingFeather)
        {
            Raylib.DrawRing(at, ri, ro, start, end, segments, color);
            return;
        }
        // the window has no multisampling: a half-strength pixel on each edge stands in for it
        var edge = SceneRenderer.ToRl(it.Color with { a = it.Color.a * 0.5f });
        Raylib.DrawRing(at, ri + RingFeather, ro - RingFeather, start, end, segments, color);
        Raylib.DrawRing(at, ro - RingFeather, ro + RingFeather, start, end, segments, edge);
        if (ri > 0f) Raylib.DrawRing(at, MathF.Max(0f, ri - RingFeather), ri + RingFeather, start, end, segments, edge);
        else Raylib.DrawRing(at, 0f, RingFeather, start, end, segments, color);
    }

    // half the width in pixels of the softened band along each edge of a ring
    private const float RingFeather = 0.5f;

    private void DrawRaw(RawImage raw, in UIDrawItem it, int height)
    {
        var t = raw.texture;
        var dest = ToTarget(it, raw.rectTransform.rect, height);
        var color = SceneRenderer.ToRl(it.Color);
        if (t is null) { DrawQuad(dest, it, height, color); return; }
        var tex = TextureOf(t);
        var uv = raw.uvRect;
        var src = new Rectangle(uv.x * t.width, (1f - uv.yMax) * t.height, uv.width * t.width, uv.height * t.height);
        DrawTextured(tex, src, dest, it, height, color);
    }

    private static void DrawQuad(Rectangle dest, in UIDrawItem it, int height, RlColor color)
    {
        if (it.Rotation == 0f) { Raylib.DrawRectangleRec(dest, color); return; }
        var (d, origin) = Rotated(dest, it, height);
        Raylib.DrawRectanglePro(d, origin, -it.Rotation, color);
    }

    private static void DrawTextured(RlTexture tex, Rectangle src, Rectangle dest, in UIDrawItem it, int height, RlColor color)
    {
        if (it.Rotation == 0f) { Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, color); return; }
        var (d, origin) = Rotated(dest, it, height);
        Raylib.DrawTexturePro(tex, src, d, origin, -it.Rotation, color);
    }

    // the native side turns a rectangle about its origin point: place that point on the pivot
    private static (Rectangle dest, Vector2 origin) Rotated(Rectangle dest, in UIDrawItem it, int height)
    {
        var pivot = new Vector2(it.Pivot.X, height - it.Pivot.Y);
        var origin = new Vector2(pivot.X - dest.X, pivot.Y - dest.Y);
        return (new Rectangle(pivot.X, pivot.Y, dest.Width, dest.Height), origin);
    }

    private void DrawRuns(in UIDrawItem it, int from, int to)
    {
        var outline = SceneRenderer.ToRl(it.OutlineColor);
        float outlineWidth = it.OutlineWidth;
        bool outlined = outlineWidth > 0f && outline.A > 0;
        for (int i = from; i < to; i++)
        {
            ref readonly var r = ref _runs[i];
            var span = r.Text.AsSpan(r.Start, r.Length);
            if (outlined) _text.DrawRunOutlined(span, r.Pos, r.Size, r.Color, outline, outlineWidth);
            else _text.DrawRun(span, r.Pos, r.Size, r.Color);
        }
    }

    // the keyboard focus and the virtual cursor, sized against the frame so they read at any window size
    private const float FocusPadFraction = 0.008f, FocusLineFraction = 0.005f, CursorRadiusFraction = 0.022f;
    private static readonly RlColor FocusLight = new(255, 214, 92, 255), FocusDark = new(24, 20, 40, 230);

    /// <summary>Draws the keyboard focus around its button and the virtual cursor, over the UI, when they are in use.</summary>
    public void DrawControls(int height)
    {
        if (Controls.TryGetFocusRect(out var f, out float corner))
        {
            float pad = height * FocusPadFraction, line = MathF.Max(2f, height * FocusLineFraction);
            var r = new Rectangle(f.x - pad, height - f.yMax - pad, f.width + 2 * pad, f.height + 2 * pad);
            // a light ring inside a dark one, so the focus shows on light and dark buttons alike; both keep
            // the button's own rounding, offset by their distance from it (a round button gets a round ring)
            var outer = new Rectangle(r.X - line, r.Y - line, r.Width + 2 * line, r.Height + 2 * line);
            Raylib.DrawRectangleRoundedLinesEx(outer, Roundness(corner + pad + line, outer), FocusSegments, line, FocusDark);
            Raylib.DrawRectangleRoundedLinesEx(r, Roundness(corner + pad, r), FocusSegments, line, FocusLight);
        }
        if (Controls.TryGetCursor(out var c, out bool pressed))
        {
            var p = new Vector2(c.X, height - c.Y);
            float radius = height * CursorRadiusFraction, line = MathF.Max(2f, height * FocusLineFraction);
            if (pressed) Raylib.DrawCircleV(p, radius * 0.75f, new RlColor(255, 214, 92, 150));
            Raylib.DrawRing(p, radius - line, radius + line, 0, 360, 36, FocusDark);
            Raylib.DrawRing(p, radius - line * 0.5f, radius + line * 0.5f, 0, 360, 36, FocusLight);
            // cross hairs with a gap at the centre, so the point itself stays visible
            float gap = radius * 0.35f, reach = radius * 1.5f;
            for (int i = 0; i < 4; i++)
            {
                var d = i switch { 0 => Vector2.UnitX, 1 => -Vector2.UnitX, 2 => Vector2.UnitY, _ => -Vector2.UnitY };
                Raylib.DrawLineEx(p + d * gap, p + d * reach, line * 2f, FocusDark);
                Raylib.DrawLineEx(p + d * gap, p + d * reach, line, FocusLight);
            }
        }
    }

    private const int FocusSegments = 24;

    // the drawing library rounds corners by a fraction of the shorter side: 1 makes its ends half circles
    private static float Roundness(float radius, Rectangle r) => Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    private RlTexture TextureOf(Texture2D t) => _textures.Get(t);

    /// <summary>The GPU copies of the UI's textures.</summary>
    internal GpuTextureCache Textures => _textures;

    public void Dispose()
    {
        _textures.Dispose();
        if (Engine.UI.Text.measurer is FontMeasurer) Engine.UI.Text.measurer = ApproximateTextMeasurer.Instance;
    }

    /// <summary>The bundled font's metrics for the UI layout.</summary>
    private sealed class FontMeasurer : ITextMeasurer
    {
        private readonly TextDrawer _text;
        public FontMeasurer(TextDrawer text) => _text = text;
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => _text.Measure(text, fontSize);
        public float LineHeight(float fontSize) => fontSize * _text.LineHeight;
    }
}

internal static class UIDrawItemExtensions
{
    /// <summary>A local point in screen pixels with the element's scale but not its rotation.</summary>
    public static Vector2 LocalToScreenUnrotated(this in UIDrawItem it, Vector2 local)
    {
        var r = it.Element.rectTransform.rect;
        float sx = r.width != 0 ? it.Rect.width / r.width : it.PixelScale, sy = r.height != 0 ? it.Rect.height / r.height : it.PixelScale;
        return new Vector2(it.Pivot.X + local.X * sx, it.Pivot.Y + local.Y * sy);
    }
}
