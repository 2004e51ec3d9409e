using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.Core;
using Orvane.UI;

/// <summary>The options popup: the sound switch with the music and effects volumes, the haptics and reduced-motion switches, the language, the controls, and links to the maker's pages.</summary>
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

    /// <summary>The music and effects volumes (0 to 1); the sound switch above them stays the master.</summary>
    public Slider? MusicSlider { get; private set; }
    public Slider? EffectsSlider { get; private set; }
    private bool _volumeChanged;

    protected override void OnEnable()
    {
        // OnEnable can run again on the same object, so the texts are attached only if no
        // ScreenTexts is there yet. Refresh goes along as the callback because the language
        // button's label depends on the current language and has no fixed key.
        if (GetComponent<ScreenTexts>() == null) ScreenTexts.Attach(this, FixedTexts, Refresh);
        Refresh();
    }

    protected override void Start()
    {
        base.Start();
        if (MusicSlider.TryGetAlive(out var music)) music.onValueChanged.AddListener(v => { UserData.MusicVolume = v; _volumeChanged = true; });
        if (EffectsSlider.TryGetAlive(out var effects)) effects.onValueChanged.AddListener(v => { UserData.EffectsVolume = v; _volumeChanged = true; });
    }

    // a drag moves the volume every frame: the store is written once, when the popup goes
    protected override void OnDisable()
    {
        base.OnDisable();
        if (!_volumeChanged) return;
        _volumeChanged = false;
        PlayerPrefs.Save();
    }

    private static readonly (string, string)[] FixedTexts =
    [
        ("Card/Header/Title", "option.title"), ("Card/SoundRow/SoundTitle", "option.sound"), ("Card/HapticRow/HapticTitle", "option.vibration"),
        ("Card/LanguageRow/LanguageTitle", "option.language"), ("Card/FollowHeader", "option.follow"),
        ("Card/SoundRow/SoundOn/Label", "option.on"), ("Card/SoundRow/SoundOff/Label", "option.off"),
        ("Card/HapticRow/HapticOn/Label", "option.on"), ("Card/HapticRow/HapticOff/Label", "option.off"),
        ("Card/Insta/Caption", "option.photos"), ("Card/YouTube/Caption", "option.videos"), ("Card/TikTok/Caption", "option.clips"),
        ("Card/MotionRow/MotionTitle", "option.motion"), ("Card/MotionRow/MotionOn/Label", "option.on"), ("Card/MotionRow/MotionOff/Label", "option.off"),
        ("Card/VolumeRow/MusicTitle", "option.music"), ("Card/VolumeRow/EffectsTitle", "option.effects"),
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
        if (MusicSlider.TryGetAlive(out var music)) music.SetValueWithoutNotify(UserData.MusicVolume);
        if (EffectsSlider.TryGetAlive(out var effects)) effects.SetValueWithoutNotify(UserData.EffectsVolume);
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

    private const float RowStep = 145f, ControlsLine = 58f;
    // the volume row under the sound switch makes the card taller by VolumeRow; the card rises by half
    // of it, so its foot stays clear of the banner and everything below the volume row keeps its place
    private const float VolumeRow = 150f, VolumeStep = 0.1f;
    private const float CardHeight = 1600f + VolumeRow, CardLift = VolumeRow / 2;
    private const float FirstRowY = 570f + CardLift, ControlsTop = -88f - CardLift;
    // the follow header and the link buttons, under the controls box
    private const float FollowY = -512f - CardLift, LinksY = -625f - CardLift;

    /// <summary>Builds the popup: the sound switch over the two volume bars, the other switch rows, the language, the controls list, the links, and the close button.</summary>
    public static void Build(Scene scene)
    {
        var card = PopupKit.Frame(SCENE_NAME, "Settings", CardHeight, out var canvas, out var close);
        card.anchoredPosition += new Vector2(0, CardLift);
        var (soundOnImg, soundOffImg, soundOn, soundOff) = SwitchRow(card, "Sound", "Sound", Sprites.Speaker, FirstRowY);
        var (music, effects) = VolumeRowOf(card, FirstRowY - RowStep / 2 - VolumeRow / 2);
        float below = FirstRowY - VolumeRow;
        var (hapticOnImg, hapticOffImg, hapticOn, hapticOff) = SwitchRow(card, "Haptic", "Vibration", Sprites.Vibrate, below - RowStep);
        var (motionOnImg, motionOffImg, motionOn, motionOff) = SwitchRow(card, "Motion", "Reduce motion", Sprites.Motion, below - 2 * RowStep);
        var language = LanguageRow(card, below - 3 * RowStep);
        var (fullOnImg, fullOffImg, fullOn, fullOff) = SwitchRow(card, "Fullscreen", "Fullscreen", Sprites.Fullscreen, below - 4 * RowStep);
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
        popup.MusicSlider = music;
        popup.EffectsSlider = effects;
    }

    private static readonly Place VolumeBarPlace = Place.Center(0, 0, 300, 20);
    private static readonly Place VolumeHandlePlace = Place.Center(0, 0, 48, 28);

    // the music and effects volumes, one over the other on the right under the switches' buttons,
    // so the arrows go up and down through them; left and right move a focused bar a tenth
    private static (Slider music, Slider effects) VolumeRowOf(RectTransform card, float y)
    {
        var row = UiKit.Rect(card, "VolumeRow", Place.Center(0, y, 780, VolumeRow - 5));
        UiKit.Panel(row, Palette.White, 40f).raycastTarget = false;
        return (VolumeSlider(row, "Music", 36f), VolumeSlider(row, "Effects", -36f));
    }

    private static Slider VolumeSlider(RectTransform row, string key, float y)
    {
        UiKit.Label(row, key + "Title", key, Place.Left(40, y, 300, 50), LabelStyle.Small with { Color = Palette.Text, Bold = true, Align = TextAnchor.MiddleLeft });
        // a band taller than the bar takes the finger; the bar itself stays slim
        var track = UiKit.Rect(row, key, Place.Right(-30, y, 300, 40));
        UiKit.Panel(track, Palette.White with { a = 0f }, 0f);
        var bar = UiKit.Rect(track, "Bar", VolumeBarPlace);
        UiKit.Panel(bar, Palette.Grey, 10f).raycastTarget = false;
        var fill = UiKit.Fill(UiKit.Fill(bar, "FillArea"), "Fill");
        UiKit.Panel(fill, Palette.MintDark, 10f).raycastTarget = false;
        var handle = UiKit.Rect(UiKit.Fill(bar, "HandleArea"), "Handle", VolumeHandlePlace);
        UiKit.Panel(handle, Palette.Gold, 24f).raycastTarget = false;
        return track.gameObject.AddComponent<Slider>(s => { s.fillRect = fill; s.handleRect = handle; s.keyStep = VolumeStep; s.value = 1f; });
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
