using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Core;
using Orvane.UI;

namespace Orvane.Dalgona;

/// <summary>
/// The candy table's screen: the title with its start button, the tin choice, the countdown, the
/// hold gauge with its limit mark and the warning frame, the hint, and the verdict with Next.
/// </summary>
public sealed class UIController : UIScreen<UIController.IMG, UIController.BTN, UIController.TXT, UIController.LBL, UIController.RT, UIController.IF, UIController.GO>
{
    public enum IMG { GaugeBG, Max }
    public enum BTN { TapToStart, Next, Select_1, Select_2, Select_3, Select_4, Max }
    public enum TXT { Max }
    public enum LBL { Hold, SelectCase, Timer, Max }
    public enum RT { Gauge, Max }
    public enum IF { Max }
    public enum GO { Max }

    /// <summary>The gauge turns red from this fill on.</summary>
    public const float GAUGE_RED_FROM = 0.8f;
    /// <summary>Below this fill the warning frame's border is thinned to nothing (pixels-per-unit multiplier 100); from it on it shows (1).</summary>
    public const float WARN_FROM = 0.2f;
    public const float WARN_HIDDEN_MULTIPLIER = 100f, WARN_SHOWN_MULTIPLIER = 1f;
    /// <summary>The timer label turns red below this many seconds.</summary>
    public const int TIMER_RED_BELOW = 20;

    public static readonly Color GaugeWhite = Color.White;
    public static readonly Color GaugeRed = Color.FromBytes(0xF0, 0x3A, 0x3A);
    public static readonly Color TimerWhite = Color.White;
    public static readonly Color TimerRed = Color.FromBytes(0xFF, 0x4A, 0x4A);

    /// <summary>The screen of the scene, or null.</summary>
    public static UIController? _instance;

    [StaticReset]
    private static void ResetStatics() => _instance = null;

    [SerializeField] internal Image? _gauge, _warn;
    [SerializeField] internal GameObject? _titlePanel, _selectPanel, _playPanel, _endPanel;
    [SerializeField] internal Text? _verdict;
    /// <summary>The limit's mark on the gauge and the shaded part past it.</summary>
    [SerializeField] internal RectTransform? _limitMark, _dangerZone;
    /// <summary>The tins the select buttons sit on, and the camera that shows them.</summary>
    [SerializeField] internal Transform?[] _tins = [];
    [SerializeField] internal Camera? _camera;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        _gauge = this[RT.Gauge].GetComponent<Image>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Start()
    {
        if (_titlePanel.IsAlive()) _titlePanel.SetActive(true);
        if (_selectPanel.IsAlive()) _selectPanel.SetActive(false);
        if (_playPanel.IsAlive()) _playPanel.SetActive(false);
        if (_endPanel.IsAlive()) _endPanel.SetActive(false);
        UpdateGauge(0f);
    }

    public override void OnButtonEvent(int buttonId)
    {
        base.OnButtonEvent(buttonId);
        switch ((BTN)buttonId)
        {
            case BTN.TapToStart:
                if (_titlePanel.IsAlive()) _titlePanel.SetActive(false);
                GameManager.OnStart();
                break;
            case BTN.Next:
                GameManager.OnNext();
                break;
            case >= BTN.Select_1 and <= BTN.Select_4:
                // one tin: the others go with the choice
                if (_selectPanel.IsAlive()) _selectPanel.SetActive(false);
                GameManager.OnSelectCase(buttonId - (int)BTN.Select_1);
                break;
        }
    }

    /// <summary>Shows the hold counter as a share <paramref name="p"/> (0 to 1) of the gauge.</summary>
    public static void UpdateGauge(float p)
    {
        if (!_instance.TryGetAlive(out var ui)) return;
        if (ui._warn.IsAlive())
        {
            ui._warn.pixelsPerUnitMultiplier = p < WARN_FROM ? WARN_HIDDEN_MULTIPLIER : WARN_SHOWN_MULTIPLIER;
            // thinned to nothing, the full-screen frame is not drawn at all
            ui._warn.enabled = p >= WARN_FROM;
        }
        if (ui._gauge.IsAlive())
        {
            ui._gauge.fillAmount = p;
            ui._gauge.color = p < GAUGE_RED_FROM ? GaugeWhite : GaugeRed;
        }
    }

    /// <summary>Shows <paramref name="time"/> seconds on the countdown: "00:SS", "01:00" for a full minute, red below 20.</summary>
    public static void UpdateTimer(int time)
    {
        var ui = _instance;
        if (ui == null)
        {
            Debug.LogError("[Orvane.Dalgona.UIController.UpdateTimer] no screen to show the countdown on");
            return;
        }
        var label = ui[LBL.Timer];
        label.color = time >= TIMER_RED_BELOW ? TimerWhite : TimerRed;
        label.text = FormatTimer(time);
    }

