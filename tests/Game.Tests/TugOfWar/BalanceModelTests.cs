/*
 * Exercises the balance model of the tug of war: the safe band and its moving centre, the sinking
 * balance, the win check and the match clock. Asset builds a model that does not sink and has no
 * centre moves unless asked, so a test switches on just the part it measures. StartBalanceGame
 * ties the running model to a host object, and run.Host then advances it frame by frame.
 * User.Stage has to be set before that call, because the stage decides the round, and with it the
 * centre script and the narrowing of the band.
 */
using Engine;
using Orvane.Core;
using Orvane.Game._3._Tug_of_war.Scripts;
using Pellor_Template.ScriptableObjects;
using static Orvane.Game._3._Tug_of_war.Scripts.TugOfWarBalanceScriptableObject;

namespace Orvane.Tests.TugOfWar;

public class BalanceModelTests
{
    /// <summary>A balance asset with the class defaults, no sinking unless asked, and a 60 s match.</summary>
    private static TugOfWarBalanceScriptableObject Asset(float sink = 0f, float[]? round1 = null) => new()
    {
        timeLimit = FloatVariable.Create("TimeLimit", 60f),
        balanceReducePerSecondCurve = AnimationCurve.Constant(0f, 1f, sink),
        round1_BalanceCenterMoveSO = new TugOfWarBalanceCenterMoveSO("r1", round1 ?? []),
        round2_BalanceCenterMoveSO = new TugOfWarBalanceCenterMoveSO("r2", 10f),
        randomBalanceCenterMovecandidates = [new TugOfWarBalanceCenterMoveSO("c", 10f, 20f, 30f, 40f, 50f, 60f, 70f, 80f)],
    };

    /// <summary>
    /// Plays 70 frames before returning, so the match clock is no longer at zero. Tests that
    /// measure times from the very start call StartBalanceGame themselves.
    /// </summary>
    private static GameObject Start(GameRun run, TugOfWarBalanceScriptableObject a, int stage = 1)
    {
        User.Stage = stage;
        var host = new GameObject("host");
        a.StartBalanceGame(Difficulty.Easy, host);
        run.Host.Step(70); // tweens of the band settle
        return host;
    }

    /// <summary>
    /// The band reaches 25 to either side of the centre and is cut to 0 to 100. For a centre of 90
    /// that gives 65 and 115, and the upper edge becomes 100, so a full balance still counts as
    /// inside.
    /// </summary>
    [Theory]
    //          centre  balance  inside lower  higher
    [InlineData(50f,    25f,     true,  false, false)] // lower edge counts as inside
    [InlineData(50f,    75f,     true,  false, false)] // upper edge counts as inside
    [InlineData(50f,    24.9f,   false, true,  false)]
    [InlineData(50f,    75.1f,   false, false, true)]
    [InlineData(90f,    65f,     true,  false, false)] // band [65, 100]: clamped at the top
    [InlineData(90f,    64.9f,   false, true,  false)]
    [InlineData(90f,    100f,    true,  false, false)]
    public void Band_edges_count_as_inside_and_are_clamped(float centre, float balance, bool inside, bool lower, bool higher)
    {
        using var run = new GameRun();
        var a = Asset();
        a.aliveBoundCenter.Value = centre;
        var host = Start(run, a);
        Assert.Equal(Mathf.Clamp(centre - 25f, 0, 100), a.aliveBoundMin.Value, 3);
        Assert.Equal(Mathf.Clamp(centre + 25f, 0, 100), a.aliveBoundMax.Value, 3);
        // This asset does not sink, so the balance written here is still the tested one after the
        // frame.
        a.balanceValue.RuntimeValue.Value = balance;
        run.Host.Step();
        Assert.Equal(inside, a.IsBalanceInSafeBoundary());
        Assert.Equal(lower, a.IsLowerThanMinSafeBoundary());
        Assert.Equal(higher, a.IsHigherThanMaxSafeBoundary());
    }

