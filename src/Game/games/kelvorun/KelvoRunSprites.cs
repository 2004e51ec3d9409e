using Engine;
using Engine.UI;

namespace Orvane.KelvoRun;

/// <summary>The low-health warning: a glow along the screen's edges fading inward, drawn once per run.</summary>
public static class EdgeGlow
{
    public static Sprite Sprite => Orvane.Content.Sprites.EdgeGlow(0.14f);
}

/// <summary>The frame drawn over a health bar: a white outline at the bar's own shape, clear inside.</summary>
public static class GaugeFrame
{
    private static Sprite? _sprite;

    [StaticReset]
    private static void ResetStatics() => _sprite = null;

    public static Sprite Sprite => _sprite.IsAlive() ? _sprite : _sprite = Make();

    private static Sprite Make()
    {
        // half the frame's canvas size (432 × 58): the 3-pixel border draws 6 units wide on every side
        const int w = 216, h = 29, border = 3;
        var tex = new Texture2D(w, h) { name = "sprite-run-gauge-frame" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool edge = x < border || y < border || x >= w - border || y >= h - border;
                tex.SetPixel(x, y, edge ? Color.White : new Color(1, 1, 1, 0));
            }
        tex.Apply();
        var s = Sprite.Create(tex, 100f);
        s.name = "run-gauge-frame";
        return s;
    }
}
