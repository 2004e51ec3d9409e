using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Orvane.Game._3._Tug_of_war.Scripts;
using Pellor_Template;
using Pellor_Template.CustomEvent;

namespace Orvane.Game.Scripts.UI;

/// <summary>
/// The running panel: a tap marker with a coaching word at each accepted tap, and a border that
/// pulses while the game asks for an alert.
/// </summary>
public sealed class UIRunning : Behaviour
{
    /// <summary>Decides the coaching word of a tap marker.</summary>
    public TugOfWarBalanceScriptableObject? balanceSO;
    public GameEventColor? showAlertEvent;
    public GameEvent? hideAlertEvent;
    public GameEventVec3? showTapEvent;
    /// <summary>The tap marker: a rect with a text label child.</summary>
    public GameObject? tapEffectPrefab;
    /// <summary>Full-screen border whose alpha pulses.</summary>
    public Image? alertBorder;
    public string tapFasterText = "Tap faster!";
    public string slowDownText = "Slow down!";
    public string emptyText = "";
    public GameObject? tabFastAnimEffect;
    public GameObject? slowDownAnimEffect;

    /// <summary>The running border tween, at most one.</summary>
    public Tween? alertSeq;
    public Camera? mainCam;
    public RectTransform? rectTransform;

    private Action<Color>? _showAlert;
    private Action? _hideAlert;
    private Action<Vector3>? _onTap;

    protected override void Awake()
    {
        mainCam = Camera.main;
        rectTransform = transform as RectTransform;
        _showAlert = ShowAlert;
        _hideAlert = HideAlert;
        _onTap = OnTap;
    }

    protected override void OnEnable()
    {
        showAlertEvent?.RegisterCallback(_showAlert!);
        hideAlertEvent?.RegisterCallback(_hideAlert!);
        showTapEvent?.RegisterCallback(_onTap!);
        if (tabFastAnimEffect != null) tabFastAnimEffect.SetActive(false);
        if (slowDownAnimEffect != null) slowDownAnimEffect.SetActive(false);
    }

    protected override void OnDisable()
    {
        showAlertEvent?.UnregisterCallback(_showAlert!);
        hideAlertEvent?.UnregisterCallback(_hideAlert!);
        showTapEvent?.UnregisterCallback(_onTap!);
    }

    /// <summary>Colours the border and pulses its alpha 0 → 1 → 0 each second until hidden (to a fainter top with reduced motion).</summary>
    public void ShowAlert(Color alertColor)
    {
        if (alertBorder == null) return;
        alertBorder.color = alertColor;
        KillAlert();
        alertSeq = Tween.Sequence()
            .Append(alertBorder.TweenFade(Motion.flashScale, 0.5f))
            .Append(alertBorder.TweenFade(0f, 0.5f))
            .SetLoops(-1)
            .Play();
    }

    /// <summary>Fades the border out over 0.5 s.</summary>
    public void HideAlert()
    {
        if (alertBorder == null) return;
        KillAlert();
        alertSeq = Tween.Sequence().Append(alertBorder.TweenFade(0f, 0.5f)).Play();
    }

    private void KillAlert()
    {
        if (alertSeq is { } s && s.IsActive()) s.Kill();
        alertSeq = null;
    }

    /// <summary>Shows a tap marker at the screen position of an accepted tap.</summary>
    public void OnTap(Vector3 position)
    {
        if (tapEffectPrefab != null) ShowEffectOnUI(tapEffectPrefab, position, false);
    }

    /// <summary>Places a pooled copy of <paramref name="effect"/> at a screen position for 1 s.</summary>
    public GameObject ShowEffectOnUI(GameObject effect, Vector3 screenPosition, bool applyRandom)
    {
        var offset = applyRandom ? Engine.Random.insideUnitCircle : Vector2.Zero;
        var instance = ObjectPoolBase.Instantiate(effect, transform);
        if (instance.transform is RectTransform rt)
        {
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.Zero;
        }
        instance.transform.localScale = Vector3.One;
        instance.transform.position = new Vector3(screenPosition.X + offset.X, screenPosition.Y + offset.Y, 0f);

        var label = instance.GetComponentInChildren<Text>();
        if (label is not null && balanceSO is not null)
            label.text = balanceSO.IsLowerThanMinSafeBoundary() ? tapFasterText
                : balanceSO.IsHigherThanMaxSafeBoundary() ? slowDownText
                : emptyText;

        Tween.Sequence().AppendInterval(1f).AppendCallback(() => ObjectPoolBase.Destroy(instance)).Play();
        return instance;
    }
}
