/*
 * Builds and runs a small popup with three links and a close button. Open loads its scene, Build
 * creates the card, the button array and the translated texts, and OnButtonEvent turns a press
 * into a link or a close. It keeps no state, so unlike PopupOption it has nothing to redraw after
 * a press.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.UI;

/// <summary>The social popup: links to the maker's pages.</summary>
public class PopupSns : UIPopup<PopupSns.IMG, PopupSns.BTN, PopupSns.TXT, PopupSns.LBL, PopupSns.RT, PopupSns.IF, PopupSns.GO>
{
    public const string SCENE_NAME = "PopupSns";

    public enum IMG { Max }
    /// <summary>
    /// The order fixes the button ids: Build fills m_Btn in the same sequence, so id 2 is the video
    /// link both here and there.
    /// </summary>
    public enum BTN { Close, Insta, YouTube, TikTok, Max }
    public enum TXT { Max }
    public enum LBL { Max }
    public enum RT { Max }
    public enum IF { Max }
    public enum GO { Max }

    /// <summary>Does nothing in this game; the scene exists and opens with <see cref="Open"/>.</summary>
    public static void Show() { }

    /// <summary>Loads the popup's scene additively.</summary>
    public static void Open() => OpenScene(SCENE_NAME);

    public override void OnButtonEvent(int buttonId)
    {
        base.OnButtonEvent(buttonId);
        switch ((BTN)buttonId)
        {
            case BTN.Close: Close(); break;
            // The link cases do not call Close, so the player can open several pages in turn.
            case BTN.Insta: SocialLinks.Open(SocialLinks.INSTA_URL); break;
            case BTN.YouTube: SocialLinks.Open(SocialLinks.YOUTUBE_URL); break;
            case BTN.TikTok: SocialLinks.Open(SocialLinks.TIKTOK_URL); break;
        }
    }

    /// <summary>Builds the popup: a short invitation, three links and the close button.</summary>
    public static void Build(Scene scene)
    {
        var card = PopupKit.Frame(SCENE_NAME, "Enjoying the trials?", 700, out var canvas, out var close);
        UiKit.Label(card, "Body", "Follow the makers for new games and behind-the-scenes clips.", Place.Center(0, 90, 760, 160), LabelStyle.Body);
        // The links are centred on x = 0 and spaced 240 apart.
        var insta = PopupKit.LinkButton(card, "Insta", GameArt.PhotoMark, "Photos", Palette.Coral, new Vector2(-240, -130));
        var video = PopupKit.LinkButton(card, "YouTube", GameArt.VideoMark, "Videos", Palette.CoralDark, new Vector2(0, -130));
        var clips = PopupKit.LinkButton(card, "TikTok", GameArt.ClipMark, "Clips", Palette.Night, new Vector2(240, -130));
        var popup = canvas.gameObject.AddComponent<PopupSns>();
        popup.m_Btn = [close, insta, video, clips];
        // The texts are attached once, while the scene is built, and without a redraw callback
        // because they all come from fixed keys. The captions reuse the option popup's keys, so
        // editing one of those translations changes both popups.
        ScreenTexts.Attach(popup,
        [
            ("Card/Header/Title", "sns.title"), ("Card/Body", "sns.line"),
            ("Card/Insta/Caption", "option.photos"), ("Card/YouTube/Caption", "option.videos"), ("Card/TikTok/Caption", "option.clips"),
        ]);
    }
}
