using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something drawn on a canvas: a tinted rectangle of some kind. <see cref="color"/> is the authored
/// colour; selectables and cross-fades add a separate tint (<see cref="tintColor"/>) on top, so
/// tweens of the colour and button feedback do not fight. With <see cref="raycastTarget"/> off the
/// pointer passes through.
/// </summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;

    private Color _tint = Color.White, _tintFrom = Color.White, _tintTo = Color.White;
    private float _fadeTime, _fadeDuration;
    private bool _fadeUnscaled, _fading;

    public virtual Color color { get => _color; set { if (_color == value) return; _color = value; OnContentChanged(); } }
    public bool raycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>The tint set by selectables and cross-fades, multiplied into <see cref="color"/> when drawn.</summary>
    public Color tintColor => _tint;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The canvas this graphic draws on, or none.</summary>
    public Canvas? canvas => Canvas.Of(transform);

    internal override void OnAttached()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    /// <summary>Called when something that changes the drawn look or the preferred size changed.</summary>
    protected virtual void OnContentChanged() { }

    /// <summary>Whether a screen point (pixels) hits this graphic. The base tests the rectangle.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
        => RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera);

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (at once for 0).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target = target with { a = _tint.a };
        StartFade(target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha to <paramref name="alpha"/>.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
        => StartFade((_fading ? _tintTo : _tint) with { a = alpha }, duration, ignoreTimeScale);

    private void StartFade(Color target, float duration, bool unscaled)
    {
        if (duration <= 0f || !isActiveAndEnabled)
        {
            _tint = _tintTo = target;
            if (_fading) { _fading = false; UISystem.Find()?.RemoveFade(this); }
            return;
        }
        _tintFrom = _tint; _tintTo = target; _fadeTime = 0; _fadeDuration = duration; _fadeUnscaled = unscaled;
        if (!_fading) { _fading = true; UISystem.Get().AddFade(this); }
    }

    /// <summary>Steps a running fade; false when it has finished.</summary>
    internal bool StepFade()
    {
        if (IsDestroyed) { _fading = false; return false; }
        _fadeTime += _fadeUnscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        float t = _fadeDuration <= 0 ? 1f : Mathf.Clamp01(_fadeTime / _fadeDuration);
        _tint = Color.Lerp(_tintFrom, _tintTo, t);
        if (t >= 1f) { _fading = false; return false; }
        return true;
    }

    /// <summary>Marks the layout around this graphic for a rebuild (its preferred size changed).</summary>
    public void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
}

/// <summary>How an image spreads its sprite over its rectangle.</summary>
public enum ImageType { Simple, Sliced, Tiled, Filled }

