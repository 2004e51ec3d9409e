using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.UI;

/// <summary>
/// The continue offer: one persistent screen, hidden and shown again, that trades a rewarded video
/// for a second chance. The mini-game opens it with the kind of bonus to show and waits for the
/// answer; the bonus itself is the mini-game's to grant.
/// </summary>
public class Continue : UIScreen<Continue.IMG, Continue.BTN, Continue.TXT, Continue.LBL, Continue.RT, Continue.IF, Continue.GO>
{
    public const string SCENE_NAME = "Continue";
    public const int SortingOrder = 30;

    /// <summary>The reward kinds the mini-games offer.</summary>
    public enum Reward { None = 0, Time = 1, Ball = 2, Life = 3, HP = 4 }

    public enum IMG { Time, Ball, People, Max }
    public enum BTN { Revive, NoThanks, Max }
    public enum TXT { Max }
    public enum LBL { Info, Max }
    public enum RT { Max }
    public enum IF { Max }
    public enum GO { Max }

    /// <summary>The request being shown.</summary>
    public static class PARAM
    {
        public static Reward reward = Reward.None;
        public static Action<bool>? onResult;
    }

    /// <summary>The registered screen, or null before its scene first loads.</summary>
    public static Continue? instance;

    /// <summary>A screen is registered and on screen.</summary>
    public static bool IsShowing => instance != null && instance!.gameObject.activeInHierarchy;

