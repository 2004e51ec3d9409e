using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.Core;
using Orvane.Statics;
using Orvane.UI;
using Orvane.Util;

/// <summary>
/// The lobby: loads the save, shows the round, starts the services later scenes need, and on Start
/// plays its 1.53-second animation and loads the mini-game of the current stage. Also owns the
/// routing from the stage counter to a scene.
/// </summary>
public partial class Lobby : UIScreen<Lobby.IMG, Lobby.BTN, Lobby.TXT, Lobby.LBL, Lobby.RT, Lobby.IF, Lobby.GO>
{
    public const string SCENE_NAME = "Lobby";
    public const string START_TRIGGER = "start";
    public const float START_ANIMATION_SECONDS = 1.53f;

    public enum IMG { Max }
    public enum BTN { Game_1, Game_2, Game_3, Game_4, Game_5, Game_6, Start, Option, Max }
    public enum TXT { Max }
    public enum LBL { Max }
    public enum RT { Max }
    public enum IF { Max }
    public enum GO { Max }

    /// <summary>Scene of each level of the cycle (index = level − 1).</summary>
    public static readonly string[] GameSceneList = ["RedLightGreenLightScene", "DalgonaGame", "Tug of war Scene", "MarbledScene", "Glass Bridge", "KelvoRun"];

    [SerializeField] private Animator? _ani;
    [SerializeField] private Text? _roundText;
    [SerializeField] private Text? _nextText;
    [SerializeField] private Text? _readyNextText;
    private bool _isStarted;

    /// <summary>The start button has been used in this lobby.</summary>
    public bool IsStarted => _isStarted;
    public Animator? Ani => _ani;
    public Text? RoundText => _roundText;

    /// <summary>The scene that plays <paramref name="stage"/>: entry (stage − 1) mod 6 of the cycle.</summary>
    public static string SceneOfStage(int stage) => GameSceneList[Mod6(stage - 1)];

    private static int Mod6(int v) => ((v % 6) + 6) % 6;

    /// <summary>Stage + 1, save, then load the scene of the new stage.</summary>
    public static void LoadNextScene()
    {
        if (Practice.IsActive) { SceneManager.LoadScene(SCENE_NAME); return; } // a practice run never moves the campaign
        User.Stage = User.Stage + 1;
        User.Save();
        ReLoadCurrentScene();
    }

    /// <summary>Loads the scene of the current stage in place of the current scene; its level start is reported when play begins (<see cref="ChapterInfo.Hide"/>).</summary>
    public static void ReLoadCurrentScene()
    {
        if (Practice.IsActive) { Practice.Retry(); return; }
        SceneManager.LoadScene(SceneOfStage(User.Stage));
    }

    /// <summary>Registers the extra analytics parameters: stage, level and round, each as at least three digits.</summary>
    public static void RegistAnalyticsParamAction() => RegisterParamActions();

    /// <summary>"D3": at least three digits with leading zeros (7 → "007", 1234 → "1234").</summary>
    public static string FormatParam(int value) => value.ToString("D3", CultureInfo.InvariantCulture);

    // service calls, filled in by the analytics and ads side of the lobby
    static partial void RegisterParamActions();
    static partial void ShowBottomBanner();

    protected override void Start()
    {
        Practice.Stop();
        User.Init();
        if (User.Stage <= 0) User.Stage = 1;
        _greetRound = RoundJustBegan;
        RoundJustBegan = false;
        ScreenTexts.Attach(this, FixedTexts, ShowRound);
        if (_greetRound) GreetRound();
        RegistAnalyticsParamAction();
        SoundManager.Init();
        SoundManager.PreLoad("Mugunghwa_purity", false);
        SoundManager.PlayBGM(GameMusic.LOBBY);
        ShowBottomBanner();
        if (DataBase.Get<RemoteConfig>(RemoteConfig.ENABLE_REDIRECT_POPUP)?.value.IntValue() == 1) PopupUpdate.Show();
    }

    private static readonly (string, string)[] FixedTexts =
    [
        ("Menu/Title", "lobby.title"), ("Menu/Tagline", "lobby.tagline"), ("Menu/Start/Label", "lobby.start"),
        ("Menu/PracticeHeader", "lobby.practice"), ("Curtain/Ready", "lobby.get_ready"), .. ScreenTexts.GameNames("Menu/"),
    ];

    /// <summary>The lobby comes up after a round ended: it greets the new round.</summary>
    internal static bool RoundJustBegan;

