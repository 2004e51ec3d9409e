using Engine;
using Engine.Tweening;

namespace Orvane.Game._5._Glass_bridge.Scripts;

/// <summary>
/// One glass panel (or the finish platform): its solid flag and its colour effects, a looping
/// blink and a one-time flash. Every effect starts from, and returns to, the colour the panel was
/// made with, so at most one effect runs on a panel at a time.
/// </summary>
public sealed class GlassBlock : Behaviour
{
    /// <summary>A blink colour of fully transparent black stands for green.</summary>
    public static readonly Color DefaultBlinkColor = new(0f, 1f, 0f, 1f);

    /// <summary>True: the panel bears the player; false: it breaks.</summary>
    public bool isSolidBlock;
    public MeshRenderer? meshRenderer;
    /// <summary>Each half of the looping blink, seconds.</summary>
    public float turnOnDuration = 0.25f;

    [NonSerializedState] public Tween? blinkLoopSeq;
    [NonSerializedState] public Color initialMaterialColor;
    [NonSerializedState] public BoxCollider? boxCollider;
    [NonSerializedState] public Tween? blinkOneTimeSeq;

    protected override void Awake()
    {
        if (meshRenderer == null) meshRenderer = GetComponent<MeshRenderer>();
        boxCollider = GetComponent<BoxCollider>();
        if (Mat() is { } m) initialMaterialColor = m.color;
    }

    // the panel's own copy, so one panel's blink leaves the others alone
    private Material? Mat() => meshRenderer != null ? meshRenderer.material : null;

    private static Color OrGreen(Color c) => c == new Color(0f, 0f, 0f, 0f) ? DefaultBlinkColor : c;

    /// <summary>Blinks to <paramref name="blinkColor"/> and back, without end.</summary>
    public void TurnOnBlink(Color blinkColor)
    {
        TurnOffBlink();
        var m = Mat();
        if (m is null) return;
        blinkLoopSeq = Tween.Sequence()
            .Append(m.TweenColor(OrGreen(blinkColor), turnOnDuration).SetEase(Ease.InOutSine))
            .Append(m.TweenColor(initialMaterialColor, turnOnDuration).SetEase(Ease.InOutSine))
            .SetLoops(-1)
            .Play();
    }

    /// <summary>Stops any effect and puts the base colour back at once.</summary>
    public void TurnOffBlink()
    {
        if (meshRenderer == null) meshRenderer = GetComponent<MeshRenderer>();
        if (blinkLoopSeq is { } loop && loop.IsActive()) loop.Kill();
        if (blinkOneTimeSeq is { } once && once.IsActive()) once.Kill();
        blinkLoopSeq = null;
        blinkOneTimeSeq = null;
        if (Mat() is { } m) m.color = initialMaterialColor;
    }

    /// <summary>Flashes to <paramref name="blinkColor"/> over <paramref name="blinkDuration"/> seconds, then back over 0.5 s.</summary>
    public void BlinkOneTime(float blinkDuration, Color blinkColor)
    {
        TurnOffBlink();
        var m = Mat();
        if (m is null) return;
        blinkOneTimeSeq = Tween.Sequence()
            .Append(m.TweenColor(OrGreen(blinkColor), blinkDuration).SetEase(Ease.OutBounce))
            .Append(m.TweenColor(initialMaterialColor, 0.5f).SetEase(Ease.InSine))
            .Play();
    }
}
