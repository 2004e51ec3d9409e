namespace Engine.Desktop;

/// <summary>
/// The shape of a text outline as the baked outline cells hold it, in atlas texels of the glyph bake
/// (so one shape serves a label at any window size). Thin outlines (up to
/// <see cref="ThinOutlinePixels"/> on screen) are four diagonal copies of the glyph, wider ones
/// four along the axes and four diagonal ones: the look the layered outline has always had. The
/// reach is kept on a grid of <see cref="StepsPerOctave"/> steps a doubling, so a label that
/// grows or shrinks reuses a few baked shapes instead of making new ones every frame.
/// </summary>
public readonly record struct OutlineShape(bool Axis, int Step)
{
    /// <summary>Outlines up to this many screen pixels wide are four diagonal copies.</summary>
    public const float ThinOutlinePixels = 1.5f;
    // 1/32 of a doubling: a reach is at most 1.1 % off, under a tenth of a pixel on every outline the game draws
    public const int StepsPerOctave = 32;
    /// <summary>Reaches below this many texels are drawn at it (a hairline of under a quarter texel does not show).</summary>
    public const float MinReach = 0.25f;
    /// <summary>Reaches above this many texels (an outline wider than about a sixth of the font size) are drawn as layered copies.</summary>
    public const float MaxReach = 8f;

    /// <summary>The reach in atlas texels: how far each copy of the glyph is moved.</summary>
    public float Reach => MathF.Pow(2f, Step / (float)StepsPerOctave);

    /// <summary>The shape of an outline <paramref name="outlinePixels"/> wide on glyphs drawn at <paramref name="pixelsPerTexel"/>; false when it is too wide to bake.</summary>
    public static bool TryFor(float outlinePixels, float pixelsPerTexel, out OutlineShape shape)
    {
        shape = default;
        if (!(outlinePixels > 0f) || !(pixelsPerTexel > 0f)) return false;
        float reach = outlinePixels / pixelsPerTexel;
        if (!(reach <= MaxReach * 1.0001f)) return false;
        int step = (int)MathF.Round(MathF.Log2(MathF.Max(reach, MinReach)) * StepsPerOctave);
        shape = new OutlineShape(outlinePixels > ThinOutlinePixels, step);
        return true;
    }

    /// <summary>
    /// The moves of the eight (or four) copies, in texels. Each copy is drawn at its move, so a
    /// point sees the glyph at the point minus the move.
    /// </summary>
    public int Offsets(Span<(float x, float y)> into)
    {
        float d = Reach;
        int n = 0;
        if (Axis)
        {
            into[n++] = (-d, 0); into[n++] = (d, 0); into[n++] = (0, -d); into[n++] = (0, d);
            d *= 0.7071f;
        }
        into[n++] = (-d, -d); into[n++] = (d, -d); into[n++] = (-d, d); into[n++] = (d, d);
        return n;
    }
}

/// <summary>
/// One glyph's cell of the text atlas at one mip level, baked on the CPU from the glyph's coverage
/// bitmap: grey-alpha texels, with a margin of empty texels all round so that nothing drawn from
/// it is ever cut at its border. Texels are white with the glyph's coverage as their alpha, or for
/// an outline cell the opacity of the outline's copies laid one over another, so the default
/// shader draws either as any texture, tinted by the vertex colour.
/// </summary>
public sealed class GlyphCell
{
    /// <summary>Grey-alpha texels, top row first.</summary>
    public required byte[] Texels { get; init; }
    /// <summary>Size in the cell's own texels (see <see cref="TexelSize"/>).</summary>
    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>The mip level the cell was made from: its coverage is the bake's box-filtered 2^level times.</summary>
    public required int Level { get; init; }
    /// <summary>How many bake texels one texel of the cell spans: 2^level, or half that for an outline, which is sampled finer.</summary>
    public required float TexelSize { get; init; }
    /// <summary>Where the cell's top-left corner lies relative to the bitmap's, in level-0 texels.</summary>
    public required int OriginX { get; init; }
    public required int OriginY { get; init; }
    /// <summary>How far beyond the ink the glyph's quad reaches, in level-0 texels.</summary>
    public required int Extent { get; init; }