    private void ShowRound()
    {
        if (_roundText is not null) _roundText.text = Texts.Format("round", UserData.Round);
        if (_greetRound && _nextText is not null) _nextText.text = Texts.Format("lobby.round_begins", UserData.Round) + "  ·  " + Result.GameTitle(UserData.Level);
        else
            if (_nextText is not null) _nextText.text = Texts.Format("stage_next", User.Stage, Result.GameTitle(UserData.Level));
        if (_readyNextText is not null) _readyNextText.text = Result.GameTitle(UserData.Level);
    }

    private bool _greetRound;
    private static readonly Color GreetColor = Palette.Gold;

    /// <summary>The round's pill pops in gold and the line under it names the new round.</summary>
    private void GreetRound()
    {
        if (_roundText is null || _roundText.transform.parent is not { } pill) return;
        _roundText.color = GreetColor;
        if (UserData.ReducedMotion) return;
        pill.localScale = new Vector3(1.3f);
        pill.TweenScale(1f, 0.6f).SetEase(Ease.OutBack).SetDelay(0.15f);
    }

    [StaticReset]
    internal static void ResetStatics() => RoundJustBegan = false;

    public override void OnButtonEvent(int buttonId)
    {
        base.OnButtonEvent(buttonId);
        switch ((BTN)buttonId)
        {
            case >= BTN.Game_1 and <= BTN.Game_6:
                Practice.Start(buttonId + 1); // a tile practises its game; the campaign stays where it is
                break;
            case BTN.Start:
                if (_isStarted) return;
                if (_ani.IsAlive()) _ani.SetTrigger(START_TRIGGER);
                StartCoroutine(nameof(Co_ShowStartMessage));
                _isStarted = true;
                break;
            case BTN.Option:
                // a gear that does nothing reads as broken; the lobby opens the same options as the overlay
                PopupOption.Show();
                break;
        }
    }

    private IEnumerator Co_ShowStartMessage()
    {
        yield return new WaitForSeconds(START_ANIMATION_SECONDS);
        SceneManager.LoadScene(SceneOfStage(User.Stage));
    }

    // ---- the scene ----

    private static readonly Vector2 GameButtonSize = new(312, 250);
    // gaps between the practice buttons, and the top row's centre above the screen's middle
    private const float GameButtonGap = 28f, GameGridTop = 520f;
    private static readonly LabelStyle RoundStyle = LabelStyle.Title with { Size = 84, Outline = 3f };

    /// <summary>Builds the lobby scene: background, title, round, start, six direct game buttons, options, and the start animation.</summary>
    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas("Lobby");
        var root = canvas.transform;
        var bg = UiKit.Fill(root, "Background");
        UiKit.Panel(bg, Palette.Night, 0f).raycastTarget = false;
        Glow(bg, "GlowA", new Vector2(-380, 620), 900, Palette.Coral, 0.16f);
        Glow(bg, "GlowB", new Vector2(420, -260), 1000, Palette.Mint, 0.12f);

        var menu = UiKit.Fill(root, "Menu");
        menu.gameObject.AddComponent<CanvasGroup>();

        UiKit.Label(menu, "Title", "ORVANE TRIALS", Place.Top(0, -200, 1000, 160), LabelStyle.Banner);
        // the title raised and the tagline between it and the round, clear of both
        UiKit.Label(menu, "Tagline", "Six trials. How far can you go?", Place.Top(0, -375, 1000, 70), LabelStyle.NightBody);

        var pill = UiKit.Rect(menu, "RoundPill", Place.Center(0, 420, 560, 150));
        UiKit.Panel(pill, Palette.NightLight, 75f).raycastTarget = false;
        var round = UiKit.Label(UiKit.Fill(pill, "RoundText"), "Round 1", RoundStyle);
        var next = UiKit.Label(menu, "NextText", "", Place.Center(0, 290, 1000, 70), LabelStyle.NightBody);

        var start = UiKit.Button(menu, "Start", "START", Place.Center(0, 90, 680, 210), ButtonStyle.Start, Sprites.Play);
        var option = UiKit.Button(menu, "Option", "", Place.TopRight(-100, -100, 130, 130), ButtonStyle.Dark, Sprites.Gear);

        UiKit.Label(menu, "PracticeHeader", "Practice any game", Place.Bottom(0, 790, 1000, 60), LabelStyle.Body with { Size = UiKit.SmallSize + 4, Color = Palette.Grey });
        var games = new Button[6];
        for (int i = 0; i < 6; i++)
        {
            int col = i % 3, row = i / 3;
            var pos = new Vector2((col - 1) * (GameButtonSize.X + GameButtonGap), GameGridTop - row * (GameButtonSize.Y + GameButtonGap));
            games[i] = GameButton(menu, i, pos);
        }

