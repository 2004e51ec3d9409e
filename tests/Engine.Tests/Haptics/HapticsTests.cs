/*
 * Exercises the static Haptics class: plays raise an event and enter a bounded history, intensity
 * decays with host time, and a switch drops plays. Its state is shared by the whole process, and
 * creating a new host resets it.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Haptics;

public class HapticsTests : HostTest
{

    [Fact]
    public void Plays_are_announced_and_recorded_in_order_with_their_pattern()
    {
        var heard = new List<HapticEvent>();
        Engine.Haptics.Played += heard.Add;
        // Stepping first makes the expected frame number 3, so an event that never recorded its
        // frame would fail.
        Host.Step(3);
        Engine.Haptics.Play(HapticType.SoftImpact);
        Engine.Haptics.Play(HapticType.Failure);
        Assert.Equal([HapticType.SoftImpact, HapticType.Failure], heard.Select(e => e.Type));
        Assert.Equal(heard, Engine.Haptics.History);
        Assert.Equal(3, heard[0].Frame);
        Assert.Equal(Engine.Haptics.PatternOf(HapticType.Failure).Strength, heard[1].Strength);
    }

    [Fact]
    public void Every_kind_has_a_pattern_in_range_and_heavier_impacts_are_stronger()
    {
        // Walks the enum itself, so a newly added kind without a usable pattern fails here.
        foreach (var t in Enum.GetValues<HapticType>())
        {
            var p = Engine.Haptics.PatternOf(t);
            Assert.InRange(p.Strength, 0.01f, 1f);
            Assert.InRange(p.Duration, 0.001f, 1f);
        }
        float S(HapticType t) => Engine.Haptics.PatternOf(t).Strength;
        Assert.True(S(HapticType.LightImpact) < S(HapticType.MediumImpact));
        Assert.True(S(HapticType.MediumImpact) < S(HapticType.HeavyImpact));
    }

    [Fact]
    public void Intensity_fades_over_the_duration_and_the_switch_silences_plays()
    {
        Engine.Haptics.Play(HapticType.Failure); // 0.3 s
        Assert.Equal(1f, Engine.Haptics.Intensity, 3);
        Host.StepSeconds(0.15f);
        // Half of the 0.3 seconds has passed, so about half the intensity is left; the next step
        // brings the total to 0.35, past the end.
        Assert.InRange(Engine.Haptics.Intensity, 0.4f, 0.6f);
        Host.StepSeconds(0.2f);
        Assert.Equal(0f, Engine.Haptics.Intensity);

        Engine.Haptics.Enabled = false;
        Engine.Haptics.Play(HapticType.HeavyImpact);
        // Still 1 from the first play: a play made while disabled is not counted.
        Assert.Equal(1, Engine.Haptics.PlayCount);
    }

    [Fact]
    public void History_keeps_the_latest_plays_and_a_new_run_starts_empty()
    {
        for (int i = 0; i < Engine.Haptics.HistoryCapacity + 5; i++)
            Engine.Haptics.Play(i % 2 == 0 ? HapticType.LightImpact : HapticType.Selection);
        Assert.Equal(Engine.Haptics.HistoryCapacity, Engine.Haptics.History.Count);
        Assert.Equal(HapticType.Selection, Engine.Haptics.History[0].Type); // play #5 is the oldest kept
        // The last index is HistoryCapacity + 4, so expecting LightImpact relies on an even
        // capacity.
        Assert.Equal(HapticType.LightImpact, Engine.Haptics.Last!.Value.Type);
        int heard = 0;
        Engine.Haptics.Played += _ => heard++;
        Engine.Haptics.Enabled = false;

        // The subscriber and the disabled switch are left over on purpose. The new host must drop
        // the first, so heard stays 0, and turn plays back on, so the next one is recorded.
        using var next = new HeadlessHost();
        Assert.Empty(Engine.Haptics.History);
        Assert.Equal(0, Engine.Haptics.PlayCount);
        Engine.Haptics.Play(HapticType.Success);
        Assert.Equal(0, heard);
        Assert.Single(Engine.Haptics.History);
    }
}