    /// <summary>
    /// Bakes the cell of a <paramref name="w"/> × <paramref name="h"/> coverage bitmap at
    /// <paramref name="level"/>; with an <paramref name="outline"/>, its opacity is baked for
    /// copies of <paramref name="outlineOpacity"/> laid one over another. The bitmap's top-left
    /// corner sits at (<paramref name="gridX"/>, <paramref name="gridY"/>) on the mip grid: a level's
    /// texel is the mean of the bake texels that grid groups together.
    /// </summary>
    public static GlyphCell Bake(ReadOnlySpan<byte> bitmap, int w, int h, int level, OutlineShape? outline, float outlineOpacity, int gridX = 0, int gridY = 0)
    {
        int block = 1 << level;
        // the quad reaches as far as anything of the glyph shows: a level's box mean and the bilinear read
        // spread the ink up to 1.5 texels of the level, the outline's own read a texel more
        float reach = outline?.Reach ?? 0f;
        int extent = (int)MathF.Ceiling(reach + (outline is null ? 1.5f : 2.5f) * block);
        // a texel of this level beyond the quad on each side, so a bilinear read at the quad's edge stays in the cell;
        // the corner lies on this level's texel grid, so its texels are the box means the mip chain would hold
        int margin = extent + block;
        int px = gridX & (block - 1), py = gridY & (block - 1);
        int x0 = AlignDown(px - margin, block) - px, y0 = AlignDown(py - margin, block) - py;
        int x1 = AlignUp(w + margin + px, block) - px, y1 = AlignUp(h + margin + py, block) - py;
        int cw = (x1 - x0) >> level, ch = (y1 - y0) >> level;
        if ((cw & 1) != 0) cw++; // even rows of two-byte texels: uploads need no special row alignment
        int fw = cw << level, fh = ch << level;

        var cover = new byte[fw * fh];
        for (int y = 0; y < h; y++) bitmap.Slice(y * w, w).CopyTo(cover.AsSpan((y - y0) * fw - x0, w));
        for (int l = 0, lw = fw, lh = fh; l < level; l++)
        {
            BoxHalve(cover, lw, lh);
            lw /= 2; lh /= 2;
        }

        if (outline is not { } shape)
        {
            var plain = new byte[cw * ch * 2];
            for (int i = 0; i < cw * ch; i++) { plain[2 * i] = 255; plain[2 * i + 1] = cover[i]; }
            return new GlyphCell { Texels = plain, Width = cw, Height = ch, Level = level, TexelSize = block, OriginX = x0, OriginY = y0, Extent = extent };
        }

        // The layered copies give each screen point 1 - (1 - a·c(p - m1))(1 - a·c(p - m2))…, with c the
        // level's coverage read bilinearly. That is sampled here and read back bilinearly, which
        // smooths it between samples: at twice the level's rate the smoothing stays under what the
        // copies' own edges have, so the outline's edge stays as crisp as the layered one.
        const int fine = 2;
        int ow = cw * fine, oh = ch * fine;
        Span<(float x, float y)> moves = stackalloc (float, float)[8];
        int n = shape.Offsets(moves);
        // the coverage as opacity, with a border of nothing wide enough that no read leaves it
        int pad = (int)MathF.Ceiling(shape.Reach / block) + 2, pw = cw + 2 * pad, ph = ch + 2 * pad;
        float a = Math.Clamp(outlineOpacity, 0f, 1f) / 255f;
        var c = new float[pw * ph];
        for (int y = 0; y < ch; y++)
            for (int x = 0; x < cw; x++) c[(y + pad) * pw + x + pad] = a * cover[y * cw + x];
        var through = new float[ow * oh];
        Array.Fill(through, 1f);
        Span<int> col = stackalloc int[fine];
        Span<float> wx = stackalloc float[fine];
        for (int k = 0; k < n; k++)
        {
            // a sample's place in the level's texels repeats with the fine grid's phase: each phase has one base texel and weight
            for (int f = 0; f < fine; f++)
            {
                float u = (f + 0.5f) / fine - moves[k].x / block - 0.5f + pad;
                col[f] = (int)MathF.Floor(u); wx[f] = u - col[f];
            }
            for (int y = 0; y < oh; y++)
            {
                float v = (y % fine + 0.5f) / fine - moves[k].y / block - 0.5f + pad + y / fine;
                int row = (int)MathF.Floor(v);
                float wy = v - row;
                int r0 = row * pw, o = y * ow;
                for (int x = 0; x < ow; x++)
                {
                    int f = x % fine, i = r0 + x / fine + col[f];
                    float top = c[i] + (c[i + 1] - c[i]) * wx[f];
                    float bottom = c[i + pw] + (c[i + pw + 1] - c[i + pw]) * wx[f];
                    through[o + x] *= 1f - (top + (bottom - top) * wy);
                }
            }
        }
        var texels = new byte[ow * oh * 2];
        for (int i = 0; i < through.Length; i++)
        {
            texels[2 * i] = 255;
            texels[2 * i + 1] = (byte)MathF.Round((1f - through[i]) * 255f);
        }
        return new GlyphCell { Texels = texels, Width = ow, Height = oh, Level = level, TexelSize = block / (float)fine, OriginX = x0, OriginY = y0, Extent = extent };
    }

    private static int AlignUp(int v, int block) => (v + block - 1) / block * block;
    private static int AlignDown(int v, int block) => (int)Math.Floor(v / (double)block) * block;

    /// <summary>Halves a w × h coverage image in place with a rounded 2 × 2 box mean (the mip chain's filter); w and h are even.</summary>
    private static void BoxHalve(byte[] img, int w, int h)
    {
        int hw = w / 2;
        for (int y = 0; y < h / 2; y++)
        {
            int r0 = 2 * y * w, r1 = r0 + w;
            for (int x = 0; x < hw; x++)
                img[y * hw + x] = (byte)((img[r0 + 2 * x] + img[r0 + 2 * x + 1] + img[r1 + 2 * x] + img[r1 + 2 * x + 1] + 2) >> 2);
        }
    }

    /// <summary>
    /// The mip level the GPU reads for a glyph drawn at <paramref name="pixelsPerTexel"/> (nearest
    /// level, as a mipmapped atlas with bilinear filtering does), at most <paramref name="maxLevel"/>.
    /// </summary>
    public static int LevelFor(float pixelsPerTexel, int maxLevel)
    {
        float lambda = MathF.Log2(1f / pixelsPerTexel);
        if (!(lambda > 0.5f)) return 0;
        return Math.Min(maxLevel, (int)MathF.Ceiling(lambda + 0.5f) - 1);
    }
}
