using System.Numerics;

namespace Engine.UI;

/// <summary>Conversions between screen pixels (origin bottom left), world space and UI rectangles.
/// Pass no camera for overlay canvases, whose world space is the screen.</summary>
public static class RectTransformUtility
{
    /// <summary>Where a screen point falls on the rectangle's plane, in its local space. False when the plane is edge-on.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        var l = rect.InverseTransformPoint(world);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>Where a screen point falls on the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        var ray = cam is null ? new Ray(new Vector3(screenPoint, -100000f), Vec3.Forward) : cam.ScreenPointToRay(screenPoint);
        var normal = Vector3.Transform(Vec3.Back, rect.rotation);
        var plane = new Plane(normal, rect.position);
        float vdot = Vector3.Dot(ray.direction, plane.normal);
        if (MathF.Abs(vdot) < 1e-6f) return false;
        float enter = (-Vector3.Dot(ray.origin, plane.normal) - plane.distance) / vdot;
        if (cam is not null && enter < 0) return false;
        worldPoint = ray.GetPoint(enter);
        return true;
    }

    /// <summary>Whether a screen point lies inside the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p)) return false;
        var r = rect.rect;
        return p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
    }

    /// <summary>A world point in screen pixels: through the camera, or as is without one (overlay space).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
