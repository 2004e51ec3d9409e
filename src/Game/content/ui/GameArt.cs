using System.Numerics;
using Engine;
using Engine.UI;
using static Orvane.Content.Coverage;

namespace Orvane.Content.UI;

/// <summary>
/// Pictures of the six mini-games and a few screen shapes, drawn in code as white on transparent
/// and tinted by the image colour. Made once per run on first use.
/// </summary>
public static class GameArt
{
    /// <summary>Display names of the six games, in cycle order.</summary>
    public static readonly string[] GameTitles = ["Red Light", "Candy Cut", "Tug of War", "Marbles", "Glass Steps", "Final Dash"];

    /// <summary>Accent colour of each game, in cycle order.</summary>
    public static readonly Color[] GameColors =
    [
        Palette.Coral, Palette.Gold, Palette.Mint, Palette.Sky, Color.FromBytes(0xB3, 0x8C, 0xFF), Color.FromBytes(0xFF, 0x9A, 0x4D),
    ];

    /// <summary>The picture of game <paramref name="index"/> (0 to 5).</summary>
    public static Sprite GameIcon(int index) => Get("g-" + Clamp(index), IconShape(index));

    /// <summary>A filled disc with the picture of game <paramref name="index"/> cut out of it, so what lies behind shows through.</summary>
    public static Sprite GameBadge(int index)
    {
        var icon = IconShape(index);
        return Get("b-" + Clamp(index), (x, y) => Disc(x, y, 0.5f, 0.5f, 0.48f) * (1f - icon((x - 0.5f) / 0.64f + 0.5f, (y - 0.5f) / 0.64f + 0.5f)));
    }

    private static int Clamp(int index) => Math.Clamp(index, 0, 5);

    private static Func<float, float, float> IconShape(int index) => Clamp(index) switch
    {
        0 => TrafficLight,
        1 => Candy,
        2 => Rope,
        3 => Marbles,
        4 => GlassPanels,
        _ => Flag,
    };

    /// <summary>An open ring for spinners (three quarters of a circle).</summary>
    public static Sprite Arc => Get("arc", (x, y) =>
    {
        float ring = MathF.Min(Disc(x, y, 0.5f, 0.5f, 0.46f), 1f - Disc(x, y, 0.5f, 0.5f, 0.34f));
        return ring * (x < 0.5f && y > 0.5f ? 0f : 1f);
    });

    /// <summary>A downward-pointing marker for "you are here".</summary>
    public static Sprite Pin => Get("pin", (x, y) => MathF.Max(Disc(x, y, 0.5f, 0.62f, 0.3f), Triangle(x, y, new(0.26f, 0.5f), new(0.74f, 0.5f), new(0.5f, 0.06f))) * (1f - Disc(x, y, 0.5f, 0.62f, 0.12f)));

    /// <summary>A down arrow in a tray, for the update popup.</summary>
    public static Sprite Download => Get("download", (x, y) => MathF.Max(MathF.Max(Segment(x, y, 0.5f, 0.86f, 0.5f, 0.38f, 0.07f), Triangle(x, y, new(0.26f, 0.46f), new(0.74f, 0.46f), new(0.5f, 0.2f))),
        MathF.Max(Segment(x, y, 0.14f, 0.12f, 0.86f, 0.12f, 0.05f), MathF.Max(Segment(x, y, 0.14f, 0.12f, 0.14f, 0.32f, 0.05f), Segment(x, y, 0.86f, 0.12f, 0.86f, 0.32f, 0.05f)))));

    /// <summary>A camera-shaped mark for the photo page link.</summary>
    public static Sprite PhotoMark => Get("photo", (x, y) => MathF.Max(RoundBox(x, y, 0.12f, 0.2f, 0.88f, 0.74f, 0.12f) * (1f - Disc(x, y, 0.5f, 0.46f, 0.2f)), Disc(x, y, 0.5f, 0.46f, 0.12f)));

    /// <summary>A screen with a play mark for the video channel link.</summary>
    // a movie camera: body with two film reels and a lens cone, our own mark for "watch a video"
    public static Sprite VideoMark => Get("video", (x, y) => MathF.Max(MathF.Max(RoundBox(x, y, 0.08f, 0.2f, 0.66f, 0.56f, 0.06f),
        Triangle(x, y, new(0.62f, 0.38f), new(0.94f, 0.2f), new(0.94f, 0.56f))),
        MathF.Max(Disc(x, y, 0.24f, 0.7f, 0.13f), Disc(x, y, 0.5f, 0.7f, 0.13f))));

