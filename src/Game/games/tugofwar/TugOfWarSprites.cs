using Engine;
using Engine.UI;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>Code-drawn pictures of the tug of war, made once per run.</summary>
public static class TugOfWarSprites
{
    private static Sprite? _edgeGlow;

    [StaticReset]
    private static void ResetStatics() => _edgeGlow = null;

    /// <summary>
    /// A glow along the four edges fading inward, for the alert border stretched over a portrait
    /// screen: the band is 10 % of the width at the sides and of the same pixel depth at top and bottom.
    /// </summary>
    public static Sprite EdgeGlow => _edgeGlow ? _edgeGlow! : _edgeGlow = Make();

    private static Sprite Make()
    {
        const int w = 64, h = 112; // about the 9:16 shape it is drawn at, so the falloff stays smooth
        const float band = 0.1f;
        var tex = new Texture2D(w, h) { name = "sprite-tug-edge-glow" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float fx = (x + 0.5f) / w, fy = (y + 0.5f) / h;
                float d = MathF.Min(MathF.Min(fx, 1f - fx) / band, MathF.Min(fy, 1f - fy) / (band * w / h));
                float a = Mathf.Clamp01(1f - d);
                tex.SetPixel(x, y, new Color(1, 1, 1, a * a));
            }
        tex.Apply();
        var s = Sprite.Create(tex, 100f);
        s.name = "tug-edge-glow";
        return s;
    }
}
