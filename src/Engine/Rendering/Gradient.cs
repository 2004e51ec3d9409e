/*
 * Turns a time from 0 to 1 into a colour by searching two independent key arrays, one for colour
 * and one for alpha. SetKeys sorts and stores them, the factory methods build through it, and
 * Evaluate reads them afresh on each call. Evaluate needs both arrays non-empty and in ascending
 * time order, which SetKeys and the initial values provide.
 */
namespace Engine;

public readonly record struct GradientColorKey(Color color, float time);
public readonly record struct GradientAlphaKey(float alpha, float time);

/// <summary>A colour ramp over 0 … 1 with separate colour and alpha keys, blended linearly between keys.</summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    /// <summary>
    /// Hands out the stored array, so writing an element changes this gradient at once and a
    /// changed time is not re-sorted.
    /// </summary>
    public GradientColorKey[] colorKeys => _colorKeys;
    public GradientAlphaKey[] alphaKeys => _alphaKeys;

    /// <summary>Sets both key lists (each sorted by time; an empty list means white / opaque).</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        // The sort is stable, so keys with equal times keep the caller's order and form a hard
        // step in Evaluate.
        _colorKeys = colorKeys.Length == 0 ? [new(Color.White, 0f)] : colorKeys.OrderBy(k => k.time).ToArray();
        _alphaKeys = alphaKeys.Length == 0 ? [new(1f, 0f)] : alphaKeys.OrderBy(k => k.time).ToArray();
    }

    /// <summary>From one colour to another, alpha included.</summary>
    public static Gradient FromTo(Color start, Color end)
    {
        var g = new Gradient();
        g.SetKeys([new(start, 0f), new(end, 1f)], [new(start.a, 0f), new(end.a, 1f)]);
        return g;
    }

    /// <summary>Constant colour, fading out in the last part of life from <paramref name="fadeFrom"/> on.</summary>
    public static Gradient FadeOut(Color color, float fadeFrom = 0.5f)
    {
        var g = new Gradient();
        // With alpha 1 and fadeFrom 0.5, t = 0.75 gives (0.75 - 0.5) / 0.5 = 0.5, so alpha 0.5.
        // With fadeFrom 1 the alpha never drops, as t = 1 stops at the middle key.
        g.SetKeys([new(color, 0f)], [new(color.a, 0f), new(color.a, Mathf.Clamp01(fadeFrom)), new(0f, 1f)]);
        return g;
    }

    public Color Evaluate(float t)
    {
        t = Mathf.Clamp01(t);
        var ck = _colorKeys;
        Color c = ck[0].color;
        if (t > ck[0].time)
        {
            // Holds the last key's colour when t lies beyond every key.
            c = ck[^1].color;
            for (int i = 1; i < ck.Length; i++)
                if (t <= ck[i].time)
                {
                    float span = ck[i].time - ck[i - 1].time;
                    c = Color.Lerp(ck[i - 1].color, ck[i].color, span > 0f ? (t - ck[i - 1].time) / span : 1f);
                    break;
                }
        }
        var ak = _alphaKeys;
        float a = ak[0].alpha;
        if (t > ak[0].time)
        {
            a = ak[^1].alpha;
            for (int i = 1; i < ak.Length; i++)
                if (t <= ak[i].time)
                {
                    float span = ak[i].time - ak[i - 1].time;
                    a = Mathf.Lerp(ak[i - 1].alpha, ak[i].alpha, span > 0f ? (t - ak[i - 1].time) / span : 1f);
                    break;
                }
        }
        // Alpha comes from the alpha keys only; the alpha inside the colour keys is overwritten
        // here.
        return c with { a = a };
    }

    public Gradient Clone()
    {
        var g = new Gradient();
        g._colorKeys = (GradientColorKey[])_colorKeys.Clone();
        g._alphaKeys = (GradientAlphaKey[])_alphaKeys.Clone();
        return g;
    }
}