    [Theory]
    [InlineData(true, 100f)]
    [InlineData(false, 0f)]
    public void Staying_inside_wins_and_outside_loses_in_five_seconds_at_the_defaults(bool inside, float end)
    {
        using var run = new GameRun();
        var a = Asset();
        var host = new GameObject("host");
        User.Stage = 1;
        a.aliveBoundCenter.Value = 50f;
        a.StartBalanceGame(Difficulty.Easy, host);
        // With the band at 25 to 75, a balance of 50 stays inside and 0 stays below it. Both are
        // written after the start, and without sinking they hold for the whole run.
        a.balanceInitialValue = inside ? 50f : 0f;
        a.balanceValue.RuntimeValue.Value = a.balanceInitialValue;
        run.Host.StepSeconds(4.9f);
        Assert.NotEqual(end, a.WinCheck);
        // At 4.9 s the win check must still be 0.1 to 2 away from its end; at 5.1 s it must be
        // exactly on it, so it reaches the limit in about five seconds and does not run past it.
        Assert.InRange(MathF.Abs(a.WinCheck - end), 0.1f, 2f);
        run.Host.StepSeconds(0.2f);
        Assert.Equal(end, a.WinCheck);
    }

    [Fact]
    public void Taps_and_sinking_keep_the_balance_within_its_range()
    {
        using var run = new GameRun();
        var a = Asset(sink: 40f);
        Start(run, a);
        // Thirty taps of 10 would add 300, so the balance must stop at 100. Sinking at 40 a second
        // for 3 s would then take 120 away, so it must stop at 0.
        for (int i = 0; i < 30; i++) a.ModifyCurrentValue(10f);
        Assert.Equal(100f, a.Balance);
        run.Host.StepSeconds(3f);
        Assert.Equal(0f, a.Balance);
        Assert.True(a.IsLowerThanMinSafeBoundary());
    }

    [Fact]
    public void Centre_moves_spread_over_the_match_are_clamped_and_two_in_one_frame_fire_in_order()
    {
        using var run = new GameRun();
        var a = Asset(round1: [120f, 20f, -5f]);
        var host = new GameObject("host");
        User.Stage = 1;
        a.StartBalanceGame(Difficulty.Easy, host);
        // Three moves divide the 60 s match into four equal parts: 60 / 4 = 15, which puts them at
        // 15, 30 and 45 s and none at the start or the end.
        Assert.Equal([15f, 30f, 45f], a.balanceCenterChangeTimeTable);

        // Each check comes 1.5 s after a move (16.5, 31.5 and 46.5 s), which leaves the band time
        // to glide to its new place.
        run.Host.StepSeconds(16.5f);
        Assert.Equal(100f, a.aliveBoundCenter.Value, 3); // 120 clamped
        Assert.Equal(75f, a.aliveBoundMin.Value, 3);
        run.Host.StepSeconds(15f);
        Assert.Equal(20f, a.aliveBoundCenter.Value, 3);
        run.Host.StepSeconds(15f);
        Assert.Equal(0f, a.aliveBoundCenter.Value, 3); // -5 clamped
        Assert.Equal(0f, a.aliveBoundMin.Value, 3);

        // a continue moves the clock back: entries of those seconds pass again, both inside one long frame
        a.aliveBoundCenter.Value = 50f;
        a.timeSinceGameStart = 14f;
        a.timeLimit.InitialValue = 60f;
        run.Host.Runtime.Step(0.3f); // one frame of 0.3 s covers 14..14.3: nothing
        Assert.Equal(50f, a.aliveBoundCenter.Value, 3);
        // The frame covers 29.9 to 30.1 s, and entries 0 and 1 both stand at 30. They fire in
        // table order, first to 120 (cut to 100) and then to 20, so the centre must settle at 20;
        // the reverse order would leave it at 100.
        a.timeSinceGameStart = 29.9f;
        a.balanceCenterChangeTimeTable[0] = 30.0f; // two entries in the same frame: the later one wins
        run.Host.Runtime.Step(0.2f);
        run.Host.StepSeconds(1.5f);
        Assert.Equal(20f, a.aliveBoundCenter.Value, 3);
    }

