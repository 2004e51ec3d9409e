using System.Numerics;
using Engine;
using Engine.UI;
using Color = Engine.Color;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>Textures drawn in code for this game: small made-up flags for the name tags, the warning vignette and the alive-counter figure.</summary>
internal static class RLGL_Flags
{
    private const int W = 24, H = 16;
    private static Sprite?[]? _flags;
    private static Sprite? _vignette, _person;

    [StaticReset]
    private static void ResetStatics() { _flags = null; _vignette = null; _person = null; }

    private static readonly Color[] Inks =
    [
        Color.FromBytes(235, 78, 90), Color.FromBytes(46, 158, 148), Color.FromBytes(255, 197, 61), Color.FromBytes(92, 160, 224),
        Color.FromBytes(246, 238, 220), Color.FromBytes(150, 126, 206), Color.FromBytes(40, 44, 70), Color.FromBytes(112, 178, 92),
    ];

    /// <summary>Twelve flags: stripes, bands, a cross or a disc in pairs and triples of our palette.</summary>
    public static Sprite?[] All()
    {
        if (_flags is not null) return _flags;
        var list = new List<Sprite?>();
        for (int i = 0; i < 12; i++)
        {
            var a = Inks[i % Inks.Length]; var b = Inks[(i * 3 + 1) % Inks.Length]; var c = Inks[(i * 5 + 4) % Inks.Length];
            int pattern = i % 4;
            list.Add(Draw((x, y) => pattern switch
            {
                0 => x < W / 3 ? a : x < 2 * W / 3 ? b : c,                         // three upright bands
                1 => y < H / 2 ? a : b,                                             // two stripes
                2 => Math.Abs(x - W / 3) <= 1 || Math.Abs(y - H / 2) <= 1 ? b : a,   // an offset cross
                _ => (x - W / 2f) * (x - W / 2f) + (y - H / 2f) * (y - H / 2f) < 16 ? c : a, // a disc
            }, W, H));
        }
        return _flags = list.ToArray();
    }

    /// <summary>White towards the edges, clear in the middle; the image colour tints it.</summary>
    public static Sprite Vignette() => _vignette ??= Draw((x, y) =>
    {
        float u = (x + 0.5f) / 64f * 2f - 1f, v = (y + 0.5f) / 64f * 2f - 1f;
        float d = MathF.Max(MathF.Abs(u), MathF.Abs(v)) * 0.7f + new Vector2(u, v).Length() * 0.3f;
        float a = Mathf.Clamp01((d - 0.62f) / 0.38f);
        return new Color(1, 1, 1, a * a);
    }, 64, 64);

    /// <summary>A small standing figure.</summary>
    public static Sprite Person() => _person ??= Draw((x, y) =>
    {
        float u = (x + 0.5f) / 64f, v = (y + 0.5f) / 64f;
        bool head = (u - 0.5f) * (u - 0.5f) + (v - 0.8f) * (v - 0.8f) < 0.018f;
        bool body = MathF.Abs(u - 0.5f) < 0.2f - (v < 0.35f ? 0.05f : 0f) && v > 0.08f && v < 0.62f;
        return head || body ? Color.White : Color.Clear;
    }, 64, 64);

    private static Sprite Draw(Func<int, int, Color> pixel, int w, int h)
    {
        var tex = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, y, pixel(x, y));
        tex.Apply();
        return Sprite.Create(tex);
    }
}
