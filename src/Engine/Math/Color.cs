/*
 * Holds a colour as four floats and converts it to and from HTML-style text. The arithmetic works
 * on each component, alpha included, and does not clamp, so results can leave the [0, 1] range;
 * ToHtml clamps when it writes. TryParseHtml resolves names itself and passes hex digits to
 * TryParseHex, after doubling the short forms. A failed parse returns false and leaves the colour
 * white.
 */
using System.Globalization;

namespace Engine;

/// <summary>Linear RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, Mathf.Clamp01(t));
    /// <summary>
    /// A t outside 0 to 1 extrapolates beyond the two colours; Lerp clamps t first to prevent that.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t)
        => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too, so darkening by 0.5 also halves the opacity; follow with WithAlpha to
    /// keep it.
    /// </summary>
    public static Color operator *(Color x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    /// <summary>From 0–255 byte components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a few colour names ("red", "white", …).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        // Indexing is valid here because blank text was rejected before the trim.
        if (text[0] != '#')
        {
            switch (text.ToLowerInvariant())
            {
                case "red": color = Red; return true;
                case "green": color = Green; return true;
                case "blue": color = Blue; return true;
                case "white": color = White; return true;
                case "black": color = Black; return true;
                // This is pure yellow, unlike the slightly warmer Yellow field, so the name and
                // the field do not compare equal.
                case "yellow": color = new Color(1, 1, 0); return true;
                case "orange": color = new Color(1, 0.65f, 0); return true;
                case "grey": case "gray": color = Gray; return true;
                case "cyan": color = new Color(0, 1, 1); return true;
                case "magenta": color = new Color(1, 0, 1); return true;
                default: return false;
            }
        }
        var hex = text.AsSpan(1);
        if (hex.Length == 3 || hex.Length == 4)
        {
            Span<char> expanded = stackalloc char[hex.Length * 2];
            // Doubles each digit, so "#F80" becomes "FF8800"; a fourth digit becomes the alpha
            // pair.
            for (int i = 0; i < hex.Length; i++) { expanded[2 * i] = hex[i]; expanded[2 * i + 1] = hex[i]; }
            return TryParseHex(expanded, out color);
        }
        return TryParseHex(hex, out color);
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = White;
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up one byte and full opacity fills the low one:
        // FF8800 becomes FF8800FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        // Each cast keeps only the lowest eight bits, which picks out one component per shift.
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Always writes eight digits, alpha last. Rounding rather than truncating lets byte values
    /// survive a round trip, and 0.5 becomes 127.5, then 128, written as 80.
    /// </summary>
    public string ToHtml() => $"#{(int)MathF.Round(Mathf.Clamp01(r) * 255):X2}{(int)MathF.Round(Mathf.Clamp01(g) * 255):X2}{(int)MathF.Round(Mathf.Clamp01(b) * 255):X2}{(int)MathF.Round(Mathf.Clamp01(a) * 255):X2}";
}
