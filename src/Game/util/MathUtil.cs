using Engine;

namespace Orvane.Util;

/// <summary>Maps a value between two bounds to a fraction, and interpolates with that fraction.</summary>
public static class MathUtil
{
    /// <summary>Where <paramref name="factor"/> lies between <paramref name="a"/> and <paramref name="b"/>, clamped to [0, 1]; b may be below a.</summary>
    public static float Calc_Percent_Between_A_and_B(float a, float b, float factor)
    {
        if (Mathf.Approximately(a, b)) return factor < a ? 0f : 1f;
        return Mathf.Clamp01((factor - a) / (b - a));
    }

    /// <summary><paramref name="aValue"/> + (<paramref name="bValue"/> − <paramref name="aValue"/>) × the fraction of <see cref="Calc_Percent_Between_A_and_B"/>.</summary>
    public static float Lerp_Percent_Between_A_and_B(float a, float b, float factor, float aValue, float bValue)
        => aValue + (bValue - aValue) * Calc_Percent_Between_A_and_B(a, b, factor);
}
