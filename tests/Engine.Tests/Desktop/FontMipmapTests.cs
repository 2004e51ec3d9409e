using Engine.Desktop;

namespace Engine.Tests.Desktop;

public class FontMipmapTests
{
    [Theory]
    [InlineData(4, 2, 3)]  // 4×2 → 2×1 → 1×1
    [InlineData(3, 5, 3)]  // odd sizes round down: 3×5 → 1×2 → 1×1
    [InlineData(1, 1, 1)]
    public void The_mip_chain_halves_down_to_one_pixel_with_a_box_filter(int w, int h, int levels)
    {
        var level0 = new byte[w * h * 2];
        for (int i = 0; i < w * h; i++) { level0[2 * i] = 255; level0[2 * i + 1] = (byte)(i * 40 % 256); }
        int total = TextDrawer.MipChainLength(w, h, out int n);
        Assert.Equal(levels, n);
        int expected = 0;
        for (int lw = w, lh = h, l = 0; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) expected += lw * lh * 2;
        Assert.Equal(expected, total);

        var chain = new byte[total];
        level0.CopyTo(chain, 0);
        TextDrawer.FillMipChain(chain, w, h, n);
        Assert.Equal(level0, chain[..level0.Length]); // level 0 untouched
        if (levels == 1) return;
        // the first texel of level 1 is the rounded mean of the top-left 2×2, clamped at the edges; grey stays white
        int x1 = Math.Min(1, w - 1), y1 = Math.Min(1, h - 1);
        int sum = level0[1] + level0[2 * x1 + 1] + level0[2 * (y1 * w) + 1] + level0[2 * (y1 * w + x1) + 1];
        Assert.Equal(255, chain[level0.Length]);
        Assert.Equal((sum + 2) >> 2, chain[level0.Length + 1]);
        // the last level is a single texel at the very end of the chain
        Assert.Equal(255, chain[total - 2]);
    }
}
