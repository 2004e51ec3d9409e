/*
 * Fills the table, keyed by scene name, that AutoplaySystem consults in the first frames of a
 * newly active scene to find the player it then ticks.
 */
using KelvoGame.RedLightGreenLight.SceneObject;
using Orvane.Dalgona;
using Orvane.Game._3._Tug_of_war.Scripts;
using Orvane.Game._5._Glass_bridge.Scripts;
using Orvane.KelvoRun;

namespace Orvane.Core;

/// <summary>Every mini-game's own built-in player, one line each; games without one get the placeholder player.</summary>
public static class AutoplayPlayers
{
    /// <summary>
    /// Must run again after Autoplay.ResetStatics empties the table; repeating it merely overwrites
    /// the same keys.
    /// </summary>
    public static void Register()
    {
        // Create is passed uncalled, so no player exists until its scene, matched by
        // case-sensitive name, is active.
        Autoplay.RegisterGame(RLGL_SceneBuilder.SCENE_NAME, RLGL_AutoplayPolicy.Create);
        Autoplay.RegisterGame(DalgonaScene.SCENE_NAME, DalgonaAutoplay.Create);
        Autoplay.RegisterGame(TugOfWarScene.SCENE_NAME, TugOfWarAutoplay.Create);
        Autoplay.RegisterGame(KelvoGame.Marble.SceneObject.MarbleSceneBuilder.SCENE_NAME, KelvoGame.Marble.SceneObject.MarbleAutoplay.Create);
        Autoplay.RegisterGame(GlassBridgeScene.SCENE_NAME, GlassBridgeAutoplay.Create);
        Autoplay.RegisterGame(KelvoRunScene.SCENE_NAME, KelvoRunAutoplay.Create);
    }
}
