using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.Core;
using Orvane.UI;

/// <summary>
/// The chapter-progress overlay over a mini-game: the round, which of the six levels are behind the
/// player, which were skipped, and where the player stands. Loaded additively; it only displays,
/// apart from its options button.
/// </summary>
public class ChapterInfo : UIScreen<ChapterInfo.IMG, ChapterInfo.BTN, ChapterInfo.TXT, ChapterInfo.LBL, ChapterInfo.RT, ChapterInfo.IF, ChapterInfo.GO>
{
    public const string SCENE_NAME = "ChapterInfo";

    public enum IMG { Unlock1, Unlock2, Unlock3, Unlock4, Unlock5, Unlock6, Fail1, Fail2, Fail3, Fail4, Fail5, Fail6, Max }
    public enum BTN { Option, Max }
    public enum TXT { Max }
    public enum LBL { RoundText, Max }
    public enum RT { CurrentDot, Max }
    public enum IF { Max }
    public enum GO { Bar, Max }

    /// <summary>The overlay currently loaded, or null.</summary>
    public static ChapterInfo? _instance;
    // a load is under way: a second Show must not load a second copy, and a Hide before it lands still counts
    private static bool _loadPending, _hideWhenLoaded;
    // a mini-game opened the overlay and its play has not begun: the level's start is reported when it does
    private static bool _levelStartDue;

    /// <summary>Loads the overlay additively, or refills the one already loaded.</summary>
    public static void Show()
    {
        LevelRecorder.OverlayShown();
        _hideWhenLoaded = false;
        _levelStartDue = true;
        if (_instance.TryGetAlive(out var shown)) { shown.Fill(); return; }
        if (_loadPending) return;
        _loadPending = SceneManager.LoadSceneAsync(SCENE_NAME, LoadSceneMode.Additive) is not null;
    }

    /// <summary>Unloads the overlay if one is loaded. The first call after <see cref="Show"/> is the start of play: the level start is reported then.</summary>
    public static void Hide()
    {
        LevelRecorder.PlayBegan();
        if (_levelStartDue)
        {
            _levelStartDue = false;
            if (!Practice.IsActive) Analytics.Event_Start(Analytics.PROGRESSION_EVENT, User.Stage, -1, 0);
        }
        if (_instance != null)
        {
            if (SceneManager.GetSceneByName(SCENE_NAME) is { } scene) SceneManager.UnloadSceneAsync(scene);
            return;
        }
        if (_loadPending) _hideWhenLoaded = true;
    }

    protected override void OnEnable()
    {
        _loadPending = false;
        // redrawn when the language changes under the options popup opened from here
        if (GetComponent<ScreenTexts>() == null) ScreenTexts.Attach(this, [], Fill);
        Fill();
        if (_hideWhenLoaded) { _hideWhenLoaded = false; Hide(); }
    }

    /// <summary>
    /// Shows the round, the six slots, the skip marks and the dot for the current level. A practice
    /// run stands apart from the campaign: it names itself and marks only the game being practised.
    /// </summary>
    public void Fill()
    {
        bool practice = Practice.IsActive;
        this[LBL.RoundText].text = practice ? Texts.Get("result.practice") : Texts.Format("round", UserData.Round);
        _instance = this;
        int level = practice ? Practice.Level : UserData.Level;
        for (int s = 1; s <= 6; s++)
        {
            var unlock = this[IMG.Unlock1 + (s - 1)];
            bool behind = s < level && !practice;
            unlock.gameObject.SetActive(s == level || behind);
            unlock.enabled = behind;
            if (unlock.transform.Find("Done").TryGetAlive(out var alive)) alive.gameObject.SetActive(behind);
        }
        for (int s = 1; s <= 6; s++)
            this[IMG.Fail1 + (s - 1)].gameObject.SetActive(UserData.IsSkip(s) && !practice);
        this[RT.CurrentDot].position = this[IMG.Unlock1 + (level - 1)].transform.position;
    }

    public override void OnButtonEvent(int buttonId)
    {
        base.OnButtonEvent(buttonId);
        if ((BTN)buttonId == BTN.Option) PopupOption.Show();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        _instance = null;
        _loadPending = false;
        _hideWhenLoaded = false;
        _levelStartDue = false;
    }

    // ---- the scene ----

