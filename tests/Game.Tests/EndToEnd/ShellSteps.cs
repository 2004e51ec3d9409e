using Engine;
using Engine.UI;
using Orvane.Core;

namespace Orvane.Tests;

/// <summary>Steps of a player through the shell: taps through the real input pipeline and waits for screens.</summary>
internal static class ShellSteps
{
    /// <summary>A development run with instant ads and a bare stand-in for every mini-game, booted to the lobby.</summary>
    public static GameRun AtLobby(string ads = "instant", string? autoplay = null, string? dataPath = null)
    {
        var run = new GameRun(new GameLaunchOptions { Headless = true, Development = true, Ads = ads, Autoplay = autoplay }, dataPath);
        StandInGame.UseForEveryGame();
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME);
        run.Host.Step();
        return run;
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
