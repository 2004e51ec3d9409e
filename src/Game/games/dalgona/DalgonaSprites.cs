using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.Dalgona;

/// <summary>Code-drawn pictures of the candy table, made once per run.</summary>
public static class DalgonaSprites
{
    /// <summary>Texels of the warning frame's border.</summary>
    public const int WARN_BORDER = 24;

    private static Sprite? _warn;

    [StaticReset]
    private static void ResetStatics() => _warn = null;

    /// <summary>
    /// A red glow along the edges of the screen, as a sliced sprite with a clear middle: drawn at its
    /// full border it frames the screen, with a pixels-per-unit multiplier of 100 its border is too
    /// thin to see.
    /// </summary>
    public static Sprite WarnFrame => _warn.IsAlive() ? _warn : _warn = MakeWarn();

    private static Sprite MakeWarn()
    {
        const int size = WARN_BORDER * 2 + 4;
        var tex = new Texture2D(size, size) { name = "sprite-dalgona-warn" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Min(MathF.Min(x, size - 1 - x), MathF.Min(y, size - 1 - y)) / (float)WARN_BORDER;
                float a = Mathf.Clamp01(1f - d);
                tex.SetPixel(x, y, new Color(1, 1, 1, a * a));
            }
        tex.Apply();
        // 25 texels a unit: the border is about a tenth of the screen's width at the reference size
        var s = Sprite.Create(tex, 25f, new Vector4(WARN_BORDER, WARN_BORDER, WARN_BORDER, WARN_BORDER));
        s.name = "dalgona-warn";
        return s;
    }
}