    /// <summary>
    /// The half width is 25, then 17.5 from 15 s and 15 from 30 s, but this starts with round 3;
    /// rounds 1 and 2 keep 25 throughout. The samples at 10, 25 and 40 s lie well clear of both
    /// changes, so the easing of the width has finished.
    /// </summary>
    [Theory]
    [InlineData(1, 25f, 25f, 25f)]
    [InlineData(2, 25f, 25f, 25f)]
    [InlineData(3, 25f, 17.5f, 15f)]
    [InlineData(7, 25f, 17.5f, 15f)]
    public void Band_narrows_at_15_and_30_seconds_from_round_3(int round, float at10, float at25, float at40)
    {
        using var run = new GameRun();
        var a = Asset();
        // A round is six stages long, and this picks the third of them: round 1 gives stage 3,
        // round 2 gives 9, round 3 gives 15 and round 7 gives 39.
        User.Stage = (round - 1) * 6 + 3;
        var host = new GameObject("host");
        a.StartBalanceGame(Difficulty.Easy, host);
        run.Host.StepSeconds(10f);
        Assert.Equal(at10, a.smoothBoundHalfWidth.Value, 3);
        run.Host.StepSeconds(15f);
        Assert.Equal(at25, a.smoothBoundHalfWidth.Value, 3);
        Assert.Equal(round >= 3 ? Difficulty.Normal : Difficulty.Easy, a.difficulty);
        run.Host.StepSeconds(15f);
        Assert.Equal(at40, a.smoothBoundHalfWidth.Value, 3);
        Assert.True(run.Host.HasLog($"Round => {round}"));
    }

    [Fact]
    public void Later_rounds_draw_a_script_and_shuffle_it_anew_each_match()
    {
        using var run = new GameRun();
        var a = Asset();
        User.Stage = 1;
        var host = new GameObject("host");
        a.StartBalanceGame(Difficulty.Easy, host);
        Assert.Same(a.round1_BalanceCenterMoveSO, a.selectedBalanceCenterMovement);
        // Stage 7 is the first of round 2, and stage 13 below the first of round 3, where the
        // fixed scripts end and a candidate is drawn.
        User.Stage = 7;
        a.StartBalanceGame(Difficulty.Easy, host);
        Assert.Same(a.round2_BalanceCenterMoveSO, a.selectedBalanceCenterMovement);

        User.Stage = 13;
        var c = a.randomBalanceCenterMovecandidates[0];
        var orders = new HashSet<string>();
        // With a single candidate the draw is certain and the shuffle is what varies. It reorders
        // the candidate's own centerPositions, so the new order stays in the asset after the
        // match; the sorted comparison proves that no value is lost or doubled. Eight values have
        // 40320 orders, so four equal results by chance are practically impossible.
        for (int i = 0; i < 4; i++)
        {
            a.StartBalanceGame(Difficulty.Easy, host);
            Assert.Same(c, a.selectedBalanceCenterMovement);
            Assert.Equal([10f, 20f, 30f, 40f, 50f, 60f, 70f, 80f], c.centerPositions.Order());
            orders.Add(string.Join(",", c.centerPositions));
        }
        Assert.True(orders.Count > 1, "the order persisted but never changed");
    }

    [Fact]
    public void Bad_difficulty_names_its_parameter_and_an_empty_script_never_moves_the_band()
    {
        using var run = new GameRun();
        var a = Asset();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => a.SetDifficulty((Difficulty)7));
        Assert.Equal("difficulty", e.ParamName);

