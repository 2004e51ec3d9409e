using Engine;
using Engine.UI;

namespace KelvoGame.Marble.SceneObject;

/// <summary>Code-drawn pictures of the marble game, made once per run.</summary>
public static class MarbleSprites
{
    private static Sprite? _marble;

    [StaticReset]
    private static void ResetStatics() => _marble = null;

    /// <summary>The player's marble as an icon: amber glass with a bright swirl and a highlight.</summary>
    public static Sprite Marble => _marble.IsAlive() ? _marble : _marble = MakeMarble();

    private static Sprite MakeMarble()
    {
        const int size = 64;
        var glass = Color.FromBytes(255, 214, 120);
        var rim = Color.FromBytes(200, 120, 20);
        var swirl = Color.FromBytes(255, 140, 20);
        var tex = new Texture2D(size, size) { name = "sprite-marble" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = (x + 0.5f) / size * 2f - 1f, fy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(fx * fx + fy * fy);
                float a = Mathf.Clamp01((0.96f - r) * size * 0.5f);
                // the swirl: a band that winds once round the centre
                float angle = MathF.Atan2(fy, fx);
                float band = MathF.Abs(MathF.Sin(angle * 1.5f + r * 5f));
                var c = Color.Lerp(glass, swirl, band > 0.75f && r < 0.8f ? 1f : 0f);
                c = Color.Lerp(c, rim, Mathf.Clamp01((r - 0.7f) * 4f));
                float hi = Mathf.Clamp01(1f - MathF.Sqrt((fx + 0.35f) * (fx + 0.35f) + (fy - 0.4f) * (fy - 0.4f)) / 0.22f);
                c = Color.Lerp(c, Color.White, hi);
                tex.SetPixel(x, y, new Color(c.r, c.g, c.b, a));
            }
        tex.Apply();
        var s = Sprite.Create(tex, 100f);
        s.name = "marble";
        return s;
    }
}
