using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.Core;
using Orvane.UI;

/// <summary>The options popup: the sound, haptics and reduced-motion switches, the language, the controls, and links to the maker's pages.</summary>
public class PopupOption : UIPopup<PopupOption.IMG, PopupOption.BTN, PopupOption.TXT, PopupOption.LBL, PopupOption.RT, PopupOption.IF, PopupOption.GO>
{
    public const string SCENE_NAME = "PopupOption";

    public enum IMG { HapticOn, HapticOff, SoundOff, SoundOn, MotionOn, MotionOff, FullscreenOn, FullscreenOff, Max }
    public enum BTN { Close, HapticOn, HapticOff, SoundOn, SoundOff, Insta, YouTube, TikTok, Language, MotionOn, MotionOff, FullscreenOn, FullscreenOff, Max }
    public enum TXT { Max }
    public enum LBL { Max }
    public enum RT { Max }
    public enum IF { Max }
    public enum GO { Max }

    /// <summary>Opens a popup over the current scene (each call opens another).</summary>
    public static void Show() => OpenScene(SCENE_NAME);

    protected override void OnEnable()
    {
        if (GetComponent<ScreenTexts>() == null) ScreenTexts.Attach(this, FixedTexts, Refresh);
        Refresh();
    }

    private static readonly (string, string)[] FixedTexts =
    [
        ("Card/Header/Title", "option.title"), ("Card/SoundRow/SoundTitle", "option.sound"), ("Card/HapticRow/HapticTitle", "option.vibration"),
        ("Card/LanguageRow/LanguageTitle", "option.language"), ("Card/FollowHeader", "option.follow"),
        ("Card/SoundRow/SoundOn/Label", "option.on"), ("Card/SoundRow/SoundOff/Label", "option.off"),
        ("Card/HapticRow/HapticOn/Label", "option.on"), ("Card/HapticRow/HapticOff/Label", "option.off"),
        ("Card/Insta/Caption", "option.photos"), ("Card/YouTube/Caption", "option.videos"), ("Card/TikTok/Caption", "option.clips"),
        ("Card/MotionRow/MotionTitle", "option.motion"), ("Card/MotionRow/MotionOn/Label", "option.on"), ("Card/MotionRow/MotionOff/Label", "option.off"),
        ("Card/FullscreenRow/FullscreenTitle", "option.fullscreen"), ("Card/FullscreenRow/FullscreenOn/Label", "option.on"),
        ("Card/FullscreenRow/FullscreenOff/Label", "option.off"),
        ("Card/Controls/ControlsTitle", "option.controls"),
        ("Card/Controls/Action0", "option.control_finger"), ("Card/Controls/Action1", "option.control_drag"),
        ("Card/Controls/Action2", "option.control_focus"), ("Card/Controls/Action3", "option.control_press"),
        ("Card/Controls/Action4", "option.control_back"),
    ];

    public override void OnButtonEvent(int buttonId)
    {
        base.OnButtonEvent(buttonId);
        switch ((BTN)buttonId)
        {
            case BTN.Close: Close(); break;
            case BTN.HapticOn: UserData.HapticOn = false; break;
            case BTN.HapticOff: UserData.HapticOn = true; break;
            case BTN.SoundOn: UserData.SoundOn = false; break;
            case BTN.SoundOff: UserData.SoundOn = true; break;
            case BTN.MotionOn: UserData.ReducedMotion = false; break;
            case BTN.MotionOff: UserData.ReducedMotion = true; break;
            // the window follows at its next frame and keeps the choice for the next start
            case BTN.FullscreenOn: Screen.fullScreen = false; break;
            case BTN.FullscreenOff: Screen.fullScreen = true; break;
            case BTN.Insta: SocialLinks.Open(SocialLinks.INSTA_URL); break;
            case BTN.YouTube: SocialLinks.Open(SocialLinks.YOUTUBE_URL); break;
            case BTN.TikTok: SocialLinks.Open(SocialLinks.TIKTOK_URL); break;
            case BTN.Language: Texts.SetLanguage(Texts.NextLanguage()); break; // every open screen redraws its texts
        }
        Refresh();
    }

