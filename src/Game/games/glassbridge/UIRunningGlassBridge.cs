using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Pellor_Template.CustomEvent;

namespace Orvane.Game._5._Glass_bridge.Scripts.UI;

/// <summary>
/// The glass bridge's addition to the running screen: the "remember" guide over the first preview.
/// While it shows, its coloured words pulse between <see cref="normalStringColor"/> and
/// <see cref="blinkColor"/> (the colour of the solid panels' flash), so the eye that reads the
/// guide is drawn to the panels that flash the same green.
/// </summary>
public sealed partial class UIRunningGlassBridge : Behaviour
{
    /// <summary>Each half of the guide's pulse, seconds: about two pulses a second, calm enough to read through.</summary>
    public const float GUIDE_BLINK_HALF = 0.25f;

    public GameEvent? showRememberGuide, hideRememberGuide, blinkRememberGuide;
    public Text? rememberGuideText;
    public Color normalStringColor = Color.White;
    public Color blinkColor = Color.Green;

    [NonSerializedState] public Tween? colorChangeSeq;

    private Action? _show, _hide, _blink;
    private string? _normalText, _blinkText;

    [GeneratedRegex("<color=(.*?)>", RegexOptions.Singleline)]
    private static partial Regex ColorTag();

    protected override void Awake()
    {
        if (rememberGuideText != null) rememberGuideText.gameObject.SetActive(false);
        _show = ShowRememberGuide;
        _hide = HideRememberGuide;
        _blink = BlinkRememberGuide;
        showRememberGuide?.RegisterCallback(_show);
        hideRememberGuide?.RegisterCallback(_hide);
        blinkRememberGuide?.RegisterCallback(_blink);
    }

    protected override void OnDestroy()
    {
        if (_show is not null) showRememberGuide?.UnregisterCallback(_show);
        if (_hide is not null) hideRememberGuide?.UnregisterCallback(_hide);
        if (_blink is not null) blinkRememberGuide?.UnregisterCallback(_blink);
        StopBlink();
    }

    public void ShowRememberGuide()
    {
        if (rememberGuideText == null) return;
        rememberGuideText.gameObject.SetActive(true);
        BlinkRememberGuide();
    }

    public void HideRememberGuide()
    {
        if (rememberGuideText == null) return;
        StopBlink();
        rememberGuideText.gameObject.SetActive(false);
    }

    /// <summary>Pulses the guide's coloured words until the guide is hidden.</summary>
    public void BlinkRememberGuide()
    {
        if (rememberGuideText == null) return;
        StopBlink();
        var label = rememberGuideText;
        _normalText = ChangeColorTag(label.text, normalStringColor);
        _blinkText = ChangeColorTag(label.text, blinkColor);
        label.text = _blinkText;
        colorChangeSeq = Tween.Sequence()
            .AppendInterval(GUIDE_BLINK_HALF)
            .AppendCallback(() => label.text = _normalText!)
            .AppendInterval(GUIDE_BLINK_HALF)
            .AppendCallback(() => label.text = _blinkText!)
            .SetLoops(-1)
            .Play();
    }

    private void StopBlink()
    {
        if (colorChangeSeq is { } s && s.IsActive()) s.Kill();
        colorChangeSeq = null;
    }

    /// <summary><paramref name="value"/> with every opening colour tag set to <paramref name="colorToChange"/> (alpha dropped); closing tags untouched.</summary>
    public static string ChangeColorTag(string value, Color colorToChange)
    {
        string tag = string.Format(CultureInfo.InvariantCulture, "<color=#{0:X2}{1:X2}{2:X2}>", ToByte(colorToChange.r), ToByte(colorToChange.g), ToByte(colorToChange.b));
        foreach (Match m in ColorTag().Matches(value))
            value = value.Replace(m.Value, tag, StringComparison.Ordinal);
        return value;
    }

    /// <summary><paramref name="f"/> clamped to [0, 1] as a byte, truncated (0.999 → 254).</summary>
    public static byte ToByte(float f) => (byte)(Mathf.Clamp01(f) * 255f);
}
