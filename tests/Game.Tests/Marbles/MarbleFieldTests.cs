using System.Numerics;
using Engine;
using KelvoGame.Marble.SceneObject;
using Orvane.Core;

namespace Orvane.Tests.Marbles;

/// <summary>The real field's physics: which flicks drop a marble into the hole.</summary>
public class MarbleFieldTests
{
    internal static SceneRun<Marble_Stage> Open(int stage = 4, int seed = 3)
        => SceneRun<Marble_Stage>.Open(MarbleSceneBuilder.SCENE_NAME, new GameLaunchOptions { Headless = true, Seed = seed, Ads = "instant", Stage = stage }, settleFrames: 3);

    /// <summary>Fires the marble at the fire point straight ahead with <paramref name="power"/> on a field with no opponents; where it rests after six seconds.</summary>
    internal static (Vector3 rest, int inHole) Straight(float power, float side = 0f)
    {
        using (var s = Open())
        {
            foreach (var m in s.Game.SpawnController!.AllMarbles) if (!m.IsUserMarble) m.gameObject.SetActive(false);
            var marble = s.Game.MarbleToFire!;
            marble.Fire(new Vector3(side, 0, 1), power);
            s.Host.StepSeconds(6f);
            return (marble.transform.position, s.Game.UserCount);
        }
    }

    public enum Outcome { Short, In, Over, Wide }

    // from a sweep of straight shots from 15 to 35 across the field: the weakest rolls back off the
    // mound, 16 to 22 drop in and stay, harder ones bounce off the far wall, 28 and up jump the pit;
    // a couple of degrees off still drops at a middle power
    [Theory]
    //          power  side   outcome
    [InlineData(15f,   0f,    Outcome.Short)]  // the weakest flick cannot climb the mound
    [InlineData(17f,   0f,    Outcome.In)]     // a keyboard's flick
    [InlineData(MarbleTuning.AUTOPLAY_POWER, 0f, Outcome.In)]
    [InlineData(22f,   0f,    Outcome.In)]
    [InlineData(19f,   0.03f, Outcome.In)]     // a couple of degrees off
    [InlineData(30f,   0f,    Outcome.Over)]   // too hard: over the pit and down the far side
    [InlineData(35f,   0f,    Outcome.Over)]
    [InlineData(19f,   0.1f,  Outcome.Wide)]   // six degrees off misses the pit
    public void Strength_and_aim_decide_the_shot(float power, float side, Outcome outcome)
    {
        var (rest, inHole) = Straight(power, side);
        float fromHole = new Vector2(rest.X, rest.Z).Length();
        var seen = inHole == 1 ? Outcome.In
            : fromHole <= MarbleTuning.DISH_RADIUS ? throw new Xunit.Sdk.XunitException($"resting on the mound at {rest}")
            : MathF.Abs(rest.X) > 1f && rest.Z > -MarbleTuning.DISH_RADIUS ? Outcome.Wide
            : rest.Z < 0f ? Outcome.Short : Outcome.Over;
        Assert.True(outcome == seen, $"power {power}, side {side}: {seen}, at rest at {rest}");
        Assert.Equal(outcome == Outcome.In, fromHole < MarbleTuning.PIT_RADIUS);
    }

    // the pit is round and the mound rises from its rim: the hole's trigger must take a marble
    // lying anywhere on the pit's floor and nothing on the mound, also where a square's corners reach
    [Theory]
    //          from hole  bearing  counts
    [InlineData(0.37f,     0f,      true)]   // against the pit's wall
    [InlineData(0.37f,     45f,     true)]
    [InlineData(0.62f,     0f,      false)]  // on the mound, just past the rim
    [InlineData(0.72f,     45f,     false)]
    [InlineData(0.76f,     40f,     false)]
    public void The_hole_takes_the_pit_floor_and_nothing_of_the_mound(float fromHole, float bearing, bool counts)
    {
        using (var s = Open())
        {
            var enemy = s.Game.SpawnController!.AllMarbles.First(m => !m.IsUserMarble);
            var body = enemy.GetComponent<Rigidbody>()!;
            float slope = MathF.Atan2(MarbleTuning.DISH_RISE, MarbleTuning.DISH_RADIUS - MarbleTuning.PIT_RADIUS);
            float y = fromHole < MarbleTuning.PIT_RADIUS ? MarbleSteps.IN_PIT_Y
                : MarbleTuning.DISH_RISE * (MarbleTuning.DISH_RADIUS - fromHole) / (MarbleTuning.DISH_RADIUS - MarbleTuning.PIT_RADIUS) + MarbleTuning.MARBLE_RADIUS / MathF.Cos(slope) + 0.005f;
            float a = bearing * MathF.PI / 180f;
            body.position = new Vector3(fromHole * MathF.Sin(a), y, fromHole * MathF.Cos(a));
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            s.Host.Step(2);
            Assert.Equal(counts ? 1 : 0, s.Game.EnemyCount);
            Assert.Equal(counts, enemy.IsInHole);
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(16)]
    public void The_waiting_marble_sits_clear_of_the_banner_and_of_every_label(int stageNumber)
    {
        using (var s = Open(stageNumber))
        {
            var (run, stage) = (s.Run, s.Game);
            run.Host.StepUntil(() => stage.State == Marble_Stage.EState.ReadyToFire && stage.MarbleToFire != null, 10f, "a marble on the pad");
            run.Host.StepSeconds(2f); // the camera settles on its waiting pose
            var cam = Camera.main!;
            var at = stage.MarbleToFire!.transform.position;
            var centre = cam.WorldToScreenPoint(at);
            float r = MathF.Abs(cam.WorldToScreenPoint(at + new Vector3(MarbleTuning.MARBLE_RADIUS, 0f, 0f)).X - centre.X);
            // the marble's box on screen, with room for the aim arrow that grows up from it
            var marble = new Rect(centre.X - r, centre.Y - r, 2f * r, 4f * r);
            float bannerTop = Orvane.Content.UiKit.BannerHeight * Screen.height / Orvane.Content.UiKit.ReferenceHeight;
            Assert.True(marble.yMin > bannerTop, $"the marble's bottom at {marble.yMin:0} px, the banner's top at {bannerTop:0} px");
            foreach (var label in EngineObject.FindObjectsOfType<Engine.UI.Text>())
            {
                if (!label.isActiveAndEnabled || string.IsNullOrEmpty(label.text)) continue;
                var box = label.rectTransform.GetScreenRect();
                Assert.False(box.Overlaps(marble), $"'{label.text}' at {box} covers the marble at {marble}");
            }
        }
    }

    [Fact]
    public void A_marble_counts_only_while_it_lies_in_the_pit()
    {
        using (var s = Open())
        {
            var enemy = s.Game.SpawnController!.AllMarbles.First(m => !m.IsUserMarble);
            var body = enemy.GetComponent<Rigidbody>()!;
            body.position = new Vector3(0, MarbleSteps.IN_PIT_Y, 0);
            s.Host.StepSeconds(0.5f);
            Assert.Equal(1, s.Game.EnemyCount);
            // knocked out again: it no longer counts
            body.position = new Vector3(3f, 0.2f, 3f);
            s.Host.StepSeconds(0.2f);
            Assert.Equal(0, s.Game.EnemyCount);
            Assert.Equal(0, s.Game.UserCount);
        }
    }
}