    /// <summary>
    /// Offers a continue. <paramref name="onResult"/> is called once, with true after a rewarded video
    /// earned its reward and false when the player declined; a video closed early calls nothing.
    /// </summary>
    public static void Show(Reward reward, Action<bool>? onResult)
    {
        PARAM.reward = reward;
        PARAM.onResult = onResult;
        if (instance == null) { SceneManager.LoadScene(SCENE_NAME, LoadSceneMode.Additive); return; }
        var go = instance!.gameObject;
        if (go.activeSelf) instance.Refresh(); // already up: show the new request at once
        else go.SetActive(true);
    }

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this)) { Destroy(gameObject); return; }
        base.Awake();
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void Refresh()
    {
        var reward = PARAM.reward;
        this[IMG.People].enabled = reward == Reward.Life;
        this[IMG.Time].enabled = reward == Reward.Time;
        this[IMG.Ball].enabled = reward == Reward.Ball;
        var info = this[LBL.Info];
        switch (reward)
        {
            case Reward.Time: SetInfo(info, "+10 SEC", TextAnchor.MiddleCenter); break;
            case Reward.Ball: SetInfo(info, "+2", TextAnchor.MiddleCenter); break;
            case Reward.Life: SetInfo(info, "+3", TextAnchor.MiddleCenter); break;
            case Reward.HP: SetInfo(info, "HP +50%", TextAnchor.MiddleLeft); break;
        }
        if (_glow is not null) _glow.enabled = reward is Reward.Time or Reward.Ball or Reward.Life;
        _hpBar?.SetActive(reward == Reward.HP);
    }

    private static void SetInfo(Text label, string text, TextAnchor align)
    {
        label.text = text;
        label.alignment = align;
    }

    public override void OnButtonEvent(int buttonId)
    {
        base.OnButtonEvent(buttonId);
        var onResult = PARAM.onResult;
        if (onResult is null)
        {
            Debug.LogWarning("[Continue - OnButtonEvent] OnResult callback is null !");
            return;
        }
        switch ((BTN)buttonId)
        {
            case BTN.NoThanks:
                onResult(false);
                gameObject.SetActive(false);
                break;
            case BTN.Revive:
                RewardVideoHelper.ShowRewardedVideo(b =>
                {
                    if (!b) return; // the offer stays; the player may try again or decline
                    onResult(true);
                    gameObject.SetActive(false);
                }, RewardVideoHelper.PLACEMENT.game_continue);
                break;
        }
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        instance = null;
        PARAM.reward = Reward.None;
        PARAM.onResult = null;
    }

    // ---- the scene ----

    [SerializeField] private Image? _glow;
    [SerializeField] private GameObject? _hpBar;
    private const float InfoWidth = 640f;
    // the bonus picture, its glow and the health bar share one spot above the bonus text
    private static readonly Vector2 BonusPos = new(0, 120);
    private static readonly LabelStyle AdTagStyle = LabelStyle.Small with { Size = UiKit.SmallSize - 4, Color = Palette.Text };

    /// <summary>Builds the offer: a dimmed game behind a card with the bonus, a revive button that plays a video, and "No thanks".</summary>
    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(SCENE_NAME, SortingOrder);
        var root = canvas.transform;
        UiKit.Dimmer(root, 0.72f);

        var card = UiKit.Rect(root, "Card", Place.Center(0, 60, 900, 1180));
        UiKit.Panel(card, Palette.Night).raycastTarget = true;
        var head = UiKit.Rect(card, "Head", Place.Top(0, 0, 900, 180));
        UiKit.Panel(head, Palette.Coral, UiKit.PanelRadius).raycastTarget = false;
        UiKit.Label(UiKit.Fill(head, "Title"), "SECOND CHANCE?", LabelStyle.Title with { Size = UiKit.HeadingSize + 8, Outline = 3f });
        UiKit.Label(card, "Line", "Watch a short video to keep playing", Place.Top(0, -215, 820, 80), LabelStyle.NightBody);

        var glow = UiKit.Icon(card, "Glow", Sprites.Glow, Place.Center(BonusPos, 620), new Color(Palette.Gold.r, Palette.Gold.g, Palette.Gold.b, 0.28f));
        glow.preserveAspect = false;
        var time = UiKit.Icon(card, "Time", ShellArt.Stopwatch, Place.Center(BonusPos, 300), Palette.Gold);
        var ball = UiKit.Icon(card, "Ball", ShellArt.Marble, Place.Center(BonusPos, 280), Palette.Sky);
        var people = UiKit.Icon(card, "People", ShellArt.People, Place.Center(BonusPos, 320), Palette.Mint);

        // the left-aligned health text starts at the health bar's left edge
        var info = UiKit.Label(card, "Info", "", Place.Center(0, -125, InfoWidth, 160), LabelStyle.Banner with { Color = Palette.White });

        var revive = UiKit.Button(card, "Revive", "REVIVE", Place.Bottom(0, 200, 640, 180), ButtonStyle.Primary with { TextSize = 80 }, GameArt.VideoMark);
        var tag = UiKit.Rect(revive.transform, "AdTag", Place.TopRight(-40, -10, 96, 56));
        UiKit.Panel(tag, Palette.Gold, 20f).raycastTarget = false;
        UiKit.Label(UiKit.Fill(tag, "Text"), "AD", AdTagStyle);
        var noThanks = UiKit.Button(card, "NoThanks", "No thanks", Place.Bottom(0, 55, 440, 110), ButtonStyle.Dark with { TextColor = Palette.Grey });

        var screen = canvas.gameObject.AddComponent<Continue>();
        screen.m_Img = [time, ball, people];
        screen.m_Btn = [revive, noThanks];
        screen.m_Lbl = [info];
        screen._glow = glow;
        screen._hpBar = HealthBar(card);
    }

    /// <summary>The runner's health bar, half full with the bonus half lit: the health bonus has no picture of its own.</summary>
    private static GameObject HealthBar(Transform card)
    {
        var bar = UiKit.Rect(card, "HpBar", Place.Center(BonusPos, new Vector2(InfoWidth, 110)));
        UiKit.Panel(bar, Palette.NightLight, 55f).raycastTarget = false;
        var now = UiKit.Rect(bar, "Now", Place.Left(10, 0, InfoWidth / 2f - 10f, 90));
        UiKit.Panel(now, Palette.Coral, 45f).raycastTarget = false;
        var bonus = UiKit.Rect(bar, "Bonus", Place.Left(InfoWidth / 2f - 30f, 0, InfoWidth / 2f + 20f, 90));
        UiKit.Panel(bonus, new Color(Palette.Mint.r, Palette.Mint.g, Palette.Mint.b, 0.85f), 45f).raycastTarget = false;
        UiKit.Label(bar, "Tag", "HP", Place.Left(30, 0, 90, 90), LabelStyle.Small with { Size = UiKit.BodySize, Color = Palette.White, Outline = 2f });
        bar.gameObject.SetActive(false);
        return bar.gameObject;
    }
}
