/*
 * Checks the simulated player that HumanLimits builds from a seed against the limits it publishes
 * as constants. Each test makes its own instance, feeds one part of it (a cue, a stream of taps,
 * aim and strength, or a steering hand) and measures what comes back. The errors and delays vary,
 * so the asserts mostly hold ranges instead of exact values. The last test compares two instances
 * made from one seed and also covers how Autoplay parses the human goal.
 */
using System.Numerics;
using Orvane.Core;
using Xunit;

namespace Orvane.Tests.HumanPlay;

/// <summary>The new player's limits: late cues, a tap pace, bounded aim errors and a lagging, overshooting hand.</summary>
public class HumanLimitsTests
{
    /// <summary>
    /// One frame at 60 a second. The parts are polled once a frame, so an event can show up to Dt
    /// after its true time; the upper bounds on lateness add it for that reason.
    /// </summary>
    private const float Dt = 1f / 60f;

    [Fact]
    public void Each_cue_is_seen_a_reaction_time_late_in_order_and_a_short_flash_is_still_seen()
    {
        var limits = new HumanLimits(3);
        var cue = limits.Cue(0);
        // shown: 1 at 0.5 s, a 2 flashed for 0.05 s at 2 s, then 3 at 2.05 s
        var seenAt = new Dictionary<int, float>();
        for (float t = 0f; t < 4f; t += Dt)
        {
            int shown = t < 0.5f ? 0 : t < 2f ? 1 : t < 2.05f ? 2 : 3;
            int seen = cue.Update(shown, t);
            // TryAdd keeps the first time a value came back; later frames with the same value
            // leave it alone.
            seenAt.TryAdd(seen, t);
        }
        Assert.InRange(seenAt[1] - 0.5f, HumanLimits.REACTION - HumanLimits.REACTION_SPREAD, HumanLimits.REACTION + HumanLimits.REACTION_SPREAD + Dt);
        Assert.InRange(seenAt[2] - 2f, HumanLimits.REACTION - HumanLimits.REACTION_SPREAD, HumanLimits.REACTION + HumanLimits.REACTION_SPREAD + Dt);
        Assert.True(seenAt[3] >= seenAt[2], "a later cue is never seen before an earlier one");
    }

    [Fact]
    public void Taps_land_late_and_never_faster_than_five_a_second()
    {
        var taps = new HumanLimits(5).Taps();
        var landed = new List<float>();
        for (float t = 1f; t < 11f; t += Dt)
            if (taps.Update(true, t)) landed.Add(t);
        Assert.InRange(landed[0] - 1f, HumanLimits.TAP_LATE_MIN, HumanLimits.TAP_LATE_MAX + Dt);
        for (int i = 1; i < landed.Count; i++) Assert.True(landed[i] - landed[i - 1] >= 0.2f - 1e-4f, $"taps {landed[i] - landed[i - 1]:0.000} s apart");
        // Ten seconds hold 50 gaps of 0.2 s, so at most 51 taps; the floor of 45 catches a hand
        // that taps far too slowly.
        Assert.InRange(landed.Count, 45, 51);
    }

    [Fact]
    public void Aim_and_strength_errors_have_their_spread_and_never_pass_their_cut()
    {
        var limits = new HumanLimits(11);
        var angles = new List<float>();
        var shares = new List<float>();
        for (int i = 0; i < 4000; i++)
        {
            var d = limits.Aim(Vector2.UnitY);
            // Signed angle from straight up: (0, 1) gives 0 and (-1, 0) gives 90 degrees, so
            // errors to both sides keep their sign.
            angles.Add(MathF.Atan2(-d.X, d.Y) * 180f / MathF.PI);
            shares.Add(limits.Strength(20f) / 20f - 1f);
            Assert.Equal(1f, d.Length(), 4);
        }
        foreach (var (values, sigma, cut) in new[] { (angles, HumanLimits.AIM_SIGMA_DEGREES, HumanLimits.AIM_CUT_DEGREES), (shares, HumanLimits.STRENGTH_SIGMA, HumanLimits.STRENGTH_CUT) })
        {
            Assert.All(values, v => Assert.InRange(v, -cut, cut));
            // Root mean square about zero, not about the mean; a lopsided error is left to the
            // check on the average below.
            float sd = MathF.Sqrt(values.Average(v => v * v));
            // a normal cut at two sigma keeps about 88 % of its spread
            Assert.InRange(sd, 0.8f * sigma, 0.95f * sigma);
            Assert.InRange(MathF.Abs(values.Average()), 0f, 0.1f * sigma);
        }
    }

    [Fact]
    public void Steering_hand_waits_out_its_lag_overshoots_a_step_by_at_most_its_share_and_settles()
    {
        foreach (int seed in new[] { 1, 2, 3, 4 })
        {
            var hand = new HumanLimits(seed).Steering();
            hand.Reset(Vector2.Zero);
            var target = new Vector2(100f, 0f);
            float moveStarted = float.NaN, peak = 0f;
            for (float t = 0f; t < 3f; t += Dt)
            {
                var p = hand.Update(target, t, Dt);
                if (float.IsNaN(moveStarted) && p.X > 0.5f) moveStarted = t;
                peak = MathF.Max(peak, p.X);
            }
            Assert.InRange(moveStarted, HumanLimits.STEER_LAG - Dt, HumanLimits.STEER_LAG + 0.1f);
            Assert.InRange(peak, 100f, 100f * (1f + HumanLimits.STEER_OVERSHOOT_MAX) + 0.5f);
            // Precision 0 compares whole units, so the hand may rest within about half a unit of
            // the target.
            Assert.Equal(100f, hand.Position.X, 0);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_player()
    {
        var a = new HumanLimits(42);
        var b = new HumanLimits(42);
        for (int i = 0; i < 20; i++) Assert.Equal(a.NextReaction(), b.NextReaction());
        Assert.True(Orvane.Core.Autoplay.TryParse("Human", out var goal, out bool human) && human && goal == AutoplayGoal.Win);
        Assert.False(Orvane.Core.Autoplay.TryParse("human", out _), "the two-way parse keeps to win and lose");
    }
}
