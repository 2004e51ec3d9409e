/*
 * Checks the scene as it stands after loading: a hundred runners, one of them the player, and no
 * errors in the log. It also checks that a crowd made during the load equals one made at the
 * start. For that the scene is loaded once each way, every runner and tag is written out as a line
 * of text, and the two lists are compared.
 */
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
        // Before play starts the boss already reads red.
        Assert.Equal(ELightState.Red, stage.BossLightState);
        Assert.DoesNotContain(run.Host.Logs, l => l.type == LogType.Error);
    }

    /// <summary>What a player sees of each runner: its place, its turn, its suit, hair and number.</summary>
    private static string[] Crowd(RLGL_Stage stage) => stage.Characters.Select(c =>
    {
        var rig = c.GetComponent<Orvane.Content.Figure.FigureRig>()!;
        // Looked up with null checks, as are the colours and the number below: a runner without
        // hair gives an empty field in its line, and a difference shows up in the comparison
        // instead of as an exception.
        var hair = rig.Head.Find("Hair")?.gameObject.GetComponent<MeshRenderer>();
        return $"{c.Id} {c.gameObject.name} {c.transform.parent?.name} {c.transform.localPosition} {c.transform.rotation} {c.transform.localScale} "
            + $"{rig.SuitRenderers[0].sharedMaterial?.color} {hair?.sharedMaterial?.color} {rig.NumberRenderer?.GetComponent<MeshFilter>()?.sharedMesh?.name} {c.isActiveAndEnabled}";
    }).ToArray();

    [Fact]
    public void Runners_and_tags_copied_at_the_load_make_the_crowd_that_copies_made_at_the_start_would()
    {
        string[] Play(bool ahead)
        {
            // Each play has its own run, disposed of before the next one begins, so nothing in the
            // first scene can be found by the second.
            using var run = new GameRun();
            // The switch is static and takes effect while the scene loads, so it has to be set
            // before LoadScene.
            RLGL_SceneMain.MakeCrowdAtLoad = ahead;
            run.Host.LoadScene(RLGL_SceneBuilder.SCENE_NAME);
            var stage = EngineObject.FindObjectOfType<RLGL_Stage>()!;
            run.Host.Step(2);
            // none left asleep: the hundred on the field are all there are
            Assert.Equal(100, EngineObject.FindObjectsOfType<RLGL_Character>(includeInactive: true).Count);
            Assert.DoesNotContain(run.Host.Logs, l => l.type == LogType.Error);
            var hud = stage._hudController!;
            // and each runner's tag: its name, where it hangs and how it is laid out
            var tags = Enumerable.Range(0, hud.Count).Select(i => hud.GetHUD(i)!).Select(h =>
            {
                // The sibling index is written out too, so the tags must match in their order
                // under the parent and not just in place and size.
                var rt = (Engine.UI.RectTransform)h.transform;
                return $"{h.Id} {h.Nickname} {h.IsUser} {rt.parent?.name} {rt.GetSiblingIndex()} {rt.anchoredPosition} {rt.sizeDelta} {rt.localScale} {h.gameObject.activeSelf} {h.Shown}";
            });
            return [.. Crowd(stage), .. tags];
        }
        // The arrays are compared element by element, runners first and then tags, so the same
        // crowd in another order would fail as well.
        Assert.Equal(Play(ahead: false), Play(ahead: true));
    }
}
