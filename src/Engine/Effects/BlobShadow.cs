using System.Numerics;

namespace Engine;

/// <summary>Finds the ground height below a point, or returns false when there is none (set by the physics side or the game).</summary>
public delegate bool GroundProbe(Vector3 from, out float groundHeight);

/// <summary>
/// A soft dark disc on the ground under an object (figures), drawn by the backend after the
/// opaque pass. The ground is the plane at <see cref="groundHeight"/>, or what
/// <see cref="BlobShadow.probe"/> finds when set and <see cref="useProbe"/> is on. The disc shrinks
/// and fades as the object rises, and is gone at <see cref="fadeHeight"/> above the ground.
/// </summary>
public sealed class BlobShadow : Component, IToggleable
{
    [SerializeField] private bool _enabled = true;
    internal int RegistrySlot = -1;

    [StaticReset]
    private static void ResetStatics() => probe = null;

    /// <summary>The run's ground finder, if any (a ray cast down against the ground layer).</summary>
    public static GroundProbe? probe { get; set; }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) RenderRegistry.Current.BlobShadows.Set(this, value && gameObject.activeInHierarchy);
        }
    }

    /// <summary>Diameter of the disc on the ground, in world units (before the object's scale).</summary>
    public float size { get; set; } = 1f;
    /// <summary>0 … 1: opacity at the centre of the disc.</summary>
    public float darkness { get; set; } = 0.45f;
    /// <summary>0 … 1: how much of the radius is a soft edge.</summary>
    public float softness { get; set; } = 0.6f;
    public float groundHeight { get; set; }
    public bool useProbe { get; set; } = true;
    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float fadeHeight { get; set; } = 4f;
    /// <summary>Offset from the object's position, in world space, before dropping to the ground.</summary>
    public Vector3 offset { get; set; }

    /// <summary>
    /// Where to draw: the centre on the ground, the radius and the opacity now. False when there is
    /// nothing to draw (below the ground, too high, no ground found).
    /// </summary>
    public bool GetPlacement(out Vector3 center, out float radius, out float alpha)
    {
        var p = transform.position + offset;
        float ground = groundHeight;
        if (useProbe && probe is { } pr && pr(p, out float found)) ground = found;
        float h = p.Y - ground;
        center = new Vector3(p.X, ground, p.Z);
        var s = transform.lossyScale;
        float k = fadeHeight > 1e-4f ? Mathf.Clamp01(h / fadeHeight) : 0f;
        radius = size * 0.5f * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) * (1f - 0.4f * k);
        alpha = Mathf.Clamp01(darkness) * (1f - k);
        return h >= -0.01f && alpha > 0f && radius > 0f;
    }

    internal override void OnActiveChanged(bool activeAndEnabled) => RenderRegistry.Current.BlobShadows.Set(this, activeAndEnabled && !IsDestroyed);
}
