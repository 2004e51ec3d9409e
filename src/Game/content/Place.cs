using System.Numerics;

namespace Orvane.Content;

/// <summary>
/// Where a UI rectangle sits in its parent, in reference-canvas units: <see cref="Anchor"/> is a point of
/// the parent (0..1 on each axis, (0, 0) bottom left) that is also the rectangle's own pivot,
/// <see cref="Position"/> the offset of the pivot from that point (y up), and <see cref="Size"/> the
/// rectangle's width and height.
/// </summary>
/// <example>
/// <code>
/// Place.Top(0, -56, 1020, 400)                 // a card hanging 56 below the top edge
/// Place.Center(0, 50, 170)                     // a 170 × 170 square just above the middle
/// Place.BottomLeft(new Vector2(24, 24), size)  // the same from vectors
/// place with { Position = new Vector2(0, 90) } // a copy moved elsewhere
/// </code>
/// </example>
public readonly record struct Place(Vector2 Anchor, Vector2 Position, Vector2 Size)
{
    /// <summary>Anchored at (<paramref name="ax"/>, <paramref name="ay"/>) of the parent.</summary>
    public static Place At(float ax, float ay, Vector2 position, Vector2 size) => new(new Vector2(ax, ay), position, size);

    /// <summary>Anchored at the parent's centre.</summary>
    public static Place Center(Vector2 position, Vector2 size) => At(0.5f, 0.5f, position, size);
    /// <inheritdoc cref="Center(Vector2, Vector2)"/>
    public static Place Center(float x, float y, float width, float height) => Center(new Vector2(x, y), new Vector2(width, height));
    /// <summary>A square anchored at the parent's centre.</summary>
    public static Place Center(float x, float y, float side) => Center(x, y, side, side);
    /// <inheritdoc cref="Center(float, float, float)"/>
    public static Place Center(Vector2 position, float side) => Center(position, new Vector2(side, side));

    /// <summary>Anchored at the middle of the parent's top edge.</summary>
    public static Place Top(Vector2 position, Vector2 size) => At(0.5f, 1f, position, size);
    /// <inheritdoc cref="Top(Vector2, Vector2)"/>
    public static Place Top(float x, float y, float width, float height) => Top(new Vector2(x, y), new Vector2(width, height));

    /// <summary>Anchored at the middle of the parent's bottom edge.</summary>
    public static Place Bottom(Vector2 position, Vector2 size) => At(0.5f, 0f, position, size);
    /// <inheritdoc cref="Bottom(Vector2, Vector2)"/>
    public static Place Bottom(float x, float y, float width, float height) => Bottom(new Vector2(x, y), new Vector2(width, height));

    /// <summary>Anchored at the middle of the parent's left edge.</summary>
    public static Place Left(Vector2 position, Vector2 size) => At(0f, 0.5f, position, size);
    /// <inheritdoc cref="Left(Vector2, Vector2)"/>
    public static Place Left(float x, float y, float width, float height) => Left(new Vector2(x, y), new Vector2(width, height));

    /// <summary>Anchored at the middle of the parent's right edge.</summary>
    public static Place Right(Vector2 position, Vector2 size) => At(1f, 0.5f, position, size);
    /// <inheritdoc cref="Right(Vector2, Vector2)"/>
    public static Place Right(float x, float y, float width, float height) => Right(new Vector2(x, y), new Vector2(width, height));

    /// <summary>Anchored at the parent's top-left corner.</summary>
    public static Place TopLeft(Vector2 position, Vector2 size) => At(0f, 1f, position, size);
    /// <inheritdoc cref="TopLeft(Vector2, Vector2)"/>
    public static Place TopLeft(float x, float y, float width, float height) => TopLeft(new Vector2(x, y), new Vector2(width, height));

    /// <summary>Anchored at the parent's top-right corner.</summary>
    public static Place TopRight(Vector2 position, Vector2 size) => At(1f, 1f, position, size);
    /// <inheritdoc cref="TopRight(Vector2, Vector2)"/>
    public static Place TopRight(float x, float y, float width, float height) => TopRight(new Vector2(x, y), new Vector2(width, height));

    /// <summary>Anchored at the parent's bottom-left corner.</summary>
    public static Place BottomLeft(Vector2 position, Vector2 size) => At(0f, 0f, position, size);
    /// <inheritdoc cref="BottomLeft(Vector2, Vector2)"/>
    public static Place BottomLeft(float x, float y, float width, float height) => BottomLeft(new Vector2(x, y), new Vector2(width, height));

    /// <summary>Anchored at the parent's bottom-right corner.</summary>
    public static Place BottomRight(Vector2 position, Vector2 size) => At(1f, 0f, position, size);
    /// <inheritdoc cref="BottomRight(Vector2, Vector2)"/>
    public static Place BottomRight(float x, float y, float width, float height) => BottomRight(new Vector2(x, y), new Vector2(width, height));

    /// <summary>The same place moved by (<paramref name="dx"/>, <paramref name="dy"/>).</summary>
    public Place Moved(float dx, float dy) => this with { Position = Position + new Vector2(dx, dy) };
}