        var host = Start(run, a);
        Assert.Empty(a.balanceCenterChangeTimeTable);
        // Twenty seconds go past 15 s, where a script of three moves would already have moved the
        // centre.
        run.Host.StepSeconds(20f);
        Assert.Equal(50f, a.aliveBoundCenter.Value, 3);
    }

    [Fact]
    public void Pause_freezes_the_model_and_a_new_match_on_a_new_host_replaces_the_old_watchers()
    {
        using var run = new GameRun();
        var a = Asset(sink: 5f);
        var host = Start(run, a);
        a.SetPause(true);
        // Read after the pause, so the comparisons below can ask for exact equality: neither the
        // sinking nor the clock may move at all.
        float b = a.Balance, t = a.timeSinceGameStart;
        run.Host.StepSeconds(1f);
        Assert.Equal(b, a.Balance);
        Assert.Equal(t, a.timeSinceGameStart);
        a.SetPause(false);
        run.Host.StepSeconds(1f);
        Assert.True(a.Balance < b);

        // The asset outlives the scene, and its watchers hang on the host object. Destroying the
        // host must end them, and starting on host2 must bring them back, which the clock and band
        // checks below confirm.
        EngineObject.Destroy(host); // the scene ends
        run.Host.Step();
        var host2 = Start(run, a);
        Assert.Equal(60f - a.timeSinceGameStart, a.remainTime.Value, 3);
        Assert.Equal(a.remainTime.Value, a.timeLimit.RuntimeValue.Value);
        // The lower edge goes to 80 - 25 = 55, after more than a second for the glide.
        a.SetBalanceCenter(80f);
        run.Host.StepSeconds(1.2f);
        Assert.Equal(55f, a.aliveBoundMin.Value, 3);
        a.Stop();
        float left = a.remainTime.Value;
        run.Host.StepSeconds(1f);
        Assert.Equal(left, a.remainTime.Value);
    }

    [Fact]
    public void Sinking_follows_match_time_not_the_time_spent_waiting_before_the_start()
    {
        using var run = new GameRun();
        var a = Asset();
        // slow at the start of a match, fast from 30 s of play on
        a.balanceReducePerSecondCurve = new AnimationCurve(new Keyframe(0f, 5f), new Keyframe(29.9f, 5f), new Keyframe(30f, 50f));
        run.Host.StepSeconds(40f); // a long wait on the start screen
        Start(run, a);
        float b = a.Balance;
        // One second at the slow rate costs about 5. If the 40 s of waiting counted, the curve
        // would be read beyond 30 s and the loss would be about 50.
        run.Host.StepSeconds(1f);
        Assert.InRange(b - a.Balance, 4f, 6f);
    }

    [Theory]
    //          played  rewind  clock  left
    [InlineData(25f,    10f,    15f,   45f)]
    [InlineData(5f,     10f,    0f,    60f)] // never before the start, never more than the match length
    [InlineData(60.5f,  10f,    50.5f, 9.5f)]
    public void Rewinding_keeps_the_clock_inside_the_match(float played, float rewind, float clock, float left)
    {
        using var run = new GameRun();
        var a = Asset();
        Start(run, a);
        a.timeSinceGameStart = played;
        // No frame runs between the rewind and the checks, so RewindClock has to update the
        // remaining time and the displayed timer itself. For 25 s played: 25 - 10 = 15 on the
        // clock and 60 - 15 = 45 left.
        a.RewindClock(rewind);
        Assert.Equal(clock, a.timeSinceGameStart, 3);
        Assert.Equal(left, a.remainTime.Value, 3);
        Assert.Equal(left, a.timeLimit.RuntimeValue.Value, 3);
    }

    [Fact]
    public void Centring_puts_the_balance_mid_band_and_holds_the_sinking_for_the_grace()
    {
        using var run = new GameRun();
        var a = Asset(sink: 20f);
        a.aliveBoundCenter.Value = 90f; // band [65, 100]: its middle is 82.5, not the centre
        Start(run, a);
        // Puts the balance far from the middle, so that CentreBalance has something to do.
        a.balanceValue.RuntimeValue.Value = 5f;
        a.CentreBalance(1.5f);
        Assert.Equal(82.5f, a.Balance, 3);
        run.Host.StepSeconds(1.4f);
        Assert.Equal(82.5f, a.Balance, 3);
        run.Host.StepSeconds(0.6f);
        // Two seconds after centring, the 1.5 s grace leaves 0.5 s of sinking at 20 a second,
        // which gives about 72.5. The range of 69.5 to 74.5 allows for a few frames either way.
        Assert.InRange(a.Balance, 82.5f - 0.6f * 20f - 1f, 82.5f - 0.4f * 20f);
    }
}
