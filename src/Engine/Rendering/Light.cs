using System.Numerics;

namespace Engine;

public enum LightType { Directional, Point }

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light. A directional light shines along its object's forward axis from infinitely far; a
/// point light shines from its position and fades to nothing at <see cref="range"/>. Listed in the
/// <see cref="RenderRegistry"/> while enabled and active.
/// </summary>
public sealed class Light : Component, IToggleable
{
    [SerializeField] private bool _enabled = true;
    internal int RegistrySlot = -1;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) RenderRegistry.Current.Lights.Set(this, value && gameObject.activeInHierarchy);
        }
    }

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.White;
    public float intensity { get; set; } = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float range { get; set; } = 10f;
    public LightShadows shadows { get; set; } = LightShadows.None;
    /// <summary>0 … 1: how dark the shadows of this light are.</summary>
    public float shadowStrength { get; set; } = 1f;

    /// <summary>The direction the light travels (a directional light's forward axis).</summary>
    public Vector3 direction => transform.forward;

    /// <summary>Colour times intensity.</summary>
    public Color finalColor => new(color.r * intensity, color.g * intensity, color.b * intensity, 1f);

    internal override void OnActiveChanged(bool activeAndEnabled) => RenderRegistry.Current.Lights.Set(this, activeAndEnabled && !IsDestroyed);
}
