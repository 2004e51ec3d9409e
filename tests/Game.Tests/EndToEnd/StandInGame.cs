using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Core;
using Orvane.UI;

namespace Orvane.Tests;

/// <summary>
/// A bare mini-game with Win, Lose and Lobby buttons, put under a real game's scene name so the
/// shell's loop (chapter overlay, continue offer, result screen, round) is tested quickly and on its
/// own. It ends the way the real games do: a win or a second loss goes to the result screen, a first
/// loss offers the scene's one continue.
/// </summary>
public sealed class StandInGame : UIScreen<StandInGame.IMG, StandInGame.BTN, StandInGame.TXT, StandInGame.LBL, StandInGame.RT, StandInGame.IF, StandInGame.GO>
{
    public enum IMG { Max }
    public enum BTN { Win, Lose, Lobby, Max }
    public enum TXT { Max }
    public enum LBL { Max }
    public enum RT { Max }
    public enum IF { Max }
    public enum GO { Max }

    /// <summary>The bonus each level's continue offer shows (index = level − 1), as the real game of that level offers it.</summary>
    public static readonly Continue.Reward[] Rewards =
        [Continue.Reward.Time, Continue.Reward.Time, Continue.Reward.Life, Continue.Reward.Ball, Continue.Reward.Time, Continue.Reward.HP];

    /// <summary>The scene's one continue has been offered.</summary>
    public bool ContinueUsed { get; private set; }

    /// <summary>Puts a stand-in under every mini-game's scene name, with its built-in player; call after the game's set-up.</summary>
    public static void UseForEveryGame()
    {
        foreach (var name in Lobby.GameSceneList)
        {
            SceneManager.Register(name, -1, _ => Build(name));
            Autoplay.RegisterGame(name, () => new Player());
        }
    }

    private static void Build(string name)
    {
        var canvas = UiKit.Canvas(name);
        Button B(string caption, float x) => UiKit.Button(canvas.transform, caption, caption, Place.Center(x, 0, 300, 150), new ButtonStyle(Color.White, Palette.TextLight));
        var game = canvas.gameObject.AddComponent<StandInGame>();
        game.m_Btn = [B("Win", -340), B("Lose", 0), B("Lobby", 340)];
    }

    protected override void Start() => ChapterInfo.Show();

    public override void OnButtonEvent(int buttonId)
    {
        base.OnButtonEvent(buttonId);
        ChapterInfo.Hide();
        switch ((BTN)buttonId)
        {
            case BTN.Win: Result.Show(true); break;
            case BTN.Lose: Lose(); break;
            case BTN.Lobby: SceneManager.LoadScene(Lobby.SCENE_NAME); break;
        }
    }

    private void Lose()
    {
        if (ContinueUsed) { Result.Show(false); return; }
        ContinueUsed = true;
        Continue.Show(Rewards[(UserData.Level - 1) % Rewards.Length], revived =>
        {
            // revived: the level goes on; declined: it is over
            if (!revived) Result.Show(false);
        });
    }

    /// <summary>To lose it presses Lose; to win it first loses once to take the continue, then wins.</summary>
    private sealed class Player : IAutoplayGame
    {
        private StandInGame? _game;

        public void Tick(AutoplayContext context)
        {
            if (_game == null) _game = FindObjectOfType<StandInGame>();
            if (context.SceneSeconds < Autoplay.ACTION_DELAY || _game == null) return;
            context.Press(_game[context.Goal == AutoplayGoal.Win && _game.ContinueUsed ? BTN.Win : BTN.Lose]);
        }
    }
}
