using Engine;
using Engine.UI;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>Code-drawn pictures of the tug of war, made once per run.</summary>
public static class TugOfWarSprites
{
    /// <summary>
    /// A glow along the four edges fading inward, for the alert border stretched over a portrait
    /// screen: the band is 10 % of the width at the sides and of the same pixel depth at top and bottom.
    /// </summary>
    public static Sprite EdgeGlow => Orvane.Content.Sprites.EdgeGlow(0.1f);
}
