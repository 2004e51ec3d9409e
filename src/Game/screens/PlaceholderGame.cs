using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.UI;

/// <summary>
/// A bare mini-game that ends with a win, a loss, or a way back to the lobby, opening the chapter
/// overlay like every mini-game: the shell's loop is exercised through it whatever games are built.
/// The games still to be built ship as "coming soon" cards (<see cref="ComingSoonGame"/>).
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

    /// <summary>The scenes that are still to be built, standing in as a "coming soon" card in this run.</summary>
    internal static readonly HashSet<string> ComingSoonScenes = new();

    /// <summary>Level <paramref name="level"/> (1–6) has no game yet: its tile says so and the campaign passes it.</summary>
    public static bool IsComingSoon(int level)
        => level >= 1 && level <= Lobby.GameSceneList.Length && ComingSoonScenes.Contains(Lobby.GameSceneList[level - 1]);

    [StaticReset]
    internal static void ResetStatics()
    {
        OnWin = GoLobby;
        OnLose = GoLobby;
        ComingSoonScenes.Clear();
    }

    /// <summary>Registers a "coming soon" card under each game scene name that has no scene yet.</summary>
    public static void RegisterMissing()
    {
        for (int i = 0; i < Lobby.GameSceneList.Length; i++)
        {
            int level = i;
            string name = Lobby.GameSceneList[i];
            if (SceneManager.IsRegistered(name)) continue;
            SceneManager.Register(name, -1, _ => Build(level));
            ComingSoonScenes.Add(name);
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
        var title = UiKit.Label(root, "Title", GameArt.GameTitles[index], Place.Center(0, -60, 1000, 140), LabelStyle.Title);
        var note = UiKit.Label(root, "Note", "", Place.Center(0, -190, 900, 80), LabelStyle.NightBody);
        var next = UiKit.Label(root, "Next", "", Place.Center(0, -270, 900, 70), LabelStyle.Body with { Size = UiKit.BodySize - 4, Color = Palette.Grey });
        var card = canvas.gameObject.AddComponent<ComingSoonGame>();
        ScreenTexts.Attach(card, [("Note", "placeholder.soon")], () =>
        {
            title.text = Result.GameTitle(index + 1);
            next.text = Orvane.Core.Texts.Get(Practice.IsActive || Orvane.Core.User.Stage % 6 == 0 ? "placeholder.lobby" : "placeholder.pass");
        });
    }
}

/// <summary>
/// A game still to be built: a short card, after which the campaign passes on as if the level were
/// cleared (the sixth level of a round returns to the lobby); a practice run goes back to the lobby.
/// </summary>
public sealed class ComingSoonGame : Behaviour
{
    /// <summary>Long enough to read the card, short enough not to feel like a wait.</summary>
    public const float PASS_SECONDS = 2.5f;

    protected override void Start() => Invoke(nameof(PassOn), PASS_SECONDS);

    private void PassOn()
    {
        if (Practice.IsActive) SceneManager.LoadScene(Lobby.SCENE_NAME);
        else Result.PassLevel();
    }
}
