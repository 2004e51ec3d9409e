using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.Statics;
using Orvane.UI;

/// <summary>The update popup: sends the player to the game's store page.</summary>
public class PopupUpdate : UIPopup<PopupUpdate.IMG, PopupUpdate.BTN, PopupUpdate.TXT, PopupUpdate.LBL, PopupUpdate.RT, PopupUpdate.IF, PopupUpdate.GO>
{
    public const string SCENE_NAME = "PopupUpdate";

    public enum IMG { Max }
    public enum BTN { Update, Close, Max }
    public enum TXT { Max }
    public enum LBL { Max }
    public enum RT { Max }
    public enum IF { Max }
    public enum GO { Max }

    /// <summary>Opens a popup over the current scene (each call opens another).</summary>
    public static void Show() => OpenScene(SCENE_NAME);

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
        var badge = UiKit.Rect(card, "Badge", Place.Center(0, 120, 170));
        UiKit.Panel(badge, Palette.Mint, 85f).raycastTarget = false;
        UiKit.Icon(badge, "Icon", GameArt.Download, Place.Center(0, 0, 110), Palette.White);
        UiKit.Label(card, "Body", "A new version of the trials is ready, with fixes and new touches.", Place.Center(0, -60, 760, 140), LabelStyle.Body);
        var update = UiKit.Button(card, "Update", "UPDATE", Place.Bottom(0, 60, 520, 150), ButtonStyle.Primary with { TextSize = UiKit.HeadingSize });
        var popup = canvas.gameObject.AddComponent<PopupUpdate>();
        popup.m_Btn = [update, close];
        ScreenTexts.Attach(popup, [("Card/Header/Title", "update.title"), ("Card/Body", "update.line"), ("Card/Update/Label", "update.button")]);
    }
}
