using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A band between two circles centred in the element's rectangle, drawn as an arc over
/// <see cref="fillAmount"/> of the full turn: a countdown or progress ring with clean edges at any
/// size. Radii are fractions of the largest circle that fits the rectangle (1 touches its shorter
/// side); angles are degrees counter-clockwise from the right, y up, like the rest of the UI. The
/// pointer hits only the band.
/// </summary>
public sealed class Ring : Graphic
{
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private float _startAngle = 90f;
    [SerializeField] private bool _clockwise = true;
    [SerializeField] private float _innerRadius = 0.8f;
    [SerializeField] private float _outerRadius = 1f;

    /// <summary>The share of the full turn drawn, 0..1; 0 draws nothing.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    /// <summary>Where the arc starts, degrees counter-clockwise from the right (90 is the top).</summary>
    public float startAngle { get => _startAngle; set => _startAngle = value; }
    /// <summary>Which way the arc runs from <see cref="startAngle"/> as it grows.</summary>
    public bool clockwise { get => _clockwise; set => _clockwise = value; }
    /// <summary>The band's inner edge, 0..1 of the fitting circle's radius (0 draws a pie).</summary>
    public float innerRadius { get => _innerRadius; set => _innerRadius = Mathf.Clamp01(value); }
    /// <summary>The band's outer edge, 0..1 of the fitting circle's radius.</summary>
    public float outerRadius { get => _outerRadius; set => _outerRadius = Mathf.Clamp01(value); }

    /// <summary>
    /// The band in local units: its centre (the rectangle's), its inner and outer radius (inner never
    /// past outer), and the arc from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/>
    /// (counter-clockwise from the right, y up; the end lies clockwise of the start for a clockwise
    /// ring). False when nothing shows.
    /// </summary>
    public bool GetArc(out Vector2 centre, out float inner, out float outer, out float fromDegrees, out float toDegrees)
    {
        var r = rectTransform.rect;
        centre = r.center;
        float fit = MathF.Min(r.width, r.height) * 0.5f;
        outer = MathF.Max(_outerRadius, _innerRadius) * fit;
        inner = MathF.Min(_outerRadius, _innerRadius) * fit;
        fromDegrees = _startAngle;
        toDegrees = _startAngle + 360f * _fillAmount * (_clockwise ? -1f : 1f);
        return _fillAmount > 0f && outer > inner;
    }

    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var p)) return false;
        var r = rectTransform.rect;
        float fit = MathF.Min(r.width, r.height) * 0.5f;
        float d = Vector2.Distance(p, r.center);
        return d <= MathF.Max(_outerRadius, _innerRadius) * fit && d >= MathF.Min(_outerRadius, _innerRadius) * fit;
    }
}
