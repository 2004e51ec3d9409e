using System.Globalization;
using Engine;
using KelvoGame.Marble.SceneObject;
using KelvoGame.RedLightGreenLight.SceneObject;
using Orvane.Core;
using Orvane.Game._3._Tug_of_war.Scripts;
using Orvane.Game._5._Glass_bridge.Scripts;

/// <summary>
/// What each mini-game had left when it ended, read from the game's own state at the moment of the
/// outcome (its scene is still loaded then), and how the result screen words it.
/// </summary>
public static class LevelFigures
{
    /// <summary>Seconds on the clock (or −1) and the game's count (or −1) of <paramref name="level"/>'s scene now.</summary>
    public static (float seconds, int count) Read(int level)
    {
        switch (level)
        {
            case 1:
                var stage = EngineObject.FindObjectOfType<RLGL_Stage>();
                if (stage is null) break;
                int through = 0;
                foreach (var c in stage.Characters)
                    if (c.IsAlive() && c.State == RLGL_Character.EState.Survived) through++;
                return (Math.Max(0f, stage.IngameDuration), through);
            case 2:
                var candy = Orvane.Dalgona.GameManager._instance;
                if (candy.IsAlive()) return (Math.Max(0, candy.Timer), -1);
                break;
            case 3:
                var tug = EngineObject.FindObjectOfType<TugOfWarGameManager>();
                if (tug.IsAlive() && tug.balanceSO is not null) return (Math.Max(0f, tug.balanceSO.remainTime.Value), -1);
                break;
            case 4:
                var marbles = EngineObject.FindObjectOfType<Marble_Stage>();
                if (marbles.IsAlive()) return (-1f, Math.Max(0, marbles.MarbleAmount));
                break;
            case 5:
                var bridge = EngineObject.FindObjectOfType<GlassBridgeGameManager>();
                if (bridge.IsAlive()) return (Math.Max(0f, bridge.RemainTimer.RuntimeValue.Value), -1);
                break;
            case 6:
                var runner = Orvane.KelvoRun.GameManager.Player;
                if (runner.IsAlive()) return (-1f, (int)MathF.Round(runner.HP));
                break;
        }
        return (-1f, -1);
    }

    /// <summary>The result screen's cells for a run: a caption key and the value, what was left first.</summary>
    public static List<(string caption, string value)> LeftCells(LevelRun run)
    {
        var cells = new List<(string, string)>();
        if (run.LeftSeconds >= 0f) cells.Add(("stats.left", Texts.Format("stats.seconds", Whole(MathF.Floor(run.LeftSeconds)))));
        if (run.LeftCount >= 0)
        {
            switch (run.Level)
            {
                case 1: cells.Add(("stats.through", Whole(run.LeftCount))); break;
                case 4: cells.Add(("stats.marbles", Whole(run.LeftCount))); break;
                case 6: cells.Add(("stats.health", Whole(run.LeftCount) + "%")); break;
                default: cells.Add(("stats.left", Whole(run.LeftCount))); break;
            }
        }
        return cells;
    }

    private static string Whole(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
    private static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);
}