/// <summary>Which way a filled image fills.</summary>
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Where a horizontal fill starts.</summary>
public enum OriginHorizontal { Left = 0, Right = 1 }
/// <summary>Where a vertical fill starts.</summary>
public enum OriginVertical { Bottom = 0, Top = 1 }
/// <summary>Where a full-circle fill starts.</summary>
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// A sprite (or, with none, a solid rectangle, optionally with rounded corners) drawn over the
/// element's rectangle: simple, 9-sliced, tiled or filled. The drawer reads the geometry helpers
/// (<see cref="GetDrawRect"/>, <see cref="GetFillRect"/>, <see cref="GetRadialFillPoints"/>,
/// <see cref="slicedBorder"/>) rather than redoing the arithmetic.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type = ImageType.Simple;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private float _pixelsPerUnitMultiplier = 1f;
    [SerializeField] private float _cornerRadius;

    public Sprite? sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetLayoutDirty(); } }
    public ImageType type { get => _type; set { _type = value; SetLayoutDirty(); } }
    /// <summary>The filled share, 0..1 (filled images only).</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    public FillMethod fillMethod { get => _fillMethod; set => _fillMethod = value; }
    /// <summary>Start of the fill: <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> as an int.</summary>
    public int fillOrigin { get => _fillOrigin; set => _fillOrigin = value; }
    public bool fillClockwise { get => _fillClockwise; set => _fillClockwise = value; }
    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool fillCenter { get => _fillCenter; set => _fillCenter = value; }
    public bool preserveAspect { get => _preserveAspect; set => _preserveAspect = value; }
    /// <summary>Scales the texel density of 9-slice borders (2 draws them half as thick).</summary>
    public float pixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set => _pixelsPerUnitMultiplier = MathF.Max(0.01f, value); }
    /// <summary>Corner radius in canvas units for a solid (sprite-less) panel; 0 draws square corners.</summary>
    public float cornerRadius { get => _cornerRadius; set => _cornerRadius = MathF.Max(0f, value); }

    /// <summary>Sprite texels per canvas unit at 1:1 (sprite density over the canvas's reference density).</summary>
    public float pixelsPerUnit
    {
        get
        {
            float refPpu = canvas?.referencePixelsPerUnit ?? 100f;
            return (_sprite?.pixelsPerUnit ?? 100f) / refPpu;
        }
    }

    /// <summary>The 9-slice borders (left, bottom, right, top) in canvas units, shrunk to fit a small rectangle.</summary>
    public Vector4 slicedBorder
    {
        get
        {
            if (_sprite is null) return Vector4.Zero;
            var b = _sprite.border / (pixelsPerUnit * _pixelsPerUnitMultiplier);
            var r = rectTransform.rect;
            float sx = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1f;
            float sy = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1f;
            return new Vector4(b.X * sx, b.Y * sy, b.Z * sx, b.W * sy);
        }
    }

    /// <summary>Sizes the rectangle to the sprite's size at its density.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var rt = rectTransform;
        float ppu = pixelsPerUnit;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(_sprite.rect.width / ppu, _sprite.rect.height / ppu);
    }

    /// <summary>The local rectangle the sprite is drawn into: the whole rectangle, or the centred largest one of the sprite's shape with <see cref="preserveAspect"/>.</summary>
    public Rect GetDrawRect()
    {
        var r = rectTransform.rect;
        if (!_preserveAspect || _sprite is null || _type is ImageType.Sliced or ImageType.Tiled || r.width <= 0 || r.height <= 0) return r;
        float spriteAspect = _sprite.rect.width / _sprite.rect.height;
        float rectAspect = r.width / r.height;
        var piv = rectTransform.pivot;
        if (spriteAspect > rectAspect)
        {
            float h = r.width / spriteAspect;
            return new Rect(r.x, r.y + (r.height - h) * piv.Y, r.width, h);
        }
        float w = r.height * spriteAspect;
        return new Rect(r.x + (r.width - w) * piv.X, r.y, w, r.height);
    }

    /// <summary>
    /// For a horizontal or vertical fill: the visible part of the draw rectangle (local units) and
    /// the matching part of the sprite in 0..1 of its region. Other images give the whole of both.
    /// </summary>
    public void GetFillRect(out Rect local, out Rect uv)
    {
        local = GetDrawRect();
        uv = new Rect(0, 0, 1, 1);
        if (_type != ImageType.Filled) return;
        float f = _fillAmount;
        if (_fillMethod == FillMethod.Horizontal)
        {
            float w = local.width * f;
            if (_fillOrigin == (int)OriginHorizontal.Right) { local = new Rect(local.xMax - w, local.y, w, local.height); uv = new Rect(1 - f, 0, f, 1); }
            else { local = new Rect(local.x, local.y, w, local.height); uv = new Rect(0, 0, f, 1); }
        }
        else if (_fillMethod == FillMethod.Vertical)
        {
            float h = local.height * f;
            if (_fillOrigin == (int)OriginVertical.Top) { local = new Rect(local.x, local.yMax - h, local.width, h); uv = new Rect(0, 1 - f, 1, f); }
            else { local = new Rect(local.x, local.y, local.width, h); uv = new Rect(0, 0, 1, f); }
        }
    }

    /// <summary>Whether this image draws a pie slice (a radial fill short of full).</summary>
    public bool isRadialFill => _type == ImageType.Filled && _fillMethod is FillMethod.Radial360 or FillMethod.Radial180 or FillMethod.Radial90;

    /// <summary>
    /// The outline of a radial fill as a fan: the centre first, then points along the edge of the
    /// draw rectangle, as fractions 0..1 of it (x right, y up). Writes at most 16 points into
    /// <paramref name="points"/> and returns how many; 0 when nothing shows.
    /// </summary>
    public int GetRadialFillPoints(Span<Vector2> points)
    {
        if (points.Length < 16) throw new ArgumentException("needs room for 16 points", nameof(points));
        float f = _type == ImageType.Filled ? _fillAmount : 1f;
        if (f <= 0f) return 0;
        float span = _fillMethod switch { FillMethod.Radial90 => 90f, FillMethod.Radial180 => 180f, _ => 360f };
        // start angle (degrees, counter-clockwise from +x) and the fan's centre, per method and origin
        Vector2 centre = new(0.5f, 0.5f);
        float start;
        int o = _fillOrigin & 3;
        if (_fillMethod == FillMethod.Radial90)
        {
            // centre in a corner: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right
            centre = o switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
            start = o switch { 0 => _fillClockwise ? 90f : 0f, 1 => _fillClockwise ? 0f : 270f, 2 => _fillClockwise ? 270f : 180f, _ => _fillClockwise ? 180f : 90f };
        }
        else if (_fillMethod == FillMethod.Radial180)
        {
            // centre on an edge: 0 bottom, 1 left, 2 top, 3 right
            centre = o switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
            start = o switch { 0 => _fillClockwise ? 180f : 0f, 1 => _fillClockwise ? 90f : 270f, 2 => _fillClockwise ? 0f : 180f, _ => _fillClockwise ? 270f : 90f };
        }
        else start = o switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = span * f * (_fillClockwise ? -1f : 1f);
        int n = 0;
        points[n++] = centre;
        const int Steps = 14;
        for (int i = 0; i <= Steps; i++)
        {
            float a = (start + sweep * i / Steps) * Mathf.Deg2Rad;
            points[n++] = EdgePoint(centre, new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        return n;
    }

    // where a ray from the centre meets the unit square's edge
    private static Vector2 EdgePoint(Vector2 c, Vector2 d)
    {
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (1 - c.X) / d.X); else if (d.X < -1e-6f) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1 - c.Y) / d.Y); else if (d.Y < -1e-6f) t = MathF.Min(t, -c.Y / d.Y);
        var p = c + d * t;
        return new Vector2(Mathf.Clamp01(p.X), Mathf.Clamp01(p.Y));
    }

    // ---- layout ----

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public float minWidth => 0;
    public float minHeight => 0;
    public float preferredWidth => _sprite is null ? 0 : _type is ImageType.Sliced or ImageType.Tiled ? (_sprite.border.X + _sprite.border.Z) / pixelsPerUnit : _sprite.rect.width / pixelsPerUnit;
    public float preferredHeight => _sprite is null ? 0 : _type is ImageType.Sliced or ImageType.Tiled ? (_sprite.border.Y + _sprite.border.W) / pixelsPerUnit : _sprite.rect.height / pixelsPerUnit;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
}

