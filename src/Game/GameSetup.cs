using Engine;
using Orvane.Core;

namespace Orvane;

/// <summary>How the executable launches the game (from the command line).</summary>
public sealed record GameLaunchOptions
{
    public bool Headless { get; init; }
    /// <summary>Development build behaviour: --dev, or a Debug build (see <see cref="GameSetup.IsDebugBuild"/>).</summary>
    public bool Development { get; init; }
    public int Seed { get; init; }
    /// <summary>Scene to go to once start-up is done, or null.</summary>
    public string? Scene { get; init; }
    /// <summary>Stage counter to set before the lobby starts, or null.</summary>
    public int? Stage { get; init; }
    /// <summary>"win", "lose" or null: a built-in player plays every mini-game.</summary>
    public string? Autoplay { get; init; }
    /// <summary>Overrides of the house-ad settings, "key=value,…" or "instant" (--ads), or null.</summary>
    public string? Ads { get; init; }
}

/// <summary>
/// Wires the game into the engine: registers scenes, templates and resource loaders. The executable
/// and the tests call <see cref="Install"/> once per run, then load build index 0.
/// </summary>
public static class GameSetup
{
    public static GameLaunchOptions Options { get; private set; } = new();

    /// <summary>True when the game was compiled as a Debug build; the executable ORs it into <see cref="GameLaunchOptions.Development"/>.</summary>
    public const bool IsDebugBuild =
#if DEBUG
        true;
#else
        false;
#endif

    [StaticReset]
    private static void ResetStatics() => Options = new();

    public static void Install(GameLaunchOptions options)
    {
        Options = options;
        StartupScenes.Register();
        Game._3._Tug_of_war.Scripts.TugOfWarScene.Register();
        Game._5._Glass_bridge.Scripts.GlassBridgeScene.Register();
        KelvoGame.RedLightGreenLight.SceneObject.RLGL_SceneBuilder.Register();
        KelvoGame.Marble.SceneObject.MarbleSceneBuilder.Register(); // after the one that names the finish-line layer it shares
        KelvoRun.KelvoRunScene.Register();
        Dalgona.DalgonaScene.Register();
        ScreenScenes.Register();
        Result.RegisterScenes();
        AutoplayPlayers.Register();
        Autoplay.Install(options.Autoplay);
        Orvane.UI.CancelKey.Install();
        Orvane.UI.PauseCard.Install();
    }
}
