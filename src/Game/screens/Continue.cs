using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.Core;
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

    /// <summary>What ended the play that the offer would undo; it picks the offer's line.</summary>
    public enum Cause
    {
        /// <summary>Not told: the line names only the bonus.</summary>
        None = 0,
        ShotOnRed, RedTimeUp,
        Cracked, CarveTimeUp,
        PulledOver, TugTimeUp,
        OutOfMarbles, MarblesBehind,
        FellThrough, BridgeTimeUp,
        RanOutOfHealth, BeatenByBoss,
    }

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
        public static Cause cause = Cause.None;
    }

    /// <summary>The registered screen, or null before its scene first loads.</summary>
    public static Continue? instance;

    /// <summary>A screen is registered and on screen.</summary>
    public static bool IsShowing => instance.IsAlive() && instance.gameObject.activeInHierarchy;

    /// <summary>
    /// Offers a continue. <paramref name="onResult"/> is called once, with true after a rewarded video
    /// earned its reward and false when the player declined; a video closed early calls nothing.
    /// </summary>
    public static void Show(Reward reward, Action<bool>? onResult) => Show(reward, onResult, Cause.None);

    /// <summary>Offers a continue after <paramref name="cause"/>: the offer says what happened and what the video gives back.</summary>
    public static void Show(Reward reward, Action<bool>? onResult, Cause cause)
    {
        PARAM.reward = reward;
        LevelRecorder.OfferOpened();
        // the answer also tells the round's record whether a revive was used
        PARAM.onResult = onResult is null ? null : ok => { LevelRecorder.OfferAnswered(ok); onResult(ok); };
        PARAM.cause = cause;
        Debug.Log($"[Continue.Show] {reward} after {cause}");
        if (!instance.TryGetAlive(out var screen)) { SceneManager.LoadScene(SCENE_NAME, LoadSceneMode.Additive); return; }
        var go = screen.gameObject;
        if (go.activeSelf) screen.Refresh(); // already up: show the new request at once
        else go.SetActive(true);
    }

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this)) { Destroy(gameObject); return; }
        base.Awake();
        instance = this;
        DontDestroyOnLoad(gameObject);
        // the offer owns the input while it is up; Esc says no thanks
        gameObject.AddComponent<Modal>().decline = () => this[BTN.NoThanks].onClick.Invoke();
    }

    protected override void OnEnable()
    {
        if (GetComponent<ScreenTexts>() == null) ScreenTexts.Attach(this, FixedTexts, Refresh);
        Refresh();
    }

    private static readonly (string, string)[] FixedTexts =
    [
        ("Card/Head/Title", "continue.title"), ("Card/Revive/Label", "continue.revive"), ("Card/Revive/AdTag/Text", "ad.tag"),
        ("Card/NoThanks/Label", "continue.no_thanks"), ("Card/Stays", "continue.stays"),
    ];

    /// <summary>
    /// The text keys of each cause: what happened, then what the video gives back in that game (the
    /// bonus differs: the tug of war also makes pulls stronger, the bridge starts from its first step).
    /// </summary>
    private static (string Why, string Get)? CauseKeys(Cause cause) => cause switch
    {
        Cause.ShotOnRed => ("continue.why.shot", "continue.get.stand_up"),
        Cause.RedTimeUp => ("continue.why.red_time_up", "continue.get.stand_up"),
        Cause.Cracked => ("continue.why.cracked", "continue.get.mend"),
        Cause.CarveTimeUp => ("continue.why.carve_time_up", "continue.get.carve_on"),
        Cause.PulledOver => ("continue.why.pulled_over", "continue.get.pull_again"),
        Cause.TugTimeUp => ("continue.why.tug_time_up", "continue.get.pull_on"),
        Cause.OutOfMarbles => ("continue.why.out_of_marbles", "continue.get.marbles"),
        Cause.MarblesBehind => ("continue.why.marbles_behind", "continue.get.marbles"),
        Cause.FellThrough => ("continue.why.fell", "continue.get.bridge"),
        Cause.BridgeTimeUp => ("continue.why.bridge_time_up", "continue.get.bridge"),
        Cause.RanOutOfHealth => ("continue.why.run_health", "continue.get.run_on"),
        Cause.BeatenByBoss => ("continue.why.boss", "continue.get.fight_on"),
        _ => null,
    };

    /// <summary>The offer's line: what happened over what the video gives back; the bonus alone when the cause is not told.</summary>
    internal static string Line(Reward reward, Cause cause)
    {
        if (CauseKeys(cause) is { } keys) return Texts.Get(keys.Why) + "\n" + Texts.Get(keys.Get);
        return reward == Reward.None ? "" : Texts.Get("continue.get." + reward.ToString().ToLowerInvariant());
    }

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
            case Reward.Time: SetInfo(info, Texts.Get("continue.time"), TextAnchor.MiddleCenter); break;
            case Reward.Ball: SetInfo(info, Texts.Get("continue.ball"), TextAnchor.MiddleCenter); break;
            case Reward.Life: SetInfo(info, Texts.Get("continue.life"), TextAnchor.MiddleCenter); break;
            case Reward.HP: SetInfo(info, Texts.Get("continue.hp"), TextAnchor.MiddleLeft); break;
        }
        // the line says what the video gives back for what just happened
        var line = transform.Find("Card/Line").TryGetAlive(out var lineNode) ? lineNode.GetComponent<Text>() : null;
        if (line.IsAlive() && reward != Reward.None) line.text = Line(reward, PARAM.cause);
        if (_glow is not null) _glow.enabled = reward is Reward.Time or Reward.Ball or Reward.Life;
        if (_hpBar.IsAlive()) _hpBar.SetActive(reward == Reward.HP);
    }

    private static void SetInfo(Text label, string text, TextAnchor align)
    {
        label.text = text;
        label.alignment = align;
        // a left-aligned line keeps its alignment but its box shrinks to the text, so it reads centred on the card
        var rt = label.rectTransform;
        float width = align == TextAnchor.MiddleLeft ? MathF.Min(InfoWidth, MathF.Ceiling(label.preferredWidth)) : InfoWidth;
        rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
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
        PARAM.cause = Cause.None;
    }

    // ---- the scene ----

    [SerializeField] private Image? _glow;
    [SerializeField] private GameObject? _hpBar;
    private const float InfoWidth = 640f;
    /// <summary>How many points the offer's line may give up to fit its two lines.</summary>
    private const int LINE_SHRINK = 10;
    // the bonus picture, its glow and the health bar share one spot above the bonus text, which stays clear of the revive button
    private static readonly Vector2 BonusPos = new(0, 110);
    private const float InfoY = -110f;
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
        // what happened over what the video gives back, on two lines under the header
        var line = UiKit.Label(card, "Line", "Watch a short video to keep playing", Place.Top(0, -200, 820, 130), LabelStyle.NightBody);
        // a long line in either language shrinks a little rather than losing its end
        line.resizeTextForBestFit = true;
        line.resizeTextMaxSize = (int)line.fontSize;
        line.resizeTextMinSize = (int)line.fontSize - LINE_SHRINK;

        var glow = UiKit.Icon(card, "Glow", Sprites.Glow, Place.Center(BonusPos, 620), new Color(Palette.Gold.r, Palette.Gold.g, Palette.Gold.b, 0.28f));
        glow.preserveAspect = false;
        var time = UiKit.Icon(card, "Time", ShellArt.Stopwatch, Place.Center(BonusPos, 260), Palette.Gold);
        var ball = UiKit.Icon(card, "Ball", ShellArt.Marble, Place.Center(BonusPos, 240), Palette.Sky);
        var people = UiKit.Icon(card, "People", ShellArt.People, Place.Center(BonusPos, 280), Palette.Mint);

        // the left-aligned health text starts at the health bar's left edge
        var info = UiKit.Label(card, "Info", "", Place.Center(0, InfoY, InfoWidth, 140), LabelStyle.Banner with { Size = 110, Color = Palette.White });

        var revive = UiKit.Button(card, "Revive", "REVIVE", Place.Bottom(0, 200, 640, 180), ButtonStyle.Primary with { TextSize = 80 }, GameArt.VideoMark);
        var tag = UiKit.Rect(revive.transform, "AdTag", Place.TopRight(-40, -10, 96, 56));
        UiKit.Panel(tag, Palette.Gold, 20f).raycastTarget = false;
        UiKit.Label(UiKit.Fill(tag, "Text"), "AD", AdTagStyle);
        var noThanks = UiKit.Button(card, "NoThanks", "No thanks", Place.Bottom(0, 76, 440, 104), ButtonStyle.Dark with { TextColor = Palette.Grey });
        UiKit.Label(card, "Stays", "", Place.Bottom(0, 18, 820, 48), LabelStyle.Small with { Size = UiKit.SmallSize - 6, Bold = false });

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