    /// <summary>A musical note for the short-clip page link.</summary>
    public static Sprite ClipMark => Get("clip", (x, y) => MathF.Max(MathF.Max(Disc(x, y, 0.36f, 0.26f, 0.14f), Segment(x, y, 0.48f, 0.26f, 0.48f, 0.84f, 0.05f)), Segment(x, y, 0.48f, 0.84f, 0.74f, 0.7f, 0.06f)));

    // the game pictures share the run's sprite cache under their own prefix
    private static Sprite Get(string key, Func<float, float, float> coverage) => Sprites.Make("art-" + key, coverage);

    // a lamp housing with a lit top lamp (solid) and an unlit bottom lamp (a ring): readable without colour
    private static float TrafficLight(float x, float y)
    {
        float body = RoundBox(x, y, 0.3f, 0.08f, 0.7f, 0.92f, 0.14f);
        float holeTop = Disc(x, y, 0.5f, 0.69f, 0.13f) * (1f - Disc(x, y, 0.5f, 0.69f, 0.09f));
        float holeBottom = Disc(x, y, 0.5f, 0.31f, 0.13f);
        float lampBottom = Disc(x, y, 0.5f, 0.31f, 0.07f);
        return MathF.Max(body * (1f - holeTop) * (1f - holeBottom), lampBottom);
    }

    private static float Candy(float x, float y)
    {
        float disc = Disc(x, y, 0.5f, 0.5f, 0.44f);
        var p = new Vector2(x - 0.5f, y - 0.5f);
        float ang = MathF.Atan2(p.Y, p.X) - MathF.PI / 2;
        float k = MathF.PI * 2 / 5;
        float a = (((ang + k / 2) % k) + k) % k - k / 2;
        float starR = 0.12f + 0.14f * (1f - MathF.Abs(a) / (k / 2));
        float star = Mathf.Clamp01((starR - p.Length()) / Aa + 0.5f);
        float groove = star * (1f - Mathf.Clamp01((starR - 0.035f - p.Length()) / Aa + 0.5f));
        return disc * (1f - groove);
    }

    private static float Rope(float x, float y)
    {
        float rope = 0f;
        for (int i = 0; i < 5; i++)
        {
            float cx = 0.14f + i * 0.18f;
            rope = MathF.Max(rope, Segment(x, y, cx - 0.08f, 0.44f, cx + 0.08f, 0.56f, 0.06f));
        }
        float knot = Disc(x, y, 0.5f, 0.5f, 0.1f);
        float flag = Triangle(x, y, new(0.44f, 0.42f), new(0.56f, 0.42f), new(0.5f, 0.18f));
        return MathF.Max(MathF.Max(rope, knot), flag);
    }

    private static float Marbles(float x, float y)
    {
        float a = Disc(x, y, 0.34f, 0.36f, 0.22f) * (1f - Disc(x, y, 0.28f, 0.42f, 0.06f));
        float b = Disc(x, y, 0.7f, 0.32f, 0.16f) * (1f - Disc(x, y, 0.66f, 0.36f, 0.045f));
        float c = Disc(x, y, 0.6f, 0.72f, 0.14f) * (1f - Disc(x, y, 0.57f, 0.75f, 0.04f));
        return MathF.Max(a, MathF.Max(b, c));
    }

    // two columns of panels with one broken: the bridge of the memory game
    private static float GlassPanels(float x, float y)
    {
        float v = 0f;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 2; col++)
            {
                float x0 = 0.14f + col * 0.4f, y0 = 0.08f + row * 0.3f;
                float panel = RoundBox(x, y, x0, y0, x0 + 0.32f, y0 + 0.24f, 0.04f);
                if (row == 1 && col == 1) panel *= Segment(x, y, x0, y0, x0 + 0.32f, y0 + 0.24f, 0.5f) * (1f - Segment(x, y, x0 + 0.04f, y0 + 0.2f, x0 + 0.28f, y0 + 0.04f, 0.03f)) * 0.45f;
                v = MathF.Max(v, panel);
            }
        return v;
    }

    private static float Flag(float x, float y)
    {
        float pole = Segment(x, y, 0.28f, 0.08f, 0.28f, 0.9f, 0.04f);
        float cloth = Box(x, y, 0.3f, 0.5f, 0.82f, 0.88f);
        float check = ((int)(x * 8) + (int)(y * 8)) % 2 == 0 ? 1f : 0.35f;
        return MathF.Max(pole, cloth * check);
    }

}
