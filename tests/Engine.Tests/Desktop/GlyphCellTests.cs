using Engine.Desktop;

namespace Engine.Tests.Desktop;

public class GlyphCellTests
{
    private const float A0 = TextDrawer.BakedOutlineOpacity;

    /// <summary>A w × h bitmap, solid where <paramref name="ink"/> says, with a soft right edge so levels have something to average.</summary>
    private static byte[] Bitmap(int w, int h, Func<int, int, bool> ink)
    {
        var b = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                b[y * w + x] = ink(x, y) ? (byte)(x == w - 1 ? 128 : 255) : (byte)0;
        return b;
    }

    private static byte Alpha(GlyphCell c, int x, int y) => c.Texels[(y * c.Width + x) * 2 + 1];

    /// <summary>
    /// Nothing of the cell is cut: every texel that holds anything lies a whole texel inside the
    /// glyph's quad (so its bilinear spread is drawn in full), and the cell's own border is empty.
    /// </summary>
    internal static void AssertNothingClipped(GlyphCell c, int w, int h, string what)
    {
        float t = c.TexelSize;
        float q0x = (-c.Extent - c.OriginX) / t, q1x = (w + c.Extent - c.OriginX) / t;
        float q0y = (-c.Extent - c.OriginY) / t, q1y = (h + c.Extent - c.OriginY) / t;
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                if (Alpha(c, x, y) == 0) continue;
                float cx = x + 0.5f, cy = y + 0.5f;
                Assert.True(cx - 1 >= q0x - 1e-3f && cx + 1 <= q1x + 1e-3f && cy - 1 >= q0y - 1e-3f && cy + 1 <= q1y + 1e-3f,
                    $"{what}: texel ({x}, {y}) of a {c.Width} × {c.Height} cell at level {c.Level} holds {Alpha(c, x, y)} but the quad spans x {q0x}..{q1x}, y {q0y}..{q1y}");
                Assert.True(x > 0 && y > 0 && x < c.Width - 1 && y < c.Height - 1, $"{what}: the cell's border holds ink at ({x}, {y})");
            }
    }

    public static TheoryData<bool, float, int> Shapes => new()
    {
        // axis, reach in texels, level
        { false, 1f, 0 },
        { false, 1.5f, 1 },
        { true, 1.84f, 0 },
        { true, 4.9f, 2 },
        { true, OutlineShape.MaxReach, 0 },
        { true, OutlineShape.MaxReach, 3 },
        { false, OutlineShape.MaxReach, 1 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void An_outline_cell_holds_the_whole_outline_inside_its_quad_and_margin(bool axis, float reach, int level)
    {
        var bmp = Bitmap(13, 21, (x, y) => x < 3 || y > 17 || (x + y) % 7 == 0);
        var shape = new OutlineShape(axis, (int)MathF.Round(MathF.Log2(reach) * OutlineShape.StepsPerOctave));
        var cell = GlyphCell.Bake(bmp, 13, 21, level, shape, A0);
        AssertNothingClipped(cell, 13, 21, $"outline {shape}");
        var plain = GlyphCell.Bake(bmp, 13, 21, level, null, A0);
        AssertNothingClipped(plain, 13, 21, "plain");
        // the outline reaches past the fill on every side
        Assert.True(cell.Texels.Where((_, i) => i % 2 == 1).Count(a => a > 0) > plain.Texels.Where((_, i) => i % 2 == 1).Count(a => a > 0));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 3, 5)]
    [InlineData(2, 6, 13)]   // the bitmap's corner part-way into a block of the grid
    public void A_plain_cell_is_the_coverage_at_its_level_on_white(int level, int gridX, int gridY)
    {
        var bmp = Bitmap(9, 6, (x, y) => (x * 3 + y) % 4 != 0);
        var cell = GlyphCell.Bake(bmp, 9, 6, level, null, A0, gridX, gridY);
        Assert.All(Enumerable.Range(0, cell.Width * cell.Height), i => Assert.Equal(255, cell.Texels[2 * i]));
        // box means keep the ink's total (up to rounding), and level 0 is the bitmap itself, placed at the origin
        long ink = bmp.Sum(b => (long)b), baked = Enumerable.Range(0, cell.Width * cell.Height).Sum(i => (long)cell.Texels[2 * i + 1]) << (2 * level);
        Assert.InRange(baked, ink - (cell.Width * cell.Height << (2 * level)) / 2, ink + (cell.Width * cell.Height << (2 * level)) / 2);
        // the cell's texels start on the grid's blocks, so they group the texels the grid does
        Assert.Equal(0, (cell.OriginX + gridX) % (1 << level));
        Assert.Equal(0, (cell.OriginY + gridY) % (1 << level));
        AssertNothingClipped(cell, 9, 6, "plain");
        if (level == 0)
            for (int y = 0; y < 6; y++)
                for (int x = 0; x < 9; x++)
                    Assert.Equal(bmp[y * 9 + x], Alpha(cell, x - cell.OriginX, y - cell.OriginY));
    }

    [Theory]
    // a solid 20 × 20 square with thin outline copies moved 2 texels diagonally: texels (relative to the
    // square's top-left corner) and how many copies cover them
    [InlineData(21, 10, 2)]  // just right of the right edge: the two right-hand copies
    [InlineData(21, -1, 1)]  // beyond the top-right corner: only the copy moved up and right
    [InlineData(10, -1, 2)]  // just above the top edge: the two upper copies
    [InlineData(10, 10, 4)]  // inside: all four
    [InlineData(24, 10, 0)]  // past the reach: none
    public void Outline_opacity_is_the_copies_laid_one_over_another(int x, int y, int copies)
    {
        var bmp = Bitmap(20, 20, (_, _) => true);
        for (int i = 0; i < 20; i++) bmp[i * 20 + 19] = 255; // a hard right edge here
        var cell = GlyphCell.Bake(bmp, 20, 20, 0, new OutlineShape(false, 1 * OutlineShape.StepsPerOctave), A0);
        float expected = 1f - MathF.Pow(1f - A0, copies);
        // the cell's texel that starts at bake texel (x, y)
        int cx = (int)((x - cell.OriginX) / cell.TexelSize), cy = (int)((y - cell.OriginY) / cell.TexelSize);
        Assert.InRange(Alpha(cell, cx, cy) / 255f, expected - 1.5f / 255f, expected + 1.5f / 255f);
    }

    [Theory]
    [InlineData(2f, 0)]
    [InlineData(1f, 0)]
    [InlineData(0.75f, 0)]   // a minification under half a level reads the base level
    [InlineData(0.7f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(0.3f, 2)]
    [InlineData(0.2f, 2)]
    [InlineData(0.17f, 3)]
    [InlineData(0.001f, 6)]  // capped
    public void The_level_is_the_nearest_mip_level_of_the_minification(float pixelsPerTexel, int level)
        => Assert.Equal(level, GlyphCell.LevelFor(pixelsPerTexel, 6));
}

public class OutlineShapeTests
{
    // (outline in canvas units, font size) of the game's label styles, at the default window's half scale and at full scale
    public static TheoryData<float, int, float> GameStyles()
    {
        var data = new TheoryData<float, int, float>();
        foreach (var (outline, size) in new[] { (5f, 120), (4f, 96), (3f, 84), (3f, 72), (3f, 64), (2f, 44), (3f, 48), (3f, 104), (3f, 44), (2f, 34), (4f, 50), (4f, 88), (3f, 110), (2f, 60), (2f, 70), (4f, 64), (2f, 18), (3f, 34) })
            foreach (float pixelScale in new[] { 0.5f, 1f })
                data.Add(outline, size, pixelScale);
        return data;
    }

    [Theory]
    [MemberData(nameof(GameStyles))]
    public void Every_game_style_gets_a_baked_shape_within_a_hundredth_of_its_reach(float outline, int size, float pixelScale)
    {
        const float emToNative = 1.448f; // the bundled font's ascent to descent over its em
        float ppt = size * pixelScale * emToNative / TextDrawer.BakeSize, px = outline * pixelScale;
        Assert.True(OutlineShape.TryFor(px, ppt, out var shape));
        Assert.InRange(shape.Reach / (px / ppt), 0.989f, 1.011f);
        Assert.Equal(px > OutlineShape.ThinOutlinePixels, shape.Axis);
    }

    [Theory]
    [InlineData(1.5f, 1f, true, false, 1.5f)]    // at the thin limit: diagonal copies
    [InlineData(1.51f, 1f, true, true, 1.51f)]   // past it: axis and diagonal copies
    [InlineData(8f, 1f, true, true, 8f)]         // the widest baked
    [InlineData(8.2f, 1f, false, false, 0f)]     // wider: drawn as layered copies
    [InlineData(0.05f, 1f, true, false, 0.25f)]  // hairlines are drawn at the smallest reach
    [InlineData(0f, 1f, false, false, 0f)]
    [InlineData(1f, 0f, false, false, 0f)]
    [InlineData(float.NaN, 1f, false, false, 0f)]
    public void Outlines_map_to_shapes_at_the_edges(float px, float ppt, bool baked, bool axis, float reach)
    {
        Assert.Equal(baked, OutlineShape.TryFor(px, ppt, out var shape));
        if (!baked) return;
        Assert.Equal(axis, shape.Axis);
        Assert.InRange(shape.Reach, reach * 0.989f, reach * 1.011f);
    }

    [Fact]
    public void Close_reaches_share_a_shape_and_a_label_that_grows_reuses_a_few()
    {
        Assert.True(OutlineShape.TryFor(2f, 1f, out var a));
        Assert.True(OutlineShape.TryFor(2.005f, 1f, out var b));
        Assert.Equal(a, b);
        var seen = new HashSet<OutlineShape>();
        for (float ppt = 0.5f; ppt <= 1f; ppt += 0.001f)
        {
            Assert.True(OutlineShape.TryFor(2f * ppt, ppt * ppt, out var s)); // outline and size scaling unevenly
            seen.Add(s);
        }
        Assert.InRange(seen.Count, 2, OutlineShape.StepsPerOctave + 2);
    }
}
