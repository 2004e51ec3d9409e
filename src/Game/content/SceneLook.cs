using Engine;

namespace Orvane.Content;

/// <summary>The sky and the sun a game scene opens with, set up one way in every scene.</summary>
public static class SceneLook
{
    /// <summary>The sky's gradient and the ambient light; a null <paramref name="bottom"/> leaves the sky's lower colour as it is.</summary>
    public static void Sky(Color top, Color horizon, Color? bottom, Color ambient)
    {
        RenderSettings.skyTopColor = top;
        RenderSettings.skyHorizonColor = horizon;
        if (bottom is { } b) RenderSettings.skyBottomColor = b;
        RenderSettings.ambientLight = ambient;
    }

    /// <summary>The scene's sun: one directional light, aimed by <paramref name="pitch"/> and <paramref name="yaw"/> (degrees), with soft shadows unless told not to.</summary>
    public static Light Sun(float pitch, float yaw, float intensity, Color? color = null, bool shadows = true)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(pitch, yaw, 0f);
        sun.intensity = intensity;
        if (color is { } c) sun.color = c;
        if (shadows) sun.shadows = LightShadows.Soft;
        RenderSettings.sun = sun;
        return sun;
    }
}
