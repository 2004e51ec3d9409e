/*
 * Tests runners apart from a full game: where Init places them, how their speed ramps up, and how
 * a smart bot answers the light. LoadStage brings up a normal scene, and each test then takes
 * over, by calling Init again or by driving one bot itself. The host steps frames of fixed length,
 * so positions and speeds can be checked frame by frame against Dt.
 */
using Engine;
using KelvoGame.RedLightGreenLight.Common;
using KelvoGame.RedLightGreenLight.SceneObject;
using Orvane.Core;
using Orvane.Tests;
using Xunit;

namespace Orvane.Tests.Rlgl;

/// <summary>Runners on their own: where they stand, how they speed up, how a smart bot obeys the light.</summary>
public class RlglRunnerTests
{
    /// <summary>
    /// Length of one host frame in seconds; the expected distances, speeds and delays are worked
    /// out from it.
    /// </summary>
    private const float Dt = Engine.Hosting.HeadlessHost.FrameSeconds;

    private static RLGL_Stage LoadStage(GameRun run)
    {
        run.Host.LoadScene(RLGL_SceneBuilder.SCENE_NAME);
        run.Host.Step(2);
        return EngineObject.FindObjectOfType<RLGL_SceneMain>()!.Stage!;
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(6, 0)]
    [InlineData(7, 1)]
    [InlineData(19, 3)]
    [InlineData(61, 3)] // rounds past the table keep its last offset
    public void Spawn_area_moves_back_by_round_and_the_player_starts_at_its_back_edge(int stage, int offsetIndex)
    {
        // The cases fit (stage - 1) / 6 in whole numbers, held at the last entry: round 7 gives 1,
        // round 19 gives 3, and round 61 would give 10 but stays at 3.
        float offset = RLGL_Tuning.SPAWN_OFFSETS[offsetIndex];
        Assert.True(offsetIndex == 0 || offset < RLGL_Tuning.SPAWN_OFFSETS[offsetIndex - 1], "later rounds start further back");
        using var run = new GameRun();
        var s = LoadStage(run);
        // Set after the load but before Init, which reads it to choose the offset; the placing
        // from the load is replaced.
        User.Stage = stage;
        Assert.True(s.Init(40, 40f, null, null));
        run.Host.Step();
        foreach (var c in s.Characters)
        {
            var p = c.transform.localPosition;
            Assert.InRange(p.Z, offset - 4f - 1e-4f, offset + 1e-4f);
            Assert.InRange(p.X, -9f, 9f);
        }
        Assert.Equal(offset - 4f, s.UserCharacter!.transform.localPosition.Z, 4);
    }

    [Fact]
    public void Speed_ramps_from_min_to_max_over_a_second_using_last_frames_speed_and_restarts_on_each_begin()
    {
        using var run = new GameRun();
        var c = LoadStage(run).Characters.First(x => !x.IsUser);
        // play start sets the ramp's span; the bot's own routine is stopped so only the test drives it
        c.StartIngame();
        c.StopIngame(false);
        c.BeginMove();
        float z0 = c.transform.position.Z;
        run.Host.Step();
        // the first frame moves at the minimum, then the ramp rises
        Assert.Equal(4f * Dt, c.transform.position.Z - z0, 4);
        // Speed climbs from 4 to 8 within a second, that is by 4 × Dt a frame: 6 after 30 frames,
        // 8 after 60, and no higher after that.
        Assert.Equal(4f + 4f * Dt, c.MoveSpeed, 3);
        run.Host.Step(29);
        Assert.Equal(6f, c.MoveSpeed, 2);
        run.Host.Step(30);
        Assert.Equal(8f, c.MoveSpeed, 3);
        float z1 = c.transform.position.Z;
        run.Host.Step(30);
        Assert.Equal(8f, c.MoveSpeed, 3);
        Assert.Equal(8f * 30 * Dt, c.transform.position.Z - z1, 2);

        // Beginning again at full speed drops straight back to the minimum, before any frame is
        // stepped.
        c.BeginMove();
        Assert.Equal(4f, c.MoveSpeed);
        // Stopping is immediate: ten frames later Z has not changed at all.
        c.FinishMove();
        float z2 = c.transform.position.Z;
        run.Host.Step(10);
        Assert.Equal(z2, c.transform.position.Z);
    }

    [Fact]
    public void Smart_bot_starts_shortly_after_green_stops_at_the_first_orange_and_waits_for_a_red_before_running_again()
    {
        using var run = new GameRun();
        var c = LoadStage(run).Characters.First(x => !x.IsUser);
        var light = ELightState.Red;
        // Calling Init again gives the bot the local variable as its light, so each assignment
        // below is what it sees from the next frame on.
        c.Init(c.Id, () => light, null);
        // Whether a bot is smart can change with each start, so it is restarted until it is, at
        // most 200 times to keep the loop finite.
        for (int i = 0; i < 200 && !c.IsSmartBot; i++) { c.StopIngame(false); c.StartIngame(); }
        Assert.True(c.IsSmartBot);
        run.Host.Step();

        light = ELightState.Green;
        int frames = 0;
        while (c.State != RLGL_Character.EState.Run && frames < 60) { run.Host.Step(); frames++; }
        // The bot's delay may lie between 0.125 and 0.5 s, with three frames of slack for noticing
        // the green and setting off.
        Assert.InRange(frames * Dt, 0.125f, 0.5f + 3 * Dt);

        light = ELightState.Orange;
        run.Host.Step();
        Assert.Equal(RLGL_Character.EState.Idle, c.State);

        // green again without a red in between: it stays standing
        light = ELightState.Green;
        run.Host.StepSeconds(1f);
        Assert.Equal(RLGL_Character.EState.Idle, c.State);

        // A single frame of red is enough to make the bot ready for the next green.
        light = ELightState.Red;
        run.Host.Step();
        light = ELightState.Green;
        run.Host.StepSeconds(0.5f + 3 * Dt);
        Assert.Equal(RLGL_Character.EState.Run, c.State);
    }
}
