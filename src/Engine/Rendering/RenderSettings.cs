namespace Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// The scene-wide look: ambient light, fog and the sky gradient drawn behind everything (top,
/// horizon, bottom). Reset to the defaults at the start of every run; scene builders set them.
/// </summary>
public static class RenderSettings
{
    static RenderSettings() => ResetToDefaults();

    public static Color ambientLight { get; set; }
    public static float ambientIntensity { get; set; }
    public static bool fog { get; set; }
    public static Color fogColor { get; set; }
    public static FogMode fogMode { get; set; }
    /// <summary>Linear fog: distance where fog begins.</summary>
    public static float fogStartDistance { get; set; }
    /// <summary>Linear fog: distance where fog is complete.</summary>
    public static float fogEndDistance { get; set; }
    /// <summary>Exponential fog density.</summary>
    public static float fogDensity { get; set; }
    public static Color skyTopColor { get; set; }
    public static Color skyHorizonColor { get; set; }
    public static Color skyBottomColor { get; set; }
    /// <summary>The light that plays the sun; when unset the brightest directional light does.</summary>
    public static Light? sun { get; set; }

    internal readonly record struct Snapshot(Color Ambient, float AmbientIntensity, bool Fog, Color FogColor, FogMode FogMode,
        float FogStart, float FogEnd, float FogDensity, Color SkyTop, Color SkyHorizon, Color SkyBottom, Light? Sun);

    internal static Snapshot Capture() => new(ambientLight, ambientIntensity, fog, fogColor, fogMode, fogStartDistance, fogEndDistance,
        fogDensity, skyTopColor, skyHorizonColor, skyBottomColor, sun);

    internal static void Restore(in Snapshot s)
    {
        ambientLight = s.Ambient; ambientIntensity = s.AmbientIntensity; fog = s.Fog; fogColor = s.FogColor; fogMode = s.FogMode;
        fogStartDistance = s.FogStart; fogEndDistance = s.FogEnd; fogDensity = s.FogDensity;
        skyTopColor = s.SkyTop; skyHorizonColor = s.SkyHorizon; skyBottomColor = s.SkyBottom; sun = s.Sun;
    }

    /// <summary>The soft defaults: light grey-blue ambient, a pale sky, fog off.</summary>
    [StaticReset]
    public static void ResetToDefaults()
    {
        ambientLight = new Color(0.55f, 0.58f, 0.65f);
        ambientIntensity = 1f;
        fog = false;
        fogColor = new Color(0.78f, 0.85f, 0.92f);
        fogMode = FogMode.Linear;
        fogStartDistance = 30f;
        fogEndDistance = 120f;
        fogDensity = 0.01f;
        skyTopColor = new Color(0.42f, 0.62f, 0.88f);
        skyHorizonColor = new Color(0.82f, 0.89f, 0.95f);
        skyBottomColor = new Color(0.62f, 0.64f, 0.66f);
        sun = null;
    }

    /// <summary>How much fog covers a point at <paramref name="distance"/> from the camera: 0 clear … 1 all fog (0 with fog off).</summary>
    public static float FogAmount(float distance)
    {
        if (!fog) return 0f;
        switch (fogMode)
        {
            case FogMode.Linear:
                float span = fogEndDistance - fogStartDistance;
                return span <= 1e-6f ? (distance >= fogEndDistance ? 1f : 0f) : Mathf.Clamp01((distance - fogStartDistance) / span);
            case FogMode.Exponential:
                return 1f - MathF.Exp(-fogDensity * distance);
            default:
                float d = fogDensity * distance;
                return 1f - MathF.Exp(-d * d);
        }
    }
}
