/*
 * Binds a tug-of-war balance asset to its on-screen gauge. Start caches the slider's width and
 * fill image, sets the slider ranges, then subscribes to the asset's values, so the handlers rely
 * on that setup being done. From then on data flows one way, from the asset to the sliders,
 * markers, band and alert. The subscriptions are tied to this game object and end with it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using R3;

namespace Orvane.Game._3._Tug_of_war.Scripts.UI;

/// <summary>The gauge: the balance on a slider, the safe band over it, an alert text and the win check.</summary>
public sealed class UIBalanceGuage : Behaviour
{
    public Slider? balanceSlider;
    public Image? aliveBoundMinImg, aliveBoundMaxImg;
    /// <summary>Spans the safe band.</summary>
    public Image? safeBoarderImg;
    /// <summary>Visible while the balance is outside the band.</summary>
    public Text? safeAlertAreaText;
    public Slider? winCheckSlider;
    public TugOfWarBalanceScriptableObject balanceSO = null!;
    [NonSerializedState] public Image? fillImage;
    [NonSerializedState] public RectTransform? rectTransform;
    /// <summary>
    /// Pixel width of the balance slider, read once in Start; OnMin and OnMax scale the bounds by
    /// it.
    /// </summary>
    [NonSerializedState] public float balanceSliderWidth;

    protected override void Start()
    {
        // Returning here leaves nothing subscribed; the other image, text and slider references
        // are optional and checked where they are used.
        if (balanceSO is null || balanceSlider is null) { Debug.LogError("[Orvane.Game._3._Tug_of_war.Scripts.UI.UIBalanceGuage.Start] no balance or slider"); return; }
        rectTransform = balanceSlider.rectTransform;
        balanceSliderWidth = rectTransform.rect.width;
        fillImage = balanceSlider.fillRect.TryGetAlive(out var fill) ? fill.GetComponent<Image>() : null;
        InitSliders();

        var go = gameObject;
        var b = balanceSO;
        b.balanceValue.RuntimeValue.ObserveEveryValueChanged(p => p.Value, go).Subscribe(v => balanceSlider.value = v).AddTo(go);
        // The wait keeps the alert and fill colour from flickering while the balance hovers at an
        // edge of the band.
        b.isBalanceInSafeBoundary.ObserveEveryValueChanged(p => p.Value, go)
            .Debounce(GaugeFrames.Five).Subscribe(ShowInside).AddTo(go);
        b.aliveBoundMin.ObserveEveryValueChanged(p => p.Value, go).Subscribe(OnMin).AddTo(go);
        b.aliveBoundMax.ObserveEveryValueChanged(p => p.Value, go).Subscribe(OnMax).AddTo(go);
        b.winCheckValue.RuntimeValue.ObserveEveryValueChanged(p => p.Value, go).Subscribe(v => { if (winCheckSlider is { } w) w.value = v; }).AddTo(go);
    }

    /// <summary>Balance slider over the asset's range; win-check slider over 0–100 at the current win check.</summary>
    public void InitSliders()
    {
        if (balanceSlider is { } s) { s.minValue = balanceSO.minValue; s.maxValue = balanceSO.maxValue; }
        // The range is set before the value, because a slider clamps its value to its range.
        if (winCheckSlider is { } w) { w.minValue = 0f; w.maxValue = 100f; w.value = balanceSO.WinCheck; }
    }

    private void ShowInside(bool inside)
    {
        if (safeAlertAreaText is { } t) t.gameObject.SetActive(!inside);
        if (fillImage is { } f) f.color = inside ? balanceSO.colorInBoundary : balanceSO.colorOutBoundary;
    }

    private void OnMin(float m)
    {
        float w = balanceSliderWidth;
        if (aliveBoundMinImg is { } img) SetX(img.rectTransform, m / 100f * w);
        if (safeBoarderImg is { } safe)
        {
            var rt = safe.rectTransform;
            SetX(rt, m / 100f * w);
            // The band runs from min to max: with a width of 400, min 30 and max 70, it starts at
            // 120 and is 280 - 120 = 160 wide.
            rt.sizeDelta = rt.sizeDelta with { X = balanceSO.aliveBoundMax.Value / 100f * w - m / 100f * w };
        }
    }

    private void OnMax(float m)
    {
        float w = balanceSliderWidth;
        if (aliveBoundMaxImg is { } img) SetX(img.rectTransform, m / 100f * w);
        if (safeBoarderImg is { } safe)
        {
            var rt = safe.rectTransform;
            // Only the right edge moves here; the left edge is the X that OnMin stored, so OnMin
            // is subscribed first.
            rt.sizeDelta = rt.sizeDelta with { X = m / 100f * w - rt.anchoredPosition.X };
        }
    }

    private static void SetX(RectTransform rt, float x) => rt.anchoredPosition = rt.anchoredPosition with { X = x };
}

/// <summary>Passes a watched value on only after it stood for five frames.</summary>
internal static class GaugeFrames
{
    public static readonly int Five = 5;

    /// <summary>Emits the latest value once <paramref name="frames"/> frames passed without another.</summary>
    public static Observable<T> Debounce<T>(this Observable<T> source, int frames) => source.DebounceFrame(frames, EngineObservables.UpdateProvider);
}