/// <summary>A texture drawn directly, with a chosen part of it (<see cref="uvRect"/>).</summary>
public sealed class RawImage : Graphic
{
    [SerializeField] private Texture2D? _texture;
    [SerializeField] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? texture { get => _texture; set => _texture = value; }
    /// <summary>The part of the texture shown, in 0..1 (origin bottom left).</summary>
    public Rect uvRect { get => _uvRect; set => _uvRect = value; }

    public void SetNativeSize()
    {
        if (_texture is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(_texture.width * _uvRect.width, _texture.height * _uvRect.height);
    }
}

/// <summary>
/// A clip for everything below: children draw and receive the pointer only inside this rectangle.
/// The drawer scissors to the clip rectangle of each draw item. <see cref="showMaskGraphic"/> off
/// hides the mask's own graphic while keeping the clip.
/// </summary>
public sealed class Mask : Behaviour
{
    [SerializeField] private bool _showMaskGraphic = true;
    public bool showMaskGraphic { get => _showMaskGraphic; set => _showMaskGraphic = value; }
    public RectTransform rectTransform => (RectTransform)transform;
    internal override void OnAttached() { if (transform is not RectTransform) gameObject.AddComponent<RectTransform>(); }
}

/// <summary>A rectangular clip for everything below (no graphic needed); <see cref="padding"/> (left, bottom, right, top) shrinks it.</summary>
public sealed class RectMask2D : Behaviour
{
    [SerializeField] private Vector4 _padding;
    public Vector4 padding { get => _padding; set => _padding = value; }
    public RectTransform rectTransform => (RectTransform)transform;
    internal override void OnAttached() { if (transform is not RectTransform) gameObject.AddComponent<RectTransform>(); }
}

/// <summary>An outline around a text (or image) drawn in <see cref="effectColor"/>, <see cref="effectDistance"/> canvas units thick.</summary>
public sealed class Outline : Behaviour
{
    [SerializeField] private Color _effectColor = new(0, 0, 0, 0.5f);
    [SerializeField] private Vector2 _effectDistance = new(1, -1);
    public Color effectColor { get => _effectColor; set => _effectColor = value; }
    /// <summary>Thickness in canvas units (x and y; the drawer uses the larger).</summary>
    public Vector2 effectDistance { get => _effectDistance; set => _effectDistance = value; }
}
