using Engine;
using KelvoGame.RedLightGreenLight.Common;
using KelvoGame.RedLightGreenLight.SceneObject;
using Orvane.Tests;
using Xunit;

namespace Orvane.Tests.Rlgl;

public class RlglSceneTests
{
    private static RLGL_SceneMain LoadScene(GameRun run)
    {
        run.Host.LoadScene(RLGL_SceneBuilder.SCENE_NAME);
        run.Host.Step(2);
        return EngineObject.FindObjectOfType<RLGL_SceneMain>()!;
    }

    [Fact]
    public void Scene_builds_hundred_runners_with_tags_and_one_player()
    {
        using var run = new GameRun();
        var main = LoadScene(run);
        Assert.True(run.Host.HasLog("[RedLightGreenLight.SceneObject.SceneMain.Start] Done."));
        var stage = main.Stage!;
        Assert.Equal(100, stage.Characters.Count);
        Assert.Single(stage.Characters, c => c.IsUser);
        Assert.Equal("USER", stage.UserCharacter!.gameObject.name);
        Assert.Equal(ELightState.Red, stage.BossLightState);
        Assert.DoesNotContain(run.Host.Logs, l => l.type == LogType.Error);
    }
}
