/*
 * Runs the end of a level, from drawing its outcome to leaving the scene. Build creates the
 * objects and fills the arrays that the enums index; OnEnable then picks a layout from practice
 * mode, PARAM.state and User.Stage, while Start sends the reports. Presses arrive in
 * OnButtonEvent, which loads a scene, asks for a rewarded video or, when a round's last level is
 * skipped, calls LeaveSkippedRound to redraw the same screen. Six stages make a round, so a stage
 * divisible by 6 is its last. _roundLeft marks that the stage has already been advanced here, and
 * both the layout and the Home button depend on it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Orvane.Ads;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.Core;
using Orvane.Statics;
using Orvane.UI;
using Orvane.Util;

/// <summary>
/// The result screen: reports the end of the level, may open the review prompt, and shows one of
/// three layouts — a cleared level (Next), a cleared round (Home) or a failure (a rewarded retry, and
/// after three seconds "No thanks", which skips the level).
/// </summary>
public sealed partial class Result : UIScreen<Result.IMG, Result.BTN, Result.TXT, Result.LBL, Result.RT, Result.IF, Result.GO>
{
    public const float NO_THANKS_DELAY = 3f;
    /// <summary>
    /// With gaps of 0.05 to 0.15 seconds, 15 pulses last between 0.75 and 2.25 seconds after the
    /// opening pause.
    /// </summary>
    public const int HAPTIC_PULSES = 15;

    public enum IMG { Max }
    /// <summary>
    /// Each value is a position in m_Btn, and Max is the number of buttons, the bound of the hiding
    /// loop in OnEnable. A new button needs its entry before Max and the same position in the array
    /// in Build.
    /// </summary>
    public enum BTN { Next, Home, Retry_Reward, NoThanks, Max }
    public enum TXT { Max }
    /// <summary>
    /// The fail line comes before the clear line, and m_Lbl in Build has to keep that order,
    /// although the success group is created first.
    /// </summary>
    public enum LBL { RoundText, RountLevelFail, RountLevelClear, Max }
    public enum RT { Max }
    public enum IF { Max }
    public enum GO { Fail, Success, Winner, Max }

    /// <summary>
    /// The winner pictures, at most one of them active; OnEnable chooses it by its position here.
    /// </summary>
    [SerializeField] private GameObject[] _winObjs = [];
    [SerializeField] private GameObject? _fail, _success, _win;
    private bool _inputBlock;
    /// <summary>
    /// Null when no pulses are pending: both the kill callback and OnDisable clear it.
    /// </summary>
    private Sequence? successSeq;

    /// <summary>Buttons are ignored while a rewarded retry is pending.</summary>
    public bool InputBlocked => _inputBlock;
    /// <summary>The haptic pulses of a cleared level are playing.</summary>
    public bool HapticsPlaying => successSeq is not null && successSeq.IsActive();

    /// <summary>The result screen on screen, or null.</summary>
    internal static Result? _instance;

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        // a press meant for the game that just ended must not answer the result
        _modal = gameObject.AddComponent<Modal>();
    }

    private Modal _modal = null!;

    /// <summary>
    /// Clears the reference only while it still points here, so a screen destroyed late cannot wipe
    /// out a newer one that has already registered itself.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>
    /// Reporting is kept apart from the layout work because LeaveSkippedRound calls OnEnable a
    /// second time; events sent from there would be recorded twice for one level.
    /// </summary>
    protected override void Start()
    {
        var state = PARAM.state;
        // Comes before the practice check, so a practice result gets its sting and the lobby music
        // too.
        SoundManager.PlaySting(GameMusic.StingFor(state == State.Success, UserData.Level), then: GameMusic.LOBBY);
        if (Practice.IsActive)
        {
            // practice leaves the campaign's level events, review prompt and popups alone
            Practice.Report(state == State.Success);
            return;
        }
        int stage = User.Stage;
        // The last argument turns the running stage into a place from 1 to 6 within the round:
        // stage 6 gives 6 and stage 7 gives 1. A plain stage % 6 would give 0 for the last level.
        // The argument before it is 1 for a failure and 0 otherwise.
        Analytics.Event_Complete(Analytics.PROGRESSION_EVENT, stage, 0, 0f, state == State.Fail ? 1 : 0, (stage - 1) % 6 + 1);
        if (state == State.Fail) Analytics.Event_Fail(Analytics.PROGRESSION_EVENT, stage, 0);
        Analytics.LogEvent("finish_round");
        Analytics.EVENT_AdInterstitial(Analytics.Ad_Action.prompt, AnalyticsString.LOG_Placement.levelend);
        if (CheckInappReview())
        {
            InappReview.Show();
            // RewardVideoHelper sets this same flag after an earned reward and sends its negation
            // with the ad events, so showing the review prompt changes what those events report.
            User.IsRewardShown = true;
            User.Save();
        }
        // Stage 7 is the first level of the second round. The test ignores the outcome, so a
        // failure there asks for the popup as well as a clear.
        if (User.Stage == 7 && Config(RemoteConfig.ENABLE_SNS_POPUP).IntValue() == 1) PopupSns.Show();
    }

    /// <summary>
    /// Also called directly by LeaveSkippedRound, so it cannot count on a fresh screen: it hides
    /// every layout and button first, then shows what the current state needs.
    /// </summary>
    protected override void OnEnable()
    {
        int intro = Config(RemoteConfig.DEFAULT_INTRO).IntValue();
        // The setting counts from 1: a value of 2 activates the picture at index 1. With 0, or a
        // number above the array's length, no picture is active.
        for (int i = 0; i < _winObjs.Length; i++) _winObjs[i].SetActive(intro == i + 1);

        // a round left by skipping its last game still names that round until Home
        int round = _roundLeft && Summary is not null ? Summary.Round : UserData.Round;
        this[LBL.RoundText].text = Practice.IsActive ? Texts.Get("result.practice") : Texts.Format("round", round);
        var roundLevel = Practice.IsActive ? GameTitle(Practice.Level) : Texts.Format("round_level", UserData.Round, UserData.Level);
        this[LBL.RountLevelClear].text = roundLevel;
        this[LBL.RountLevelFail].text = roundLevel;
        // Captions are looked up by key on every enable and replace the English strings that Build
        // puts on the buttons and titles.
        Caption(this[BTN.Next].transform, "result.next");
        Caption(this[BTN.Home].transform, Practice.IsActive ? "result.lobby" : "result.home");
        Caption(this[BTN.Retry_Reward].transform, "result.retry");
        Caption(this[BTN.NoThanks].transform, "result.skip");
        Caption(this[BTN.Retry_Reward].transform, "ad.tag", "AdTag/Text");
        Caption(this[GO.Success].transform, "result.clear", "Title");
        Caption(this[GO.Fail].transform, "result.eliminated", "Title");
        Caption(this[GO.Winner].transform, "result.round_cleared", "Title");
        Caption(this[GO.Winner].transform, "result.survived_all", "Line");

        this[GO.Success].SetActive(false);
        this[GO.Fail].SetActive(false);
        this[GO.Winner].SetActive(false);
        for (int i = 0; i < (int)BTN.Max; i++) m_Btn[i].gameObject.SetActive(false);
        if (_win.IsAlive()) _win.SetActive(false);
        if (_fail.IsAlive()) _fail.SetActive(false);
        if (_success.IsAlive()) _success.SetActive(false);
        if (_summary.IsAlive()) _summary.SetActive(false);
        ShowStats(null);
        PlaceForPractice(Practice.IsActive);

        // Both practice outcomes offer Retry and Home. Returning before the switch keeps the round
        // summary, the success haptics and the delayed skip button out of practice.
        if (Practice.IsActive)
        {
            bool cleared = PARAM.state == State.Success;
            if ((cleared ? _success : _fail).TryGetAlive(out var alive)) alive.SetActive(true);
            this[cleared ? GO.Success : GO.Fail].SetActive(true);
            ShowStats(LevelRecorder.LastRun);
            this[BTN.Retry_Reward].gameObject.SetActive(true);
            this[BTN.Home].gameObject.SetActive(true);
            return;
        }

        // The guarded cases have to stand before the plain ones. A success at stage 5 leaves a
        // remainder of 5 and shows Next; at stage 6 the remainder is 0, so it falls to the plain
        // success case, the cleared round.
        switch (PARAM.state)
        {
            case State.Success when User.Stage % 6 != 0:
                this[BTN.Next].gameObject.SetActive(true);
                if (_success.IsAlive()) _success.SetActive(true);
                this[GO.Success].SetActive(true);
                ShowStats(LevelRecorder.LastRun);
                if (UserData.HapticOn) PlaySuccessHaptics();
                break;
            case State.Success:
                // A summary already held is shown again; the round is closed here only when there
                // is none.
                ShowRound(Summary ?? RoundSummary.Close(UserData.Round));
                this[BTN.Home].gameObject.SetActive(true);
                break;
            // Skipping leaves PARAM.state at Fail, so without this case the redraw after
            // LeaveSkippedRound would offer the retry again for a round that is already over.
            case State.Fail when _roundLeft && Summary is not null:
                // the round's last game was skipped from here: its summary stays up until Home
                ShowRound(Summary);
                this[BTN.Home].gameObject.SetActive(true);
                break;
            case State.Fail:
                if (_fail.IsAlive()) _fail.SetActive(true);
                this[GO.Fail].SetActive(true);
                ShowStats(LevelRecorder.LastRun);
                this[BTN.Retry_Reward].gameObject.SetActive(true);
                StartCoroutine(Co_ShowNoThanks());
                break;
        }
    }

    /// <summary>The title of a level (1–6) in the player's language.</summary>
    internal static string GameTitle(int level) => Texts.Get("game." + level.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The child may be a path, such as "AdTag/Text". A missing child, or one without a Text, is
    /// passed over silently, so renaming a node in Build leaves its caption untranslated without
    /// any error.
    /// </summary>
    private static void Caption(Transform owner, string key, string child = "Label")
    {
        var t = owner.Find(child).TryGetAlive(out var node) ? node.GetComponent<Text>() : null;
        if (t.IsAlive()) t.text = Texts.Get(key);
    }

    /// <summary>A practice result has two buttons side by side, a free retry (no video) and the lobby; the campaign's stand alone.</summary>
    private void PlaceForPractice(bool practice)
    {
        var retry = (RectTransform)this[BTN.Retry_Reward].transform;
        var home = (RectTransform)this[BTN.Home].transform;
        // Remembered once, before anything is moved, so repeated calls start from the campaign's
        // place and the offsets do not add up. Retry's values serve Home as well, because Build
        // gives both the same place.
        _primaryPlace ??= (retry.anchoredPosition, retry.sizeDelta);
        var (pos, size) = _primaryPlace.Value;
        var half = new Vector2(PracticeButtonWidth, size.Y);
        // The centres move 30 + 220 = 250 units to either side. At 440 wide, Retry covers -470 to
        // -30 and Home 30 to 470 around the shared centre, which leaves the gap of 60.
        retry.anchoredPosition = practice ? pos + new Vector2(-PracticeButtonGap / 2 - PracticeButtonWidth / 2, 0) : pos;
        home.anchoredPosition = practice ? pos + new Vector2(PracticeButtonGap / 2 + PracticeButtonWidth / 2, 0) : pos;
        retry.sizeDelta = practice ? half : size;
        home.sizeDelta = practice ? half : size;
        if (retry.Find("AdTag").TryGetAlive(out var alive)) alive.gameObject.SetActive(!practice);
        // the practice retry is free: a replay arrow, not the video mark
        var retryIcon = retry.Find("Icon").TryGetAlive(out var iconNode) ? iconNode.GetComponent<Image>() : null;
        if (retryIcon.IsAlive()) retryIcon.sprite = practice ? Sprites.Retry : GameArt.VideoMark;
        // the half-width buttons keep their caption clear of the icon
        foreach (var button in (ReadOnlySpan<RectTransform>)[retry, home])
        {
            var label = button.Find("Label") as RectTransform;
            var icon = button.Find("Icon") as RectTransform;
            var text = label.TryGetAlive(out var labelNode) ? labelNode.GetComponent<Text>() : null;
            if (label is null || icon is null || !text.IsAlive()) continue;
            // Taken from Retry, the first button in the loop, before its label changes, then used
            // for Home too; that holds while both are built from PrimaryStyle with the same text
            // size.
            _captionPlace ??= (label.offsetMin.X, text.fontSize);
            float iconRight = icon.anchoredPosition.X + icon.sizeDelta.X; // pivot on its left edge
            label.offsetMin = new Vector2(practice ? iconRight : _captionPlace.Value.left, label.offsetMin.Y);
            text.fontSize = practice ? PracticeTextSize : _captionPlace.Value.size;
        }
    }

    private (Vector2 pos, Vector2 size)? _primaryPlace;
    private (float left, int size)? _captionPlace;
    private const float PracticeButtonWidth = 440f;
    private const float PracticeButtonGap = 60f;
    private const int PracticeTextSize = 68;

    /// <summary>
    /// Stops what could outlast the screen: the interstitial request and the remaining pulses.
    /// Killing the sequence already clears the field through its callback; the assignment below
    /// also covers one that is no longer active.
    /// </summary>
    protected override void OnDisable()
    {
        AdManager.Cancel_Interstitial();
        if (successSeq is not null && successSeq.IsActive()) successSeq.Kill();
        successSeq = null;
    }

    /// <summary>
    /// Queues a one-second pause and then the pulses. The random gaps are drawn while the sequence
    /// is being built, not while it plays.
    /// </summary>
    private void PlaySuccessHaptics()
    {
        var seq = Tween.Sequence().AppendInterval(1f);
        for (int i = 0; i < HAPTIC_PULSES; i++)
        {
            seq.AppendCallback(() => Haptics.Play(HapticType.SoftImpact));
            seq.AppendInterval(Engine.Random.Range(0.05f, 0.15f));
        }
        // The comparison keeps an older sequence from clearing the field when a newer one has
        // taken its place.
        seq.OnKill(() => { if (ReferenceEquals(successSeq, seq)) successSeq = null; });
        successSeq = seq;
    }

    /// <summary>
    /// Started only by the plain failure case in OnEnable, so a cleared level, a finished round and
    /// practice get neither the skip button nor its Esc handler from here.
    /// </summary>
    private IEnumerator Co_ShowNoThanks()
    {
        yield return new WaitForSeconds(NO_THANKS_DELAY);
        this[BTN.NoThanks].gameObject.SetActive(true);
        // from now on Esc skips the level, as the button does
        _modal.decline = () => this[BTN.NoThanks].onClick.Invoke();
    }

    public override void OnButtonEvent(int buttonId)
    {
        // Tested before the base call, so a press during a pending video is dropped entirely.
        if (_inputBlock) return;
        base.OnButtonEvent(buttonId);
        if (Practice.IsActive)
        {
            if ((BTN)buttonId == BTN.Retry_Reward) Practice.Retry();
            else if ((BTN)buttonId == BTN.Home) SceneManager.LoadScene(Lobby.SCENE_NAME);
            // Keeps practice away from the cases below, which change skip marks and the saved
            // stage.
            return;
        }
        switch ((BTN)buttonId)
        {
            case BTN.Next:
                UserData.SetSkip(UserData.Level, false);
                RoundStep();
                break;
            case BTN.NoThanks:
                // The mark and the record both use the current level and stage, so they have to be
                // written before either way out below, which may advance the stage or reset the
                // marks.
                UserData.SetSkip(UserData.Level, true);
                LevelRecorder.Skipped(User.Stage);
                if (User.Stage % 6 == 0) { LeaveSkippedRound(); break; }
                RoundStep();
                break;
            // Has to precede the plain Home case. LeaveSkippedRound has already moved stage 6 to
            // 7, and a second increment would save 8 and lose the new round's first level.
            case BTN.Home when _roundLeft:
                Lobby.RoundJustBegan = true;
                SceneManager.LoadScene(Lobby.SCENE_NAME);
                break;
            case BTN.Home:
                // Leaves a cleared round: the next stage is saved and the skip marks are reset
                // before the lobby loads.
                User.Stage += 1;
                User.Save();
                UserData.ResetSkipStatus();
                Lobby.RoundJustBegan = true;
                SceneManager.LoadScene(Lobby.SCENE_NAME);
                break;
            case BTN.Retry_Reward:
                // Set before the request, so a second press cannot ask for another video. The
                // callback lifts it whatever the answer; without a reward the screen stays and its
                // buttons work again.
                _inputBlock = true;
                RewardVideoHelper.ShowRewardedVideo(b =>
                {
                    _inputBlock = false;
                    if (b) Lobby.ReLoadCurrentScene();
                }, RewardVideoHelper.PLACEMENT.result_retry);
                break;
        }
    }

    /// <summary>
    /// The round's last game was skipped: the round is left as any round's end leaves it (marks
    /// cleared, the next stage saved), then its summary shows here, and Home goes to the lobby.
    /// </summary>
    private void LeaveSkippedRound()
    {
        // Closed first, while the stage and the skip marks still describe the round that is
        // ending; the next lines change both.
        var summary = RoundSummary.Close(UserData.Round);
        UserData.ResetSkipStatus();
        User.Stage += 1;
        User.Save();
        // Both the summary and _roundLeft have to be set before the OnEnable call, since its
        // failure case tests them to choose the round layout.
        Summary = summary;
        _roundLeft = true;
        OnEnable();
    }

    /// <summary>Leaves the level: the next mini-game inside the round, or the lobby after its sixth level.</summary>
    private static void RoundStep()
    {
        if (User.Stage % 6 != 0)
        {
            Lobby.LoadNextScene();
            return;
        }
        UserData.ResetSkipStatus();
        User.Stage += 1;
        User.Save();
        SceneManager.LoadScene(Lobby.SCENE_NAME);
    }

    // ---- the scene ----

    private static readonly Vector2 BadgePos = new(0, 330);
    // Next, Home and Retry share one place: only the layout's own button is shown
    private static readonly Place PrimaryPlace = Place.Center(0, -470, 640, 180);
    private static readonly ButtonStyle PrimaryStyle = ButtonStyle.Primary with { TextSize = 80 };
    private static readonly LabelStyle AdTagStyle = LabelStyle.Small with { Size = UiKit.SmallSize - 4, Color = Palette.Text };

    /// <summary>Registers the scene "Result".</summary>
    public static void Register() => SceneManager.Register(SCENE_NAME, -1, Build);

    /// <summary>Builds the screen: the round, a decoration and a title per layout, the level line and the four buttons.</summary>
    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(SCENE_NAME);
        var root = canvas.transform;
        // Decorative panels here do not take raycasts, so they cannot catch a press meant for a
        // button.
        UiKit.Panel(UiKit.Fill(root, "Background"), Palette.Night, 0f).raycastTarget = false;

        var pill = UiKit.Rect(root, "RoundPill", Place.Top(0, -200, 460, 130));
        UiKit.Panel(pill, Palette.NightLight, 65f).raycastTarget = false;
        var round = UiKit.Label(UiKit.Fill(pill, "RoundText"), "", LabelStyle.Title with { Size = 72, Outline = 3f });

        var success = Decoration(root, "SuccessDeco", Palette.Mint, Sprites.Check);
        var fail = Decoration(root, "FailDeco", Palette.Coral, Sprites.Cross);
        var win = WinDecoration(root, out var winObjs, out var confetti);

        var goSuccess = Group(root, "Success", "LEVEL CLEAR!", Palette.Mint, out var clearLine);
        var goFail = Group(root, "Fail", "ELIMINATED", Palette.Coral, out var failLine);
        var goWinner = Group(root, "Winner", "ROUND CLEARED!", Palette.Gold, out var winLine);
        // The winner line has no LBL entry; OnEnable reaches it through its node name, "Line", and
        // replaces this text.
        winLine.text = "You survived all six trials";
        winLine.fontStyle = FontStyle.Normal;
        winLine.color = Palette.Sand;
        winLine.fontSize = UiKit.BodySize;

        var next = UiKit.Button(root, "Next", "NEXT", PrimaryPlace, PrimaryStyle, Sprites.Play);
        var home = UiKit.Button(root, "Home", "HOME", PrimaryPlace, PrimaryStyle with { Color = Palette.Gold, TextColor = Palette.Text }, Sprites.Home);
        var retry = UiKit.Button(root, "Retry_Reward", "RETRY", PrimaryPlace, PrimaryStyle, GameArt.VideoMark);
        // OnEnable and PlaceForPractice find the tag by the names "AdTag" and "Text", so these
        // have to change together with those lookups.
        var tag = UiKit.Rect(retry.transform, "AdTag", Place.TopRight(-40, -10, 96, 56));
        UiKit.Panel(tag, Palette.Gold, 20f).raycastTarget = false;
        UiKit.Label(UiKit.Fill(tag, "Text"), "AD", AdTagStyle);
        var noThanks = UiKit.Button(root, "NoThanks", "No thanks, skip level", Place.Center(0, -640, 560, 110), ButtonStyle.Dark with { TextColor = Palette.Grey, TextSize = UiKit.BodySize - 4 });

        var screen = canvas.gameObject.AddComponent<Result>();
        // These three arrays follow the order of BTN, LBL and GO. A swapped entry would still
        // compile, but captions, visibility and presses would go to the wrong object.
        screen.m_Btn = [next, home, retry, noThanks];
        screen.m_Lbl = [round, failLine, clearLine];
        screen.m_Go = [goFail, goSuccess, goWinner];
        screen._success = success;
        screen._fail = fail;
        screen._win = win;
        screen._winObjs = winObjs;
        screen._confetti = confetti;
        screen.BuildFigures(root);
        PlaceRoundLayout(win.transform, goWinner, winObjs);
    }

    /// <summary>
    /// The glow and the badge hang under one parent, which is returned so that a single SetActive
    /// shows or hides the whole decoration.
    /// </summary>
    private static GameObject Decoration(Transform root, string name, Color color, Sprite mark)
    {
        var deco = UiKit.Fill(root, name);
        var glow = UiKit.Icon(deco, "Glow", Sprites.Glow, Place.Center(BadgePos, 1000), new Color(color.r, color.g, color.b, 0.25f));
        glow.preserveAspect = false;
        var badge = UiKit.Rect(deco, "Badge", Place.Center(BadgePos, 400));
        UiKit.Panel(badge, color, 200f).raycastTarget = false;
        UiKit.Icon(badge, "Mark", mark, Place.Center(0, 0, 260), Palette.White);
        return deco.gameObject;
    }

    /// <summary>
    /// Offset from the centre, turn in degrees and an index from 0 to 3 into the colours of
    /// WinDecoration. The first piece sits 420 left and 720 up, turned by 20 degrees, in coral.
    /// </summary>
    private static readonly (Vector2 pos, float angle, int color)[] ConfettiPieces =
    [
        (new(-420, 720), 20, 0), (new(-300, 560), -35, 1), (new(-440, 420), 60, 2), (new(-260, 150), -15, 3),
        (new(400, 700), -25, 1), (new(300, 540), 40, 2), (new(450, 380), -60, 0), (new(270, 160), 15, 3),
        (new(-480, 600), 75, 2), (new(480, 560), -70, 0),
    ];

    /// <summary>
    /// The order of the variants is tied to the DEFAULT_INTRO setting, so reordering them changes
    /// which picture a given value shows.
    /// </summary>
    private static GameObject WinDecoration(Transform root, out GameObject[] variants, out RectTransform[] confetti)
    {
        var deco = UiKit.Fill(root, "WinDeco");
        var glow = UiKit.Icon(deco, "Glow", Sprites.Glow, Place.Center(BadgePos, 1200), new Color(Palette.Gold.r, Palette.Gold.g, Palette.Gold.b, 0.3f));
        glow.preserveAspect = false;
        // ConfettiPieces refers to these by position; removing one would put index 3 out of range.
        Color[] colors = [Palette.Coral, Palette.Mint, Palette.Sky, Palette.Gold];
        confetti = new RectTransform[ConfettiPieces.Length];
        for (int i = 0; i < ConfettiPieces.Length; i++)
        {
            var (pos, angle, c) = ConfettiPieces[i];
            var piece = UiKit.Icon(deco, "Confetti", ShellArt.Confetti, Place.Center(pos, 70), colors[c]);
            piece.transform.localEulerAngles = new Vector3(0, 0, angle);
            confetti[i] = (RectTransform)piece.transform;
        }
        // one winner picture per intro variant
        variants =
        [
            WinVariant(deco, "Winner1", ShellArt.Crown, Palette.Gold),
            WinVariant(deco, "Winner2", Sprites.Star, Palette.Gold),
            WinVariant(deco, "Winner3", ShellArt.People, Palette.Mint),
        ];
        return deco.gameObject;
    }

    private static GameObject WinVariant(Transform deco, string name, Sprite sprite, Color color)
    {
        var rt = UiKit.Rect(deco, name, Place.Center(BadgePos, 460));
        UiKit.Panel(rt, Palette.NightLight, 230f).raycastTarget = false;
        UiKit.Icon(rt, "Mark", sprite, Place.Center(0, 10, 340), color);
        return rt.gameObject;
    }

    /// <summary>
    /// The names "Title" and "Line" are what OnEnable's captions search for. The line starts empty
    /// and is handed back so that Build can register it as a label or restyle it.
    /// </summary>
    private static GameObject Group(Transform root, string name, string title, Color color, out Text line)
    {
        var g = UiKit.Fill(root, name);
        UiKit.Label(g, "Title", title, Place.Center(0, -60, 1040, 160), LabelStyle.Banner with { Size = UiKit.TitleSize + 16, Color = color });
        line = UiKit.Label(g, "Line", "", Place.Center(0, -180, 1000, 100), LabelStyle.Heading with { Color = Palette.White });
        return g.gameObject;
    }
}
