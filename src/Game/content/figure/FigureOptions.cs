using Engine;

namespace Orvane.Content.Figure;

/// <summary>The look of one humanoid figure: top and trouser colours, skin and hair, and the number or mark on its back.</summary>
public sealed record FigureOptions
{
    /// <summary>Colour of the top (and of the trousers when <see cref="Trousers"/> is not set).</summary>
    public Color Suit { get; init; } = FigurePalette.SuitTeal;
    /// <summary>Colour of the trousers; null wears the top's colour.</summary>
    public Color? Trousers { get; init; }
    /// <summary>Colour of the stripes, collar and shoes.</summary>
    public Color Trim { get; init; } = FigurePalette.TrimCream;
    public Color Skin { get; init; } = FigurePalette.SkinMid;
    public Color Hair { get; init; } = FigurePalette.HairDark;
    /// <summary>Number on the back (0..999, printed without leading zeros), or negative for none.</summary>
    public int Number { get; init; } = -1;
    /// <summary>The player's own mark, a diamond on the back and chest, in place of a number.</summary>
    public bool PlayerMark { get; init; }
    /// <summary>Uniform size of the whole figure (1 ≈ 1.8 units tall).</summary>
    public float Scale { get; init; } = 1f;
    /// <summary>Adds an <see cref="Animator"/> playing the shared clip library on the figure's root.</summary>
    public bool WithAnimator { get; init; } = true;
}

/// <summary>The colours our figures wear: soft, clearly separate tops over a few darker trousers, and the player's own pair.</summary>
public static class FigurePalette
{
    public static readonly Color SuitTeal = Color.FromBytes(46, 158, 148);
    public static readonly Color SuitCoral = Color.FromBytes(235, 112, 96);
    public static readonly Color SuitMustard = Color.FromBytes(226, 178, 64);
    public static readonly Color SuitLilac = Color.FromBytes(150, 126, 206);
    public static readonly Color SuitSky = Color.FromBytes(92, 160, 224);
    public static readonly Color SuitLeaf = Color.FromBytes(112, 178, 92);
    public static readonly Color TrimCream = Color.FromBytes(246, 238, 220);
    public static readonly Color TrimInk = Color.FromBytes(40, 44, 70);
    public static readonly Color BottomNight = Color.FromBytes(44, 50, 90);
    public static readonly Color BottomSlate = Color.FromBytes(84, 90, 110);
    public static readonly Color BottomDenim = Color.FromBytes(64, 98, 150);
    public static readonly Color BottomOlive = Color.FromBytes(96, 104, 62);
    public static readonly Color BottomSand = Color.FromBytes(214, 196, 160);
    /// <summary>The player's pair: a gold top that no crowd wears over night-blue trousers.</summary>
    public static readonly Color PlayerTop = Color.FromBytes(255, 197, 61);
    public static readonly Color PlayerBottom = BottomNight;
    public static readonly Color SkinLight = Color.FromBytes(246, 214, 182);
    public static readonly Color SkinMid = Color.FromBytes(214, 168, 126);
    public static readonly Color SkinDeep = Color.FromBytes(142, 98, 70);
    public static readonly Color HairDark = Color.FromBytes(52, 40, 36);
    public static readonly Color HairBrown = Color.FromBytes(120, 76, 44);
    public static readonly Color HairBlond = Color.FromBytes(230, 196, 120);

    /// <summary>Suit colours a crowd draws from.</summary>
    public static readonly Color[] Suits = [SuitTeal, SuitCoral, SuitMustard, SuitLilac, SuitSky, SuitLeaf];
    public static readonly Color[] Skins = [SkinLight, SkinMid, SkinDeep];
    public static readonly Color[] Hairs = [HairDark, HairBrown, HairBlond];
    public static readonly Color[] Bottoms = [BottomNight, BottomSlate, BottomDenim, BottomOlive, BottomSand];
    public static readonly Color[] Trims = [TrimCream, TrimInk, Color.White];

    /// <summary>The player's own look at <paramref name="scale"/>: its colour pair and its mark.</summary>
    public static FigureOptions Player(float scale = 1f) => new()
    {
        Suit = PlayerTop, Trousers = PlayerBottom, Trim = TrimCream, Skin = SkinMid, Hair = HairDark, PlayerMark = true, Scale = scale, WithAnimator = false,
    };
}
