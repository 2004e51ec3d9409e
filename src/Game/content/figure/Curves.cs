using Engine;

namespace Orvane.Content.Figure;

/// <summary>Curves for the figure clips the games write key by key.</summary>
public static class Curves
{
    /// <summary>A curve through (time, value) keys.</summary>
    public static AnimationCurve Keys(params (float t, float v)[] keys)
        => new(keys.Select(k => new Keyframe(k.t, k.v)).ToArray());
}