    /// <summary>"01:00" for 60, else "00:" and the seconds as at least two digits.</summary>
    public static string FormatTimer(int time)
        => time == 60 ? "01:00" : "00:" + time.ToString("D2", CultureInfo.InvariantCulture);

    /// <summary>The intro has ended: the tins are offered.</summary>
    public static void ShowSelect()
    {
        if (!_instance.TryGetAlive(out var ui) || !ui._selectPanel) return;
        ui._selectPanel!.SetActive(true);
        ui.PlaceTinButtons();
    }

    /// <summary>Play begins: the countdown and the gauge, with the limit marked for this round.</summary>
    public static void ShowPlay()
    {
        if (!_instance.TryGetAlive(out var ui)) return;
        if (ui._selectPanel.IsAlive()) ui._selectPanel.SetActive(false);
        if (ui._playPanel.IsAlive()) ui._playPanel.SetActive(true);
        float limit = GameManager._instance is { } m ? m.LimitTime / DalgonaTuning.COUNTER_MAX : 0.3f;
        var bar = ui[RT.Gauge];
        float w = bar.rect.width;
        if (ui._limitMark.IsAlive()) ui._limitMark.anchoredPosition = new Vector2(w * limit, ui._limitMark.anchoredPosition.Y);
        if (ui._dangerZone.IsAlive())
        {
            ui._dangerZone.anchoredPosition = new Vector2(w * limit, 0f);
            ui._dangerZone.sizeDelta = new Vector2(w * (1f - limit), ui._dangerZone.sizeDelta.Y);
        }
        UpdateGauge(0f);
    }

    /// <summary>The verdict: the gauge goes, the banner says how it ended, and after a win Next is offered.</summary>
    public static void ShowVerdict(bool success, bool timeUp)
    {
        if (!_instance.TryGetAlive(out var ui)) return;
        if (ui._playPanel.IsAlive()) ui._playPanel.SetActive(false);
        if (ui._selectPanel.IsAlive()) ui._selectPanel.SetActive(false);
        if (ui._titlePanel.IsAlive()) ui._titlePanel.SetActive(false);
        if (ui._warn.IsAlive()) { ui._warn.pixelsPerUnitMultiplier = WARN_HIDDEN_MULTIPLIER; ui._warn.enabled = false; }
        if (ui._endPanel.IsAlive()) ui._endPanel.SetActive(true);
        // Next leads on after a win; after a loss the ending plays out to the result by itself
        ui[BTN.Next].gameObject.SetActive(success);
        ui._verdictKey = success ? DalgonaTexts.CARVED : timeUp ? DalgonaTexts.TIME_UP : DalgonaTexts.CRACKED;
        ui.RefreshTexts();
        if (ui._verdict.IsAlive()) ui._verdict.color = success ? Palette.Gold : Palette.Coral;
    }

    [NonSerializedState] private string? _verdictKey;

    /// <summary>The texts made at run time (the verdict), in the current language.</summary>
    public void RefreshTexts()
    {
        if (_verdict.IsAlive() && _verdictKey is not null) _verdict.text = Texts.Get(_verdictKey);
    }

    protected override void LateUpdate()
    {
        if (_selectPanel.IsAlive() && _selectPanel.activeSelf) PlaceTinButtons();
        // the frame breathes while it shows (barely, with reduced motion)
        if (_warn.IsAlive() && _warn.enabled && _warn.pixelsPerUnitMultiplier <= WARN_SHOWN_MULTIPLIER)
            _warn.color = _warn.color with { a = 0.55f + 0.35f * Motion.flashScale * MathF.Sin(Time.time * 9f) };
    }

    /// <summary>Each select button over its tin, wherever the camera shows it.</summary>
    private void PlaceTinButtons()
    {
        if (!_camera || m_Transform is null) return;
        var size = m_Transform.rect.size;
        for (int i = 0; i < _tins.Length && i < 4; i++)
        {
            var tin = _tins[i];
            if (!tin) continue;
            // over the middle of the lid
            var v = _camera!.WorldToViewportPoint(tin!.position + new Vector3(0f, DalgonaScene.TIN_HEIGHT, 0f));
            this[BTN.Select_1 + i].rectTransform.anchoredPosition = new Vector2(v.X * size.X, v.Y * size.Y);
        }
    }
}