    private const float SlotSize = 128f, SlotStep = 156f;
    /// <summary>
    /// Above every mini-game's own canvases (their HUDs sort at 10 and just above) and below the popups:
    /// while the overlay is up, the game's timer and score lines under it are covered, not shown through.
    /// </summary>
    public const int SortingOrder = 15;

    /// <summary>Builds the overlay: a card at the top of the screen with the round, six slots on a bar, skip marks, the dot and the options button.</summary>
    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(SCENE_NAME, SortingOrder);
        var root = canvas.transform;
        var card = UiKit.Rect(root, "Card", Place.Top(0, -56, 1020, 420));
        // opaque: the game's own interface under the card must not read through it
        UiKit.Panel(card, Palette.NightLight).raycastTarget = false;

        var round = UiKit.Label(card, "RoundText", "阶段 1", Place.TopLeft(60, -70, 600, 90), LabelStyle.Heading with { Color = Palette.Gold, Align = TextAnchor.MiddleLeft, Outline = 3f });
        round.rectTransform.pivot = new Vector2(0f, 0.5f);
        round.rectTransform.anchoredPosition = new Vector2(48, -70);
        var option = UiKit.Button(card, "Option", "", Place.TopRight(-64, -56, 88, 88), ButtonStyle.Dark with { Color = Palette.Night }, Sprites.Gear);
        // the overlay stays up while a game waits for its first touch: the keys must reach the game, and Esc opens the options
        option.navigation = Navigation.None;

        float y = -235f; // the slots' row, low enough that the pin over the sixth stays clear of the gear
        var bar = UiKit.Rect(card, "Bar", Place.Top(0, y - SlotSize / 2 + 7, SlotStep * 5, 14));
        UiKit.Panel(bar, Palette.Night, 7f).raycastTarget = false;

        var images = new Image[(int)IMG.Max];
        for (int s = 0; s < 6; s++)
        {
            var pos = new Vector2((s - 2.5f) * SlotStep, y);
            var slot = UiKit.Rect(card, "Slot" + (s + 1), Place.Top(pos, new Vector2(SlotSize)));
            UiKit.Panel(slot, Palette.Night, SlotSize / 2).raycastTarget = false;
            UiKit.Label(slot, "Number", (s + 1).ToString(CultureInfo.InvariantCulture), Place.Bottom(0, -40, 80, 50), LabelStyle.Small);
            // a faint picture of the game, so slots ahead (and the current one, inside its ring) say what is coming
            UiKit.Icon(slot, "Ahead", GameArt.GameIcon(s), Place.Center(0, 0, SlotSize * 0.6f), new Color(Palette.Grey.r, Palette.Grey.g, Palette.Grey.b, 0.45f));

            // the unlocked picture is the game's badge; its ring stays on for the current level, whose picture is not drawn
            var unlock = UiKit.Rect(slot, "Unlock" + (s + 1), Place.Center(0, 0, SlotSize));
            var pic = unlock.gameObject.AddComponent<Image>();
            pic.sprite = GameArt.GameBadge(s);
            pic.color = GameArt.GameColors[s];
            pic.raycastTarget = false;
            UiKit.Icon(unlock, "Ring", Sprites.Ring, Place.Center(0, 0, SlotSize + 16), Palette.Gold);
            // a cleared level reads as done: a white check over its badge's dark centre
            UiKit.Icon(unlock, "Done", Sprites.Check, Place.Center(0, 0, SlotSize * 0.62f), Palette.White);
            images[s] = pic;

            var fail = UiKit.Rect(slot, "Fail" + (s + 1), Place.BottomRight(-12, 12, 58, 58));
            var failImg = UiKit.Panel(fail, Palette.Coral, 29f);
            failImg.raycastTarget = false;
            UiKit.Icon(fail, "Cross", Sprites.Cross, Place.Center(0, 0, 40), Palette.White);
            images[6 + s] = failImg;
        }
        var dot = UiKit.Rect(card, "CurrentDot", Place.Top(-2.5f * SlotStep, y, 10, 10));
        UiKit.Icon(dot, "Pin", GameArt.Pin, Place.Center(0, 94, 60), Palette.Gold);

        var info = canvas.gameObject.AddComponent<ChapterInfo>();
        info.m_Img = images;
        info.m_Btn = [option];
        info.m_Lbl = [round];
        info.m_Rt = [dot];
        info.m_Go = [bar.gameObject];
    }
}