        var curtain = UiKit.Fill(root, "Curtain");
        var curtainGroup = curtain.gameObject.AddComponent<CanvasGroup>();
        curtainGroup.alpha = 0f;
        curtainGroup.blocksRaycasts = false;
        UiKit.Panel(curtain, Palette.Night, 0f).raycastTarget = false;
        UiKit.Label(curtain, "Ready", "GET READY", Place.Center(0, 40, 1000, 180), LabelStyle.Banner with { Size = 110 });
        var readyNext = UiKit.Label(curtain, "ReadyNext", "", Place.Center(0, -110, 1000, 100), LabelStyle.Heading with { Color = Palette.White });

        var lobby = canvas.gameObject.AddComponent<Lobby>();
        lobby.m_Btn = [games[0], games[1], games[2], games[3], games[4], games[5], start, option];
        lobby._roundText = round;
        lobby._nextText = next;
        lobby._ani = canvas.gameObject.AddComponent<Animator>();
        lobby._ani.runtimeAnimatorController = StartAnimation();
        lobby._readyNextText = readyNext;
    }

    private static Button GameButton(Transform menu, int index, Vector2 pos)
    {
        var color = GameArt.GameColors[index];
        var b = UiKit.Button(menu, "Game_" + (index + 1), "", Place.Bottom(pos, GameButtonSize), ButtonStyle.Dark);
        var rt = b.rectTransform;
        var badge = UiKit.Rect(rt, "Badge", Place.Top(0, -26, 128, 128));
        UiKit.Panel(badge, color, 64f).raycastTarget = false;
        UiKit.Icon(badge, "Icon", GameArt.GameIcon(index), Place.Center(0, 0, 92), Palette.Night);
        UiKit.Label(rt, "Name", GameArt.GameTitles[index], Place.Bottom(0, 30, GameButtonSize.X - 16, 52), LabelStyle.Small with { Color = Palette.White });
        UiKit.Label(rt, "Number", (index + 1).ToString(CultureInfo.InvariantCulture), Place.TopLeft(34, -34, 50, 40), LabelStyle.Small with { Size = 28 });
        return b;
    }

    private static void Glow(Transform parent, string name, Vector2 pos, float size, Color color, float alpha)
    {
        var img = UiKit.Icon(parent, name, Sprites.Glow, Place.Center(pos, size), new Color(color.r, color.g, color.b, alpha));
        img.preserveAspect = false;
    }

    /// <summary>Idle until the "start" trigger, then the 1.53-second start clip: the button pops, the menu fades, the curtain and "GET READY" come in.</summary>
    private static AnimatorController StartAnimation()
    {
        var clip = new AnimationClip("LobbyStart", START_ANIMATION_SECONDS);
        var pop = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.1f, 1.14f), new Keyframe(0.3f, 0.96f), new Keyframe(0.45f, 1f));
        clip.SetCurve("Menu/Start", "localScale.x", pop);
        clip.SetCurve("Menu/Start", "localScale.y", pop);
        clip.SetCurve("Menu", typeof(CanvasGroup), "alpha", new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.35f, 1f), new Keyframe(0.8f, 0f)));
        clip.SetCurve("Curtain", typeof(CanvasGroup), "alpha", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.55f, 0f), new Keyframe(0.95f, 1f)));
        var grow = new AnimationCurve(new Keyframe(0f, 0.5f), new Keyframe(0.6f, 0.5f), new Keyframe(1.1f, 1.12f), new Keyframe(1.3f, 1f), new Keyframe(START_ANIMATION_SECONDS, 1f));
        clip.SetCurve("Curtain/Ready", "localScale.x", grow);
        clip.SetCurve("Curtain/Ready", "localScale.y", grow);

        var ctl = new AnimatorController("Lobby").AddTrigger(START_TRIGGER);
        var idle = ctl.AddState("Idle");
        var play = ctl.AddState("Start", clip);
        idle.AddTransition(play).AddCondition(AnimatorConditionMode.If, 0, START_TRIGGER);
        return ctl;
    }

    /// <summary>Whether the start clip has run to its end (for tests and tools).</summary>
    public bool StartClipPlaying => _ani is not null && _ani.GetCurrentAnimatorStateInfo(0).IsName("Start");
}