    /// <summary>Shows one button and one picture per switch, matching the stored switches.</summary>
    public void Refresh()
    {
        bool s = UserData.SoundOn, h = UserData.HapticOn, m = UserData.ReducedMotion;
        this[IMG.SoundOn].enabled = s;
        this[IMG.SoundOff].enabled = !s;
        this[IMG.HapticOn].enabled = h;
        this[IMG.HapticOff].enabled = !h;
        this[BTN.SoundOn].gameObject.SetActive(s);
        this[BTN.SoundOff].gameObject.SetActive(!s);
        this[BTN.HapticOn].gameObject.SetActive(h);
        this[BTN.HapticOff].gameObject.SetActive(!h);
        this[IMG.MotionOn].enabled = m;
        this[IMG.MotionOff].enabled = !m;
        this[BTN.MotionOn].gameObject.SetActive(m);
        this[BTN.MotionOff].gameObject.SetActive(!m);
        bool f = Screen.fullScreen;
        this[IMG.FullscreenOn].enabled = f;
        this[IMG.FullscreenOff].enabled = !f;
        this[BTN.FullscreenOn].gameObject.SetActive(f);
        this[BTN.FullscreenOff].gameObject.SetActive(!f);
        var version = transform.Find("Card/Version").TryGetAlive(out var versionNode) ? versionNode.GetComponent<Text>() : null;
        if (version.IsAlive()) version.text = Texts.Format("option.version", Application.version);
        var language = this[BTN.Language].transform.Find("Label").TryGetAlive(out var labelNode) ? labelNode.GetComponent<Text>() : null;
        if (language.IsAlive()) language.text = Texts.NameOf(Texts.Current);
    }

    // ---- the scene ----

    /// <summary>The keys and pad buttons of the controls list, as printed on them; what they do comes from the text tables.</summary>
    public static readonly string[] ControlKeys = ["Space / A", "Arrows / stick", "Arrows / Tab", "Enter / Space / A", "Esc / B"];

    private const float CardHeight = 1600f, RowStep = 145f, FirstRowY = 570f, ControlsTop = -88f, ControlsLine = 58f;
    // the follow header and the link buttons, under the controls box
    private const float FollowY = -512f, LinksY = -625f;

    /// <summary>Builds the popup: three switch rows, the language, the controls list, the links, and the close button.</summary>
    public static void Build(Scene scene)
    {
        var card = PopupKit.Frame(SCENE_NAME, "Settings", CardHeight, out var canvas, out var close);
        var (soundOnImg, soundOffImg, soundOn, soundOff) = SwitchRow(card, "Sound", "Sound", Sprites.Speaker, FirstRowY);
        var (hapticOnImg, hapticOffImg, hapticOn, hapticOff) = SwitchRow(card, "Haptic", "Vibration", Sprites.Vibrate, FirstRowY - RowStep);
        var (motionOnImg, motionOffImg, motionOn, motionOff) = SwitchRow(card, "Motion", "Reduce motion", Sprites.Motion, FirstRowY - 2 * RowStep);
        var language = LanguageRow(card, FirstRowY - 3 * RowStep);
        var (fullOnImg, fullOffImg, fullOn, fullOff) = SwitchRow(card, "Fullscreen", "Fullscreen", Sprites.Fullscreen, FirstRowY - 4 * RowStep);
        // the keys start on the first switch, not on a link that would leave the game
        soundOn.mainAction = soundOff.mainAction = true;
        ControlsBox(card);

        UiKit.Label(card, "FollowHeader", "Follow the makers", Place.Center(0, FollowY, 800, 60), LabelStyle.Body with { Color = Palette.Grey });
        var insta = PopupKit.LinkButton(card, "Insta", GameArt.PhotoMark, "Photos", Palette.Coral, new Vector2(-240, LinksY));
        var video = PopupKit.LinkButton(card, "YouTube", GameArt.VideoMark, "Videos", Palette.CoralDark, new Vector2(0, LinksY));
        var clips = PopupKit.LinkButton(card, "TikTok", GameArt.ClipMark, "Clips", Palette.Night, new Vector2(240, LinksY));

        UiKit.Label(card, "Version", "", VersionPlace, LabelStyle.Small);

        var popup = canvas.gameObject.AddComponent<PopupOption>();
        popup.m_Img = [hapticOnImg, hapticOffImg, soundOffImg, soundOnImg, motionOnImg, motionOffImg, fullOnImg, fullOffImg];
        popup.m_Btn = [close, hapticOn, hapticOff, soundOn, soundOff, insta, video, clips, language, motionOn, motionOff, fullOn, fullOff];
    }

