using System.Numerics;
using Engine.Desktop;
using Engine.Hosting;
using RlColor = Raylib_cs.Color;

namespace Engine.Tests.Desktop;

public class OutlineTests
{
    [WindowFact]
    public void One_pass_outlines_draw_the_picture_of_the_eight_layered_copies()
    {
        using var display = XDisplay.Acquire();
        using var host = new HeadlessHost();
        using var window = new DesktopHost(host.Runtime, new DesktopOptions { Title = "outlines" });
        Assert.True(window.Open(), "the window did not open on " + display.Name);
        // each case twice: one pass on the left half, the layered copies on the right, at the same sub-pixel place
        var cases = new (string text, float size, float outline, float y)[]
        {
            ("TRIALS 阶段", 36f, 2.5f, 40f),  // thick: axis and diagonal lookups
            ("Round 1", 30f, 1.5f, 160f),     // thin: four diagonal lookups
            ("tinyllama", 9f, 1f, 240f),      // small type, wide in atlas texels
        };
        var ink = new RlColor(250, 200, 60, 255);
        var edge = new RlColor(13, 15, 31, 217);
        window.Overlay = w =>
        {
            foreach (var (text, size, outline, y) in cases)
            {
                w.Text.DrawRunOutlined(text, new Vector2(10.25f, y), size, ink, edge, outline);
                w.Text.DrawRunLayered(text, new Vector2(280.25f, y), size, ink, edge, outline, 0f);
            }
        };
        for (int i = 0; i < 3; i++) window.RunFrame();
        var (width, height, rgba) = ScreenCapture.Capture()!.Value;
        foreach (var (text, size, _, _) in cases) Assert.True(window.Text.Measure(text, size) < 250, $"\"{text}\" does not fit its half");

        int worst = 0, outlined = 0;
        for (int y = 0; y < 320; y++)
            for (int x = 0; x < 270; x++)
            {
                int a = (y * width + x) * 4, b = (y * width + x + 270) * 4;
                for (int c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(rgba[a + c] - rgba[b + c]));
                if (rgba[a] < 40 && rgba[a + 1] < 40 && rgba[a + 2] < 60) outlined++;
            }
        Assert.True(worst <= 4, $"the one-pass outline differs from the layered one by {worst} in a channel");
        Assert.True(outlined > 500, $"only {outlined} outline pixels: no outline was drawn");
        Assert.Equal((540, 960), (width, height));
    }
}
