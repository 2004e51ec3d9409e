using Engine;

namespace Orvane.Content;

/// <summary>
/// How an icon is drawn: its tint and whether the sprite keeps its aspect inside the box. Icons never
/// catch touches, so a button under them still gets the press. A colour converts to a style, so
/// <c>UiKit.Icon(parent, "Pin", sprite, Place.Center(0, 94, 60), Palette.Gold)</c> reads as it should.
/// </summary>
public sealed record IconStyle(Color Color, bool PreserveAspect = true)
{
    /// <summary>The sprite's own colours.</summary>
    public static readonly IconStyle Plain = new(Palette.White);

    /// <summary>A plain tint.</summary>
    public static implicit operator IconStyle(Color color) => new(color);
}
