using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.Statics;
using Orvane.UI;

/// <summary>The update popup: sends the player to the game's store page.</summary>
public class PopupUpdate : UIMono
{
    public const string SCENE_NAME = "PopupUpdate";

    public enum IMG { Max }
    public enum BTN { Update, Close, Max }
    public enum TXT { Max }
    public enum LBL { Max }
    public enum RT { Max }
    public enum IF { Max }
    public enum GO { Max }

    public Image this[IMG id] => Slot(m_Img, id);
    public Button this[BTN id] => Slot(m_Btn, id);
    public Text this[TXT id] => Slot(m_Txt, id);
    public Text this[LBL id] => Slot(m_Lbl, id);
    public RectTransform this[RT id] => Slot(m_Rt, id);
    public InputField this[IF id] => Slot(m_If, id);
    public GameObject this[GO id] => Slot(m_Go, id);

    /// <summary>Opens a popup over the current scene (each call opens another).</summary>
    public static void Show() => SceneManager.LoadScene(SCENE_NAME, LoadSceneMode.Additive);

    /// <summary>Unloads this popup's own scene.</summary>
    public void Close() => SceneManager.UnloadSceneAsync(gameObject.scene);

    /// <summary>The store page: the prefix followed by the remote-config app id.</summary>
    public static string StoreUrl => SocialLinks.STORE_PREFIX + (DataBase.Get<RemoteConfig>(RemoteConfig.MARKET_URL_AOS)?.value ?? "");

    public override void OnButtonEvent(int buttonId)
    {
        base.OnButtonEvent(buttonId);
        switch ((BTN)buttonId)
        {
            case BTN.Update: SocialLinks.Open(StoreUrl); break;
            case BTN.Close: Close(); break;
        }
    }

    /// <summary>Builds the popup: the news, the update button and the close button.</summary>
    public static void Build(Scene scene)
    {
        var card = PopupKit.Frame(SCENE_NAME, "Update available", 820, out var canvas, out var close);
        var badge = UiKit.Rect(card, "Badge", 0.5f, 0.5f, new Vector2(0, 120), new Vector2(170, 170));
        UiKit.Panel(badge, Palette.Mint, 85f).raycastTarget = false;
        UiKit.Icon(badge, "Icon", GameArt.Download, 0.5f, 0.5f, Vector2.Zero, 110, Palette.White);
        UiKit.Label(card, "Body", "A new version of the trials is ready, with fixes and new touches.", UiKit.BodySize, Palette.Text, 0.5f, 0.5f, new Vector2(0, -60), new Vector2(760, 140), bold: false);
        var update = UiKit.Button(card, "Update", "UPDATE", 0.5f, 0f, new Vector2(0, 60), new Vector2(520, 150), Palette.Mint, textSize: UiKit.HeadingSize);
        var popup = canvas.gameObject.AddComponent<PopupUpdate>();
        popup.m_Btn = [update, close];
        ScreenTexts.Attach(popup, [("Card/Header/Title", "update.title"), ("Card/Body", "update.line"), ("Card/Update/Label", "update.button")]);
    }
}
