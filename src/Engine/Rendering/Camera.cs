using System.Numerics;

namespace Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A perspective (or orthographic) view of the world. Screen points are pixels with the origin at
/// the bottom left and z the distance along the view direction; viewport points run 0..1.
/// <see cref="main"/> is the first enabled camera tagged "MainCamera".
/// </summary>
public sealed class Camera : Component, IToggleable
{
    public const string MainCameraTag = "MainCamera";
    private static readonly List<Camera> All = new();

    public bool enabled { get; set; } = true;
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public float depth { get; set; }
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.49f, 0.66f, 0.84f);
    /// <summary>Layers drawn by this camera (bit per layer).</summary>
    public int cullingMask { get; set; } = -1;
    /// <summary>Normalised viewport rectangle of the screen this camera draws into.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    public int pixelWidth => Math.Max(1, (int)(Screen.width * rect.width));
    public int pixelHeight => Math.Max(1, (int)(Screen.height * rect.height));
    public float aspect => pixelWidth / (float)pixelHeight;

    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in All)
                if (!c.IsDestroyed && c.enabled && c.gameObject.activeInHierarchy && c.gameObject.CompareTag(MainCameraTag))
                    if (best is null || c.depth > best.depth) best = c;
            return best;
        }
    }

    public static IReadOnlyList<Camera> allCameras => All.Where(c => !c.IsDestroyed && c.enabled && c.gameObject.activeInHierarchy).OrderBy(c => c.depth).ToList();

    internal override void OnAttached() { if (!All.Contains(this)) All.Add(this); }
    internal override void OnDetached() => All.Remove(this);
    [StaticReset]
    internal static void ResetAll() => All.Clear();

    /// <summary>World to view space: x right, y up, z forward (distance in front of the camera).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var r = Quaternion.Inverse(t.rotation);
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(r);
        }
    }

    /// <summary>View to world: the inverse of <see cref="worldToCameraMatrix"/> (the camera's placement without scale).</summary>
    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        }
    }

    /// <summary>The projection for this camera's own aspect; see <see cref="GetProjectionMatrix"/>.</summary>
    public Matrix4x4 projectionMatrix => GetProjectionMatrix(aspect);

    /// <summary>
    /// View to clip space for a given aspect (width / height), row-vector convention
    /// (<c>clip = view * P</c>): view z forward maps to clip depth −w at the near plane and +w at
    /// the far plane; x right and y up stay as they are, so a backend with a right-handed clip space
    /// mirrors z before it projects.
    /// </summary>
    public Matrix4x4 GetProjectionMatrix(float aspectRatio)
    {
        float n = nearClipPlane, f = farClipPlane;
        if (aspectRatio <= 0f) aspectRatio = 1f;
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspectRatio;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float y = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            y / aspectRatio, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    /// <summary>The view volume for a given aspect (0: the camera's own), for culling.</summary>
    public Frustum GetFrustum(float aspectRatio = 0f)
        => Frustum.FromViewProjection(worldToCameraMatrix * GetProjectionMatrix(aspectRatio > 0f ? aspectRatio : aspect));

    public Vector3 WorldToViewportPoint(Vector3 world) => GetViewportMapping().WorldToViewport(world);

    public Vector3 WorldToScreenPoint(Vector3 world) => GetViewportMapping().WorldToScreen(world);

    /// <summary>
    /// The camera's world-to-viewport mapping as it stands now: code that maps many points in one
    /// frame (a crowd's name tags) reads the camera's placement and lens once, not once per point.
    /// </summary>
    public ViewportMapping GetViewportMapping()
        => new(worldToCameraMatrix, orthographic, orthographicSize, aspect, 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f), rect, Screen.width, Screen.height);

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = rect;
        return new Vector3((screen.X / Screen.width - r.x) / r.width, (screen.Y / Screen.height - r.y) / r.height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 vp)
    {
        var r = rect;
        return new Vector3((r.x + vp.X * r.width) * Screen.width, (r.y + vp.Y * r.height) * Screen.height, vp.Z);
    }

    /// <summary>The ray from the camera through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 vp)
    {
        var t = transform;
        float nx = vp.X * 2f - 1f, ny = vp.Y * 2f - 1f;
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspect;
            var origin = t.position + t.right * (nx * w) + t.up * (ny * h);
            return new Ray(origin, t.forward);
        }
        float tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        var dirLocal = new Vector3(nx * tan * aspect, ny * tan, 1f);
        return new Ray(t.position, Vector3.Transform(dirLocal, t.rotation));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 vp)
    {
        var ray = ViewportPointToRay(vp);
        if (orthographic) return ray.origin + ray.direction * vp.Z;
        // z is the depth along the view axis, not the ray length
        float cos = Vector3.Dot(ray.direction, transform.forward);
        return ray.origin + ray.direction * (vp.Z / MathF.Max(cos, 1e-6f));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));
}

/// <summary>A camera's world-to-viewport and world-to-screen mapping, taken at one moment (<see cref="Camera.GetViewportMapping"/>).</summary>
public readonly struct ViewportMapping
{
    private readonly Matrix4x4 _view;
    private readonly bool _orthographic;
    private readonly float _orthographicSize, _aspect, _focal;
    private readonly Rect _rect;
    private readonly int _screenWidth, _screenHeight;

    internal ViewportMapping(Matrix4x4 view, bool orthographic, float orthographicSize, float aspect, float focal, Rect rect, int screenWidth, int screenHeight)
    {
        _view = view; _orthographic = orthographic; _orthographicSize = orthographicSize; _aspect = aspect; _focal = focal;
        _rect = rect; _screenWidth = screenWidth; _screenHeight = screenHeight;
    }

    /// <summary>Viewport point (0..1 across the view) with z the distance in front of the camera.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var v = Vector3.Transform(world, _view);
        float x, y;
        if (_orthographic)
        {
            float h = _orthographicSize; float w = h * _aspect;
            x = v.X / w; y = v.Y / h;
        }
        else
        {
            float f = _focal;
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            x = v.X * f / _aspect / z;
            y = v.Y * f / z;
        }
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, v.Z);
    }

    /// <summary>Screen point in pixels (origin bottom left) with z the distance in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world) => ViewportToScreen(WorldToViewport(world));

    /// <summary>A viewport point of this mapping in screen pixels.</summary>
    public Vector3 ViewportToScreen(Vector3 vp)
    {
        var r = _rect;
        return new Vector3((r.x + vp.X * r.width) * _screenWidth, (r.y + vp.Y * r.height) * _screenHeight, vp.Z);
    }
}
