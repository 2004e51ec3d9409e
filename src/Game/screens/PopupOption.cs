/*
 * Builds and runs the options popup, whose state lives in UserData and Texts rather than in the
 * popup itself. Build lays out the card and fills the image and button arrays; OnEnable attaches
 * the translated texts and draws the current state. A press reaches OnButtonEvent, which changes a
 * stored setting, opens a link or closes the popup, and then calls Refresh to redraw from the
 * stored values. The enums, the arrays in Build and the object paths in FixedTexts have to agree,
 * so a change to one needs the others checked.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.Core;
using Orvane.UI;

/// <summary>The options popup: the sound and haptics switches, the language, and links to the maker's pages.</summary>
public class PopupOption : UIPopup<PopupOption.IMG, PopupOption.BTN, PopupOption.TXT, PopupOption.LBL, PopupOption.RT, PopupOption.IF, PopupOption.GO>
{
    public const string SCENE_NAME = "PopupOption";

    public enum IMG { HapticOn, HapticOff, SoundOff, SoundOn, Max }
    public enum BTN { Close, HapticOn, HapticOff, SoundOn, SoundOff, Insta, YouTube, TikTok, Language, Max }
    public enum TXT { Max }
    public enum LBL { Max }
    public enum RT { Max }
    public enum IF { Max }
    public enum GO { Max }

    /// <summary>Opens a popup over the current scene (each call opens another).</summary>
    public static void Show() => OpenScene(SCENE_NAME);

    protected override void OnEnable()
    {
        // OnEnable can run again on the same object, so the texts are attached only if no
        // ScreenTexts is there yet. Refresh goes along as the callback because the language
        // button's label depends on the current language and has no fixed key.
        if (GetComponent<ScreenTexts>() == null) ScreenTexts.Attach(this, FixedTexts, Refresh);
        Refresh();
    }

    /// <summary>
    /// Pairs of object path and text key. The paths repeat names made in Build: SwitchRow with key
    /// "Sound" creates "SoundRow" holding "SoundTitle", "SoundOn" and "SoundOff", hence
    /// "Card/SoundRow/SoundOn/Label". Renaming an object or a key there means changing its path
    /// here.
    /// </summary>
    private static readonly (string, string)[] FixedTexts =
    [
        ("Card/Header/Title", "option.title"), ("Card/SoundRow/SoundTitle", "option.sound"), ("Card/HapticRow/HapticTitle", "option.vibration"),
        ("Card/LanguageRow/LanguageTitle", "option.language"), ("Card/FollowHeader", "option.follow"),
        ("Card/SoundRow/SoundOn/Label", "option.on"), ("Card/SoundRow/SoundOff/Label", "option.off"),
        ("Card/HapticRow/HapticOn/Label", "option.on"), ("Card/HapticRow/HapticOff/Label", "option.off"),
        ("Card/Insta/Caption", "option.photos"), ("Card/YouTube/Caption", "option.videos"), ("Card/TikTok/Caption", "option.clips"),
    ];

    public override void OnButtonEvent(int buttonId)
    {
        base.OnButtonEvent(buttonId);
        switch ((BTN)buttonId)
        {
            case BTN.Close: Close(); break;
            // A switch button is named after the state it shows, so pressing it stores the
            // opposite: while haptics are on, HapticOn is visible and its press stores false,
            // after which Refresh shows HapticOff instead.
            case BTN.HapticOn: UserData.HapticOn = false; break;
            case BTN.HapticOff: UserData.HapticOn = true; break;
            case BTN.SoundOn: UserData.SoundOn = false; break;
            case BTN.SoundOff: UserData.SoundOn = true; break;
            case BTN.Insta: SocialLinks.Open(SocialLinks.INSTA_URL); break;
            case BTN.YouTube: SocialLinks.Open(SocialLinks.YOUTUBE_URL); break;
            case BTN.TikTok: SocialLinks.Open(SocialLinks.TIKTOK_URL); break;
            case BTN.Language: Texts.SetLanguage(Texts.NextLanguage()); break; // every open screen redraws its texts
        }
        // Runs after each case, Close included, so a switch press needs no redraw of its own.
        Refresh();
    }

    /// <summary>Shows one button and one picture per switch, matching the stored switches.</summary>
    public void Refresh()
    {
        // Reads both settings once, then gives each on/off pair opposite values, so exactly one
        // button of a pair is active. The two share one place on the row and would overlap
        // otherwise.
        bool s = UserData.SoundOn, h = UserData.HapticOn;
        this[IMG.SoundOn].enabled = s;
        this[IMG.SoundOff].enabled = !s;
        this[IMG.HapticOn].enabled = h;
        this[IMG.HapticOff].enabled = !h;
        this[BTN.SoundOn].gameObject.SetActive(s);
        this[BTN.SoundOff].gameObject.SetActive(!s);
        this[BTN.HapticOn].gameObject.SetActive(h);
        this[BTN.HapticOff].gameObject.SetActive(!h);
        // The label is looked up by name under the button; if it is missing or destroyed, the
        // language name is simply not drawn.
        var language = this[BTN.Language].transform.Find("Label")?.GetComponent<Text>();
        if (language.IsAlive()) language.text = Texts.NameOf(Texts.Current);
    }

    // ---- the scene ----

    /// <summary>Builds the popup: two switch rows, the links, and the close button.</summary>
    public static void Build(Scene scene)
    {
        var card = PopupKit.Frame(SCENE_NAME, "Settings", 1060, out var canvas, out var close);
        // The rows sit 160 apart (260, 100, -60) and are 140 high, which leaves a gap of 20
        // between neighbours.
        var (soundOnImg, soundOffImg, soundOn, soundOff) = SwitchRow(card, "Sound", "Sound", Sprites.Speaker, 260);
        var (hapticOnImg, hapticOffImg, hapticOn, hapticOff) = SwitchRow(card, "Haptic", "Vibration", Sprites.Vibrate, 100);
        var language = LanguageRow(card, -60);

        UiKit.Label(card, "FollowHeader", "Follow the makers", Place.Center(0, -210, 800, 60), LabelStyle.Body with { Color = Palette.Grey });
        var insta = PopupKit.LinkButton(card, "Insta", GameArt.PhotoMark, "Photos", Palette.Coral, new Vector2(-240, -350));
        var video = PopupKit.LinkButton(card, "YouTube", GameArt.VideoMark, "Videos", Palette.CoralDark, new Vector2(0, -350));
        var clips = PopupKit.LinkButton(card, "TikTok", GameArt.ClipMark, "Clips", Palette.Night, new Vector2(240, -350));

        var popup = canvas.gameObject.AddComponent<PopupOption>();
        // Entries stand in IMG order, where SoundOff comes before SoundOn, unlike the haptic pair.
        // Swapping them would show the struck-through picture while sound is on.
        popup.m_Img = [hapticOnImg, hapticOffImg, soundOffImg, soundOnImg];
        // Same rule for BTN: close is 0 and language is 8, last before Max, although its row is
        // built before the links.
        popup.m_Btn = [close, hapticOn, hapticOff, soundOn, soundOff, insta, video, clips, language];
    }

    // the language row: its name and one wide button showing the language in use; a press moves to the next one
    private static Button LanguageRow(RectTransform card, float y)
    {
        var row = UiKit.Rect(card, "LanguageRow", Place.Center(0, y, 780, 140));
        UiKit.Panel(row, Palette.White, 40f).raycastTarget = false;
        UiKit.Label(row, "LanguageTitle", "Language", Place.Left(40, 0, 300, 80), LabelStyle.Body with { Align = TextAnchor.MiddleLeft, Bold = true });
        return UiKit.Button(row, "Language", "English", Place.Right(-30, 0, 340, 100), ButtonStyle.Primary with { Color = Palette.Sky, TextColor = Palette.Text });
    }

    private static readonly Place SwitchIconPlace = Place.Left(40, 0, 96, 96);
    private static readonly Place SwitchButtonPlace = Place.Right(-30, 0, 210, 100);

    // a row: the switch's picture (on, or struck through when off), its name, and one of two pill buttons in the same place
    private static (Image onImg, Image offImg, Button on, Button off) SwitchRow(RectTransform card, string key, string title, Sprite icon, float y)
    {
        var row = UiKit.Rect(card, key + "Row", Place.Center(0, y, 780, 140));
        UiKit.Panel(row, Palette.White, 40f).raycastTarget = false;
        // a grey picture always; the "on" picture covers it in colour, the "off" picture strikes it through
        UiKit.Icon(row, key + "Base", icon, SwitchIconPlace, Palette.Grey);
        // The "Image" suffix keeps this name apart from the button "SoundOn" in the same row,
        // which the text paths look up.
        var onImg = UiKit.Icon(row, key + "OnImage", icon, SwitchIconPlace, Palette.MintDark);
        var offImg = UiKit.Icon(row, key + "OffImage", Sprites.Cross, SwitchIconPlace, Palette.Coral);
        UiKit.Label(row, key + "Title", title, Place.Left(170, 0, 340, 80), LabelStyle.Body with { Align = TextAnchor.MiddleLeft, Bold = true });
        // Both buttons are created here, and the choice between them is left to Refresh.
        var on = UiKit.Button(row, key + "On", "ON", SwitchButtonPlace, ButtonStyle.Primary);
        var off = UiKit.Button(row, key + "Off", "OFF", SwitchButtonPlace, ButtonStyle.Secondary);
        return (onImg, offImg, on, off);
    }
}
