using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.UI;

/// <summary>
/// A horizontal scroll list of equally wide items that glides to the nearest item whenever it comes
/// to rest or a slow drag is let go, so one item always sits in the middle of the viewport.
/// </summary>
public class SnapScrollView : ScrollRect
{
    /// <summary>Drag releases slower than this (units/s, upper bound exclusive) snap at once.</summary>
    public const float RELEASE_SNAP_VELOCITY = 10f;
    /// <summary>Length of a programmatic glide to an item.</summary>
    public const float GO_ITEM_DURATION = 0.25f;
    // a rest this close to the centred item needs no further glide
    private const float AT_REST_EPSILON = 1e-4f;

    public HorizontalLayoutGroup? HLG_Contents;
    public RectTransform? RTF_Item;
    [SerializeField] private AnimationCurve _curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    [SerializeField] private float _snapLimitVelocity = 200f;
    [SerializeField] private float _snapLimitDuration = 0.3f;

    private float _itemWidth;
    private float _spacing;
    private float _padding;
    private List<float>? _itemNormlas;
    private bool _isOnDrag;
    private Coroutine? _coSnap;
    // a go-to glide moves the list itself; the rest check must not start a snap against it
    private bool _isGoing;

    public bool IsInited;
    public int ItemIndex;
    /// <summary>Raised when a drag begins.</summary>
    public readonly UIEvent OnBeginScrollEvent = new();
    /// <summary>Raised when a snap glide ends.</summary>
    public readonly UIEvent OnEndedScrollEvent = new();
    /// <summary>While true, drags are ignored.</summary>
    public bool DragLock;

    public AnimationCurve Curve { get => _curve; set => _curve = value ?? AnimationCurve.Linear(0, 0, 1, 1); }
    public float SnapLimitVelocity { get => _snapLimitVelocity; set => _snapLimitVelocity = value; }
    public float SnapLimitDuration { get => _snapLimitDuration; set => _snapLimitDuration = value; }
    /// <summary>Normalised position at which each item is centred (empty before <see cref="ResetItemNormals"/>).</summary>
    public IReadOnlyList<float> ItemNormals => _itemNormlas ?? (IReadOnlyList<float>)[];
    /// <summary>A snap glide is running.</summary>
    public bool IsSnapping => _coSnap is { IsRunning: true };

    protected override void Start()
    {
        Init();
        ResetItemNormals();
    }

    public void Init()
    {
        if (IsInited) return;
        IsInited = true;
        _itemWidth = RTF_Item is not null ? RTF_Item.rect.width : 0f;
        _padding = (viewRect.rect.width - _itemWidth) * 0.5f;
        _spacing = HLG_Contents is not null ? HLG_Contents.spacing : 0f;
        onValueChanged.AddListener(OnValueChangedCheckVelocity);
    }

    /// <summary>Recomputes where each item is centred; call again after adding or removing items.</summary>
    public void ResetItemNormals()
    {
        if (content is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        float wc = content.IsAlive() ? content.rect.width : 0f, wv = viewRect.rect.width;
        _itemNormlas = new List<float>();
        float step = _itemWidth + _spacing;
        if (step <= 0f) return;
        for (int k = 0; k * step < wc - _padding; k++)
            _itemNormlas.Add(k * step / (wc - wv));
    }

    /// <summary>Centres item <paramref name="itemIndex"/>, at once or with a short glide.</summary>
    public void GoItemPos(int itemIndex, bool immediate)
    {
        if (itemIndex < 0 || _itemNormlas is null || itemIndex >= _itemNormlas.Count) return;
        if (immediate)
        {
            _isOnDrag = true;
            horizontalNormalizedPosition = _itemNormlas[itemIndex];
            _isOnDrag = false;
            ItemIndex = itemIndex;
        }
        else StartCoroutine(Co_GoItem(itemIndex));
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (DragLock) return;
        OnBeginScrollEvent.Invoke();
        _isOnDrag = true;
        if (_coSnap is not null) { StopCoroutine(_coSnap); _coSnap = null; }
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (DragLock) return;
        base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (DragLock) return;
        _isOnDrag = false;
        base.OnEndDrag(eventData);
        float v = velocity.X;
        if (v >= -RELEASE_SNAP_VELOCITY && v < RELEASE_SNAP_VELOCITY) _coSnap = StartCoroutine(Co_Snap());
    }

    private void OnValueChangedCheckVelocity(Vector2 _)
    {
        if (_coSnap is not null || _isOnDrag || _isGoing) return;
        float v = velocity.X;
        if (v < -_snapLimitVelocity || v > _snapLimitVelocity) return;
        // the frame a glide lands also reports a change; resting on the centred item needs no second glide
        if (v == 0f && _itemNormlas is { Count: > 0 } n && ItemIndex < n.Count
            && MathF.Abs(horizontalNormalizedPosition - n[ItemIndex]) < AT_REST_EPSILON) return;
        _coSnap = StartCoroutine(Co_Snap());
    }

    /// <summary>The index whose centre is nearest to <paramref name="position"/>; ties go to the lower index, an empty list gives 0.</summary>
    public static int NearestIndex(IReadOnlyList<float> normals, float position)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < normals.Count; i++)
        {
            float d = MathF.Abs(normals[i] - position);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    private IEnumerator Co_Snap()
    {
        float s = horizontalNormalizedPosition;
        var normals = _itemNormlas ?? new List<float>();
        ItemIndex = NearestIndex(normals, s);
        float t = normals.Count > 0 ? normals[ItemIndex] : s;
        float d = t - s, timer = 0f;
        while (timer < _snapLimitDuration)
        {
            horizontalNormalizedPosition = s + d * _curve.Evaluate(timer / _snapLimitDuration);
            timer += Time.deltaTime;
            yield return null;
        }
        horizontalNormalizedPosition = t;
        _coSnap = null;
        OnEndedScrollEvent.Invoke();
    }

    private IEnumerator Co_GoItem(int newItemIndex)
    {
        var normals = _itemNormlas!;
        float b = ItemIndex < normals.Count ? normals[ItemIndex] : horizontalNormalizedPosition;
        float t = normals[newItemIndex], timer = 0f;
        _isGoing = true;
        try
        {
            while (timer < GO_ITEM_DURATION)
            {
                horizontalNormalizedPosition = b + (t - b) * _curve.Evaluate(timer / GO_ITEM_DURATION);
                timer += Time.deltaTime;
                yield return null;
            }
            horizontalNormalizedPosition = t;
            ItemIndex = newItemIndex;
        }
        finally { _isGoing = false; }
    }
}
