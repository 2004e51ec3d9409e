using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.UI;

/// <summary>
/// Stands in for a mini-game whose scene is not built yet: it names the game, opens the chapter
/// overlay like every mini-game, and ends with a win, a loss, or a way back to the lobby.
/// </summary>
public class PlaceholderGame : UIScreen<PlaceholderGame.IMG, PlaceholderGame.BTN, PlaceholderGame.TXT, PlaceholderGame.LBL, PlaceholderGame.RT, PlaceholderGame.IF, PlaceholderGame.GO>
{
    public enum IMG { Max }
    public enum BTN { Win, Lose, Lobby, Max }
    public enum TXT { Max }
    public enum LBL { Max }
    public enum RT { Max }
    public enum IF { Max }
    public enum GO { Max }

    /// <summary>What a win ends in; the result screen takes it over. Defaults to the lobby.</summary>
    public static Action OnWin = GoLobby;
    /// <summary>What a loss ends in; the result screen takes it over. Defaults to the lobby.</summary>
    public static Action OnLose = GoLobby;

    public static void GoLobby() => SceneManager.LoadScene(Lobby.SCENE_NAME);

    protected override void Start() => ChapterInfo.Show();

    public override void OnButtonEvent(int buttonId)
    {
        base.OnButtonEvent(buttonId);
        ChapterInfo.Hide();
        switch ((BTN)buttonId)
        {
            case BTN.Win: OnWin(); break;
            case BTN.Lose: OnLose(); break;
            case BTN.Lobby: GoLobby(); break;
        }
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        OnWin = GoLobby;
        OnLose = GoLobby;
    }

    /// <summary>Registers a placeholder under each game scene name that has no scene yet.</summary>
    public static void RegisterMissing()
    {
        for (int i = 0; i < Lobby.GameSceneList.Length; i++)
        {
            int level = i;
            string name = Lobby.GameSceneList[i];
            if (!SceneManager.IsRegistered(name)) SceneManager.Register(name, -1, _ => Build(level));
        }
    }

    private static void Build(int index)
    {
        var canvas = UiKit.Canvas(Lobby.GameSceneList[index]);
        var root = canvas.transform;
        var color = GameArt.GameColors[index];
        UiKit.Panel(UiKit.Fill(root, "Background"), Palette.Night, 0f).raycastTarget = false;
        var glow = UiKit.Icon(root, "Glow", Sprites.Glow, Place.Center(0, 120, 1100), new Color(color.r, color.g, color.b, 0.22f));
        glow.preserveAspect = false;
        var badge = UiKit.Rect(root, "Badge", Place.Center(0, 180, 300));
        var img = badge.gameObject.AddComponent<Image>();
        img.sprite = GameArt.GameBadge(index);
        img.color = color;
        img.raycastTarget = false;
        UiKit.Label(root, "Title", GameArt.GameTitles[index], Place.Center(0, -60, 1000, 140), LabelStyle.Title);
        UiKit.Label(root, "Note", string.Format(CultureInfo.InvariantCulture, "Level {0} of 6 is still being built.\nPick how it ends:", index + 1), Place.Center(0, -190, 900, 130), LabelStyle.NightBody);
        var win = UiKit.Button(root, "Win", "WIN", Place.Center(-215, -380, 400, 150), ButtonStyle.Primary with { TextSize = UiKit.HeadingSize }, Sprites.Check);
        var lose = UiKit.Button(root, "Lose", "LOSE", Place.Center(215, -380, 400, 150), ButtonStyle.Alert with { TextSize = UiKit.HeadingSize }, Sprites.Cross);
        var lobby = UiKit.Button(root, "Lobby", "Lobby", Place.Center(0, -560, 420, 120), ButtonStyle.Dark, Sprites.Home);
        var game = canvas.gameObject.AddComponent<PlaceholderGame>();
        game.m_Btn = [win, lose, lobby];
    }
}
