using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.UI;

namespace Orvane.KelvoRun;

/// <summary>
/// The runner's screen: the drag tutorial before the start, the health bars with the names, the
/// low-health warning, "VS" and the tap-fast prompt in the fight. What shows depends only on the
/// game's state (<see cref="Refresh"/>); the bars follow the characters' health (<see cref="Refresh_HP"/>).
/// </summary>
public sealed class UIController : UIScreen<UIController.IMG, UIController.BTN, UIController.TXT, UIController.LBL, UIController.RT, UIController.IF, UIController.GO>
{
    public enum IMG { PlayerBG = 0, BossBG = 1, PowerBG = 2, PlayerGauge = 3, BossGauge = 4, PowerGauge = 5, Warning = 6, WarningBlack = 7, Max }
    public enum BTN { Max }
    public enum TXT { Max }
    public enum LBL { VS = 0, PlayerName = 1, BossName = 2, MAX = 3, Start = 4, TapFast = 5, Max }
    public enum RT { Max }
    public enum IF { Max }
    public enum GO { Max }

    public static UIController? _instance;
    /// <summary>The drag tutorial shown before the run.</summary>
    public GameObject? _tutorial;

    public static readonly Color GaugeGreen = Palette.Mint;
    public static readonly Color GaugeRed = Palette.Coral;

    [StaticReset]
    private static void ResetStatics() => _instance = null;

    protected override void Start()
    {
        _instance = this;
        GameManager.state = GameManager.State.READY;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private void Show(IMG id) => this[id].gameObject.SetActive(true);
    private void Show(LBL id) => this[id].gameObject.SetActive(true);

    /// <summary>Shows the elements of the current state only, then redraws the bars.</summary>
    public static void Refresh()
    {
        if (!_instance.TryGetAlive(out var ui)) return;
        var u = ui!;
        foreach (var l in u.m_Lbl) if (l != null) l.gameObject.SetActive(false);
        foreach (var i in u.m_Img) if (i != null) i.gameObject.SetActive(false);
        foreach (var b in u.m_Btn) if (b != null) b.gameObject.SetActive(false);
        bool ready = GameManager.state == GameManager.State.READY;
        if (u._tutorial != null) u._tutorial.SetActive(ready);
        switch (GameManager.state)
        {
            case GameManager.State.PLAY:
                u.Show(IMG.Warning); u.Show(IMG.PlayerBG); u.Show(IMG.PlayerGauge); u.Show(LBL.PlayerName);
                u.Show(IMG.BossGauge); u.Show(LBL.BossName);
                break;
            case GameManager.State.BATTLE:
                u.Show(LBL.VS); u.Show(IMG.PlayerBG); u.Show(IMG.PlayerGauge); u.Show(LBL.PlayerName);
                u.Show(IMG.BossBG); u.Show(IMG.BossGauge); u.Show(LBL.BossName); u.Show(LBL.TapFast);
                break;
        }
        Refresh_HP();
    }

    /// <summary>The bars' fill and colour from both characters' health, the warning below 30 %.</summary>
    public static void Refresh_HP()
    {
        if (!_instance.TryGetAlive(out var ui)) return;
        var u = ui!;
        float player = GameManager.Player.TryGetAlive(out var p) ? p.HP / KelvoRunTuning.MAX_HP : 0f;
        float boss = GameManager.Boss.TryGetAlive(out var b) ? b.HP / KelvoRunTuning.MAX_HP : 0f;
        var pg = u[IMG.PlayerGauge];
        pg.fillAmount = player;
        pg.color = player < KelvoRunTuning.LOW_HP_SHARE ? GaugeRed : GaugeGreen;
        u[IMG.Warning].enabled = player < KelvoRunTuning.LOW_HP_SHARE;
        var bg = u[IMG.BossGauge];
        bg.fillAmount = boss;
        bg.color = boss < KelvoRunTuning.LOW_HP_SHARE ? GaugeRed : GaugeGreen;
        // a full bar says so while running: food eaten now is wasted
        u[LBL.MAX].gameObject.SetActive(GameManager.state == GameManager.State.PLAY && player >= 1f);
    }
}

/// <summary>Makes a graphic breathe: its alpha (or its scale) swings on a sine while it is shown.</summary>
public sealed class UiPulse : Behaviour
{
    public Graphic? graphic;
    public float period = 0.8f;
    public float minAlpha = 0.35f, maxAlpha = 1f;
    /// <summary>When above 1, the object's scale swings between 1 and this instead of the alpha.</summary>
    public float maxScale = 1f;
    private float _t;

    protected override void OnEnable() => _t = 0f;

    protected override void Update()
    {
        _t += Time.deltaTime;
        float s = 0.5f + 0.5f * MathF.Sin(_t * MathF.PI * 2f / period);
        if (maxScale > 1f) { transform.localScale = new Vector3(1f + (maxScale - 1f) * s); return; }
        if (graphic != null) graphic.color = graphic.color with { a = minAlpha + (maxAlpha - minAlpha) * s };
    }
}

/// <summary>The tutorial's hand: slides from side to side to show the drag.</summary>
public sealed class TutorialHand : Behaviour
{
    public float swing = 220f, period = 1.6f;
    private Vector2 _home;
    private float _t;

    protected override void Start() => _home = ((RectTransform)transform).anchoredPosition;

    protected override void Update()
    {
        _t += Time.deltaTime;
        ((RectTransform)transform).anchoredPosition = _home + new Vector2(swing * MathF.Sin(_t * MathF.PI * 2f / period), 0f);
    }
}
