/*
 * Gives casts and area tests their basic geometry values. Ray and Plane normalise their vector in
 * the constructor, so the distances taken and returned by their methods are plain world lengths.
 * Bounds stores a centre and half size, Rect a corner and full size, and both work out their other
 * edges on each read.
 */
using System.Numerics;

namespace Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = direction.Normalized(); }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Ray({origin}, {direction})";
}

/// <summary>An infinite plane n·p + d = 0.</summary>
public readonly struct Plane
{
    public readonly Vector3 normal;
    public readonly float distance;
    /// <summary>
    /// The normalised field is used, not the parameter: normal (0, 2, 0) through y = 3 must give
    /// distance -3, not -6.
    /// </summary>
    public Plane(Vector3 normal, Vector3 point) { this.normal = normal.Normalized(); distance = -Vector3.Dot(this.normal, point); }
    public bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.direction, normal);
        float ndot = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(vdot) < 1e-8f) { enter = 0; return false; }
        // Plane y = 2 has distance -2; a ray from y = 5 straight down gives vdot -1 and ndot -3,
        // so enter is 3. A plane behind the origin returns false but leaves a negative enter.
        enter = ndot / vdot;
        return enter > 0f;
    }
    public float GetDistanceToPoint(Vector3 p) => Vector3.Dot(normal, p) + distance;
}

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center, extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size { get => extents * 2f; set => extents = value * 0.5f; }
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public void Encapsulate(Vector3 p)
    {
        // Both corners are read before center changes, since min and max derive from it.
        var mn = Vector3.Min(min, p); var mx = Vector3.Max(max, p);
        center = (mn + mx) * 0.5f; extents = (mx - mn) * 0.5f;
    }
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
}

/// <summary>A 2D rectangle (x, y is the lower-left corner in screen and UI space).</summary>
public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    /// <summary>
    /// Lower edges count and upper ones don't, so a point on the seam of two adjoining rectangles
    /// lies in just one.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    public override string ToString() => $"Rect({x}, {y}, {width}, {height})";
}