    // the keyboard and gamepad controls, one line each: the keys in bold, what they do beside them
    private static void ControlsBox(RectTransform card)
    {
        float height = 90 + ControlKeys.Length * ControlsLine;
        var box = UiKit.Rect(card, "Controls", Place.Top(0, -(CardHeight / 2 - ControlsTop), 780, height));
        UiKit.Panel(box, Palette.White, 40f).raycastTarget = false;
        UiKit.Label(box, "ControlsTitle", "Keyboard and gamepad", Place.Top(0, -20, 720, 56), LabelStyle.Body with { Bold = true });
        for (int i = 0; i < ControlKeys.Length; i++)
        {
            float y = -86 - i * ControlsLine;
            UiKit.Label(box, "Keys" + i, ControlKeys[i], Place.TopLeft(40, y, 290, ControlsLine), LabelStyle.Small with { Color = Palette.Text, Bold = true, Align = TextAnchor.MiddleLeft });
            UiKit.Label(box, "Action" + i, "", Place.TopLeft(330, y, 430, ControlsLine), LabelStyle.Small with { Color = Palette.Text, Align = TextAnchor.MiddleLeft });
        }
    }

    // the language row: its name and one wide button showing the language in use; a press moves to the next one
    private static Button LanguageRow(RectTransform card, float y)
    {
        var row = UiKit.Rect(card, "LanguageRow", Place.Center(0, y, 780, 140));
        UiKit.Panel(row, Palette.White, 40f).raycastTarget = false;
        UiKit.Label(row, "LanguageTitle", "Language", Place.Left(40, 0, 300, 80), LabelStyle.Body with { Align = TextAnchor.MiddleLeft, Bold = true });
        return UiKit.Button(row, "Language", "English", Place.Right(-30, 0, 340, 100), ButtonStyle.Primary with { Color = Palette.Sky, TextColor = Palette.Text });
    }

    /// <summary>The game's version, small, at the card's foot.</summary>
    private static readonly Place VersionPlace = Place.Bottom(0, 8, 800, 44);

    private static readonly Place SwitchIconPlace = Place.Left(40, 0, 96, 96);
    private static readonly Place SwitchButtonPlace = Place.Right(-30, 0, 210, 100);

    // a row: the switch's picture (on, or struck through when off), its name, and one of two pill buttons in the same place
    private static (Image onImg, Image offImg, Button on, Button off) SwitchRow(RectTransform card, string key, string title, Sprite icon, float y)
    {
        var row = UiKit.Rect(card, key + "Row", Place.Center(0, y, 780, 140));
        UiKit.Panel(row, Palette.White, 40f).raycastTarget = false;
        // a grey picture always; the "on" picture covers it in colour, the "off" picture strikes it through
        UiKit.Icon(row, key + "Base", icon, SwitchIconPlace, Palette.Grey);
        var onImg = UiKit.Icon(row, key + "OnImage", icon, SwitchIconPlace, Palette.MintDark);
        var offImg = UiKit.Icon(row, key + "OffImage", Sprites.Cross, SwitchIconPlace, Palette.Coral);
        UiKit.Label(row, key + "Title", title, Place.Left(170, 0, 340, 80), LabelStyle.Body with { Align = TextAnchor.MiddleLeft, Bold = true });
        var on = UiKit.Button(row, key + "On", "ON", SwitchButtonPlace, ButtonStyle.Primary);
        var off = UiKit.Button(row, key + "Off", "OFF", SwitchButtonPlace, ButtonStyle.Secondary);
        return (onImg, offImg, on, off);
    }
}
