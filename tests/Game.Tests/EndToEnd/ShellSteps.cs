using Engine;
using Engine.UI;
using Orvane.Core;

namespace Orvane.Tests;

/// <summary>Steps of a player through the shell: taps through the real input pipeline and waits for screens.</summary>
internal static class ShellSteps
{
    /// <summary>A development run with instant ads and a bare placeholder for every mini-game, booted to the lobby.</summary>
    public static GameRun AtLobby(string ads = "instant", string? autoplay = null, string? dataPath = null)
    {
        var run = new GameRun(new GameLaunchOptions { Headless = true, Development = true, Ads = ads, Autoplay = autoplay }, dataPath);
        UsePlaceholderGames();
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME);
        run.Host.Step();
        return run;
    }

    /// <summary>
    /// Replaces every mini-game scene with a bare placeholder (win, lose and lobby buttons), so the
    /// shell's loop is tested on its own whatever games are built.
    /// </summary>
    public static void UsePlaceholderGames()
    {
        PlaceholderGame.ComingSoonScenes.Clear();
        foreach (var name in Lobby.GameSceneList)
            SceneManager.Register(name, -1, _ =>
            {
                var canvas = Orvane.Content.UiKit.Canvas(name);
                Button B(string caption, float x) => Orvane.Content.UiKit.Button(canvas.transform, caption, caption, Orvane.Content.Place.Center(x, 0, 300, 150), new Orvane.Content.ButtonStyle(Engine.Color.White, Orvane.Content.Palette.TextLight));
                var game = canvas.gameObject.AddComponent<PlaceholderGame>();
                game.m_Btn = [B("Win", -340), B("Lose", 0), B("Lobby", 340)];
            });
    }

    /// <summary>Taps the centre of <paramref name="button"/>, which must be on screen.</summary>
    public static void Tap(this GameRun run, Button button)
    {
        Assert.True(button.isActiveAndEnabled, $"{button.name} is not on screen");
        run.Host.Tap(button.rectTransform.GetScreenRect().center);
    }

    public static T WaitFor<T>(this GameRun run, float timeout = 10f) where T : EngineObject
    {
        T? found = null;
        run.Host.StepUntil(() => (found = EngineObject.FindObjectOfType<T>()) != null, timeout, typeof(T).Name);
        return found!;
    }

    /// <summary>The stage written in the save file.</summary>
    public static int SavedStage()
    {
        var json = FileSaveUtil.Load("UserData", true, true);
        var m = System.Text.RegularExpressions.Regex.Match(json, "\"stage\":(-?\\d+)");
        Assert.True(m.Success, "no stage in the save file");
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
