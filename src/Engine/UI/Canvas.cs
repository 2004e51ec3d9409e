using System.Numerics;

namespace Engine.UI;

/// <summary>How a canvas is put on the screen. Overlay canvases draw over the 3D view in screen pixels;
/// camera canvases are treated the same way here (the camera is only used for point conversions).</summary>
public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree drawn over the 3D view. A top-level canvas drives its own rectangle: it
/// covers the screen (the game frame, <see cref="Screen"/>) in canvas units, with its scale set by a
/// <see cref="CanvasScaler"/> (or <see cref="scaleFactor"/>), so an element's world position is its
/// screen position in pixels. Canvases draw in <see cref="sortingOrder"/> order, higher on top; a
/// nested canvas draws with its parent unless it sets <see cref="overrideSorting"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private bool _overrideSorting;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private float _referencePixelsPerUnit = 100f;
    [SerializeField] private Camera? _worldCamera;
    internal int RegistrationIndex;

    public RenderMode renderMode { get => _renderMode; set { _renderMode = value; Drive(); } }
    /// <summary>Higher draws on top and receives the pointer first.</summary>
    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    /// <summary>For a nested canvas: draw as its own layer at <see cref="sortingOrder"/>.</summary>
    public bool overrideSorting { get => _overrideSorting; set => _overrideSorting = value; }
    public Camera? worldCamera { get => _worldCamera; set => _worldCamera = value; }
    public float referencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = value; }

    /// <summary>Canvas units to screen pixels. Set by a scaler when there is one.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set { if (value <= 0 || float.IsNaN(value)) { Debug.LogError("[Canvas.scaleFactor] must be positive"); return; } _scaleFactor = value; Drive(); }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p is not null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The top-level canvas of this tree.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var r = this;
            for (var p = transform.parent; p is not null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() is { } c) r = c;
            return r;
        }
    }

    /// <summary>Whether this canvas draws as a layer of its own (top level, or nested with its own sorting).</summary>
    internal bool IsLayer => isRootCanvas || _overrideSorting;

    /// <summary>The screen area in pixels (origin bottom left).</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    internal override void OnAttached()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
        UISystem.Get().Register(this);
        Drive();
    }

    internal override void OnDetached() => UISystem.Find()?.Unregister(this);

    protected override void OnEnable() => Drive();

    /// <summary>Fits a top-level canvas to the screen at the current scale.</summary>
    internal void Drive()
    {
        if (IsDestroyed || transform is not RectTransform rt || !isRootCanvas) return;
        if (GetComponent<CanvasScaler>() is { enabled: true } scaler) _scaleFactor = scaler.ComputeScaleFactor();
        float s = _scaleFactor;
        float w = Screen.width, h = Screen.height;
        var scale = new Vector3(s, s, 1f);
        if (rt.localScale != scale) rt.localScale = scale;
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(w * 0.5f, h * 0.5f), new Vector2(w / s, h / s));
    }

    /// <summary>Brings every canvas in line with the screen size and runs pending layout now.</summary>
    public static void ForceUpdateCanvases()
    {
        var sys = UISystem.Get();
        sys.RefreshCanvases(force: true);
        sys.FlushLayout();
    }

    /// <summary>Refits canvases only when the screen size changed since the last look.</summary>
    internal static void ForceUpdateCanvasesIfScreenChanged() => UISystem.Find()?.RefreshCanvases(force: false);

    /// <summary>The nearest canvas above (or on) an object, or none.</summary>
    public static Canvas? Of(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}

/// <summary>How a canvas scaler sizes the canvas.</summary>
public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How the screen's width and height are weighed against the reference resolution.</summary>
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Sets a top-level canvas's scale so a layout made for <see cref="referenceResolution"/> fits the
/// screen: with match 0 the width decides, with 1 the height, in between a geometric blend.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField] private ScaleMode _uiScaleMode = ScaleMode.ScaleWithScreenSize;
    [SerializeField] private Vector2 _referenceResolution = new(1080, 1920);
    [SerializeField] private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float _matchWidthOrHeight = 0.5f;
    [SerializeField] private float _scaleFactor = 1f;

    public ScaleMode uiScaleMode { get => _uiScaleMode; set { _uiScaleMode = value; Apply(); } }
    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (value.X <= 0 || value.Y <= 0) { Debug.LogError("[CanvasScaler.referenceResolution] must be positive"); return; }
            _referenceResolution = value; Apply();
        }
    }
    public ScreenMatchMode screenMatchMode { get => _screenMatchMode; set { _screenMatchMode = value; Apply(); } }
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight { get => _matchWidthOrHeight; set { _matchWidthOrHeight = Mathf.Clamp01(value); Apply(); } }
    /// <summary>The scale in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get => _scaleFactor; set { if (value > 0) { _scaleFactor = value; Apply(); } } }

    internal override void OnAttached()
    {
        if (GetComponent<Canvas>() is null) gameObject.AddComponent<Canvas>();
        Apply();
    }

    protected override void OnEnable() => Apply();
    protected override void OnDisable() => Apply();

    private void Apply() { if (!IsDestroyed) GetComponent<Canvas>()?.Drive(); }

    /// <summary>The canvas scale for the current screen size.</summary>
    public float ComputeScaleFactor() => ComputeScaleFactor(Screen.width, Screen.height);

    /// <summary>The canvas scale for a screen of this size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (_uiScaleMode == ScaleMode.ConstantPixelSize) return _scaleFactor;
        float sw = screenWidth / _referenceResolution.X, sh = screenHeight / _referenceResolution.Y;
        return _screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sw, sh),
            ScreenMatchMode.Shrink => MathF.Max(sw, sh),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sw), MathF.Log2(sh), _matchWidthOrHeight)),
        };
    }
}

/// <summary>
/// Fades and gates a whole subtree: its alpha multiplies into every element below, interactable
/// off disables the selectables below, blocks-raycasts off lets the pointer pass through.
/// With <see cref="ignoreParentGroups"/> the groups above stop counting.
/// </summary>
public sealed class CanvasGroup : Behaviour, IAlphaTarget
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; Selectable.RefreshUnder(transform); } }
    public bool blocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
    public bool ignoreParentGroups { get => _ignoreParentGroups; set { _ignoreParentGroups = value; Selectable.RefreshUnder(transform); } }

    protected override void OnEnable() => Selectable.RefreshUnder(transform);
    protected override void OnDisable() => Selectable.RefreshUnder(transform);

    /// <summary>The alpha an object is drawn with from the groups above it (1 with none).</summary>
    public static float GetEffectiveAlpha(GameObject go)
    {
        float a = 1f;
        for (Transform? t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { isActiveAndEnabled: true } g)
            {
                a *= g._alpha;
                if (g._ignoreParentGroups) break;
            }
        return a;
    }

    /// <summary>Whether the groups above an object let its selectables be used.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { isActiveAndEnabled: true } g)
            {
                if (!g._interactable) return false;
                if (g._ignoreParentGroups) break;
            }
        return true;
    }

    /// <summary>Whether the groups above an object let the pointer hit it.</summary>
    public static bool AllowsRaycasts(GameObject go)
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { isActiveAndEnabled: true } g)
            {
                if (!g._blocksRaycasts) return false;
                if (g._ignoreParentGroups) break;
            }
        return true;
    }
}
