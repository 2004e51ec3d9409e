using System.Numerics;
using Engine.Desktop;
using Engine.Hosting;
using RlColor = Raylib_cs.Color;

namespace Engine.Tests.Desktop;

public class OutlineTests
{
    [WindowFact]
    public void Baked_outlines_draw_the_picture_of_the_eight_layered_copies()
    {
        using var display = XDisplay.Acquire();
        using var host = new HeadlessHost();
        using var window = new DesktopHost(host.Runtime, new DesktopOptions { Title = "outlines" });
        Assert.True(window.Open(), "the window did not open on " + display.Name);
        // each case twice, at the same sub-pixel place in each half: baked cells on the left, the layered copies on the right
        var cases = new (string text, float size, float outline, float y)[]
        {
            ("TRIALS 阶段", 36f, 2.5f, 30f),  // thick: axis and diagonal copies, level 0
            ("Round 1", 30f, 1.5f, 110f),     // thin: four diagonal copies
            ("Get ready", 17f, 1.5f, 170f),   // caption size: read from level 1
            ("tinyllama", 9f, 1f, 220f),      // name-tag size: level 2
            ("WWAVAV", 40f, 2f, 260f),        // tight pairs: each glyph's outline reaches under its neighbours' fill
        };
        var ink = new RlColor(250, 200, 60, 255);
        var edge = new RlColor(13, 15, 31, 217);
        window.Overlay = w =>
        {
            Raylib_cs.Raylib.ClearBackground(new RlColor(235, 232, 220, 255));
            foreach (var (text, size, outline, y) in cases)
            {
                w.Text.ForceLayered = false;
                w.Text.DrawRunOutlined(text, new Vector2(10.25f, y), size, ink, edge, outline);
                w.Text.ForceLayered = true;
                w.Text.DrawRunOutlined(text, new Vector2(280.25f, y), size, ink, edge, outline);
            }
            w.Text.ForceLayered = false;
        };
        for (int i = 0; i < 3; i++) window.RunFrame();
        var (width, height, rgba) = ScreenCapture.Capture()!.Value;
        Assert.Equal((540, 960), (width, height));
        foreach (var (text, size, _, _) in cases) Assert.True(window.Text.Measure(text, size) < 250, $"\"{text}\" does not fit its half");

        int worst = 0, off = 0, outlined = 0;
        for (int y = 0; y < 330; y++)
            for (int x = 0; x < 270; x++)
            {
                int a = (y * width + x) * 4, b = (y * width + x + 270) * 4;
                int d = 0;
                for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(rgba[a + c] - rgba[b + c]));
                worst = Math.Max(worst, d);
                if (d > 8) off++;
                if (rgba[a] < 40 && rgba[a + 1] < 40 && rgba[a + 2] < 60) outlined++;
            }
        Assert.True(outlined > 1500, $"only {outlined} outline pixels: no outline was drawn");
        // what is left is sub-texel: the copies' overlap sampled at half-texel steps and read back bilinearly
        Assert.True(worst <= 48 && off <= 900, $"the baked outline differs from the layered one by up to {worst} in a channel, {off} pixels by more than 8");
        var (cells, pages) = window.Text.AtlasUse;
        Assert.Equal(1, pages);
        Assert.True(cells > 0);
    }

    [WindowFact]
    public void A_full_atlas_starts_over_and_keeps_drawing()
    {
        using var display = XDisplay.Acquire();
        using var host = new HeadlessHost();
        using var window = new DesktopHost(host.Runtime, new DesktopOptions { Title = "atlas" });
        Assert.True(window.Open(), "the window did not open on " + display.Name);
        window.Text.PageLimit = 1;
        var all = string.Concat(FontCoverage.ReadCodepoints(FontCoverage.BundledFontPath).Where(cp => cp > 0x20 && cp < 0x10000).Select(cp => (char)cp));
        var ink = new RlColor(255, 255, 255, 255);
        var edge = new RlColor(13, 15, 31, 217);
        // every glyph at three sizes, outlined: more cells than one page holds, so the page is dropped and filled again mid-frame
        bool crowd = false;
        window.Overlay = w =>
        {
            Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            if (crowd)
                foreach (float size in new[] { 40f, 20f, 9f })
                    for (int i = 0; i < all.Length; i += 40)
                        w.Text.DrawRunOutlined(all.AsSpan(i, Math.Min(40, all.Length - i)), new Vector2(-2000, 0), size, ink, edge, size / 16f);
            w.Text.DrawRunOutlined("Still here", new Vector2(20, 400), 40f, ink, edge, 2f);
        };
        // the line alone first: its cells are made, and looked up again once the atlas has started over
        window.RunFrame();
        var (width, _, alone) = ScreenCapture.Capture()!.Value;
        crowd = true;
        window.RunFrame();
        var (_, _, rgba) = ScreenCapture.Capture()!.Value;
        Assert.Equal(1, window.Text.AtlasUse.pages);
        int lit = 0, differ = 0;
        for (int y = 400; y < 460; y++)
            for (int x = 20; x < 260; x++)
            {
                int at = (y * width + x) * 4;
                if (rgba[at] > 200) lit++;
                if (Math.Abs(rgba[at] - alone[at]) > 24) differ++;
            }
        Assert.True(lit > 500, $"only {lit} bright pixels: the last line did not draw after the atlas started over");
        Assert.True(differ < 20, $"{differ} pixels of the last line differ from the line drawn alone: cells from before the atlas started over were drawn");
    }
}
