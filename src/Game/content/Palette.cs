/*
 * Holds one set of shared colour values, read by the named button, label and icon styles.
 */
using Engine;

namespace Orvane.Content;

/// <summary>The game's colours, named once. Screens and scenes take their colours from here.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromBytes(0x1B, 0x1F, 0x3B);
    public static readonly Color NightLight = Color.FromBytes(0x2C, 0x32, 0x5A);
    public static readonly Color Coral = Color.FromBytes(0xFF, 0x5A, 0x6E);
    public static readonly Color CoralDark = Color.FromBytes(0xD9, 0x3A, 0x52);
    public static readonly Color Mint = Color.FromBytes(0x2E, 0xC4, 0xA6);
    public static readonly Color MintDark = Color.FromBytes(0x1E, 0x95, 0x7E);
    public static readonly Color Sand = Color.FromBytes(0xF4, 0xE9, 0xD8);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC5, 0x3D);
    public static readonly Color Sky = Color.FromBytes(0x6E, 0xC6, 0xFF);
    public static readonly Color Grey = Color.FromBytes(0x8A, 0x8F, 0xA8);
    public static readonly Color White = Color.White;
    /// <summary>
    /// Black at 55 percent opacity, so what lies beneath stays visible.
    /// </summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    /// <summary>
    /// Copies Mint, and the next field Coral; static fields initialise in text order, so both must
    /// stay below those colours or they would hold a default value.
    /// </summary>
    public static readonly Color Success = Mint;
    public static readonly Color Failure = Coral;
    /// <summary>
    /// Has the bytes of Night but is set separately, so changing one leaves the other.
    /// </summary>
    public static readonly Color Text = Color.FromBytes(0x1B, 0x1F, 0x3B);
    public static readonly Color TextLight = Color.White;
    public static readonly Color Outline = new(0.05f, 0.06f, 0.12f, 0.85f);
}
