/*
 * Covers the tween shortcuts on transforms and on colour and alpha targets: jumps, shakes,
 * punches, rotations, moves, scales, look-at and fades. A test starts a shortcut, steps the host
 * by whole frames, samples the target on the way and checks where it comes to rest. Final
 * positions are compared exactly, since a shortcut must land on its end and not merely near it.
 * The seed tests stand apart because they create a host of their own for each run.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class ShortcutTests : HostTest
{

    private void Seconds(float s) => Host.Step((int)MathF.Round(s * 60f));

    private static Transform NewTransform(Vector3 at = default)
    {
        var t = new GameObject("thing").transform;
        t.position = at;
        return t;
    }

    /// <summary>
    /// The jump lasts 1 s and peaks at 1.5. One jump is at its top at 0.5; two jumps peak at 0.25
    /// and touch the line again at 0.5, so the extra height there is 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 1.5f)]
    [InlineData(2, 0.25f, 1.5f)]
    [InlineData(2, 0.5f, 0f)]
    public void Jump_arc_hops_over_the_straight_line_and_lands_exactly_on_its_end(int jumps, float at, float heightThen)
    {
        var t = NewTransform(new Vector3(1, 2, 3));
        var end = new Vector3(5.3f, 2.7f, -1.9f);
        var s = t.TweenJump(end, 1.5f, jumps, 1f);
        Assert.True(Tween.IsTweening(t));
        Seconds(at);
        // With a duration of 1 s the elapsed seconds are also the progress along the line, and the
        // arc adds height on Y alone.
        var line = Vector3.Lerp(new Vector3(1, 2, 3), end, at);
        Assert.Equal(line.X, t.position.X, 3);
        Assert.Equal(line.Y + heightThen, t.position.Y, 2);
        Seconds(1.1f - at);
        // Compared without tolerance: the odd fractions in the end point would show up any error
        // left over from adding steps.
        Assert.Equal(end, t.position);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Shake_then_jump_in_a_sequence_lands_on_the_landing_point()
    {
        var t = NewTransform(new Vector3(0, 1, 0));
        var landing = new Vector3(0, 1.2f, 2f);
        bool landed = false;
        // The shake takes 0.25 s and the jump 0.5 s. The first sample at 0.1 s falls inside the
        // shake; the second at 0.8 s is past the end, where no shake offset may be left in the
        // landing point.
        var s = Tween.Sequence()
            .Append(t.TweenShakePosition(0.25f, 0.2f, 5, 90f, fadeOut: true))
            .Append(t.TweenJump(landing, 1f, 1, 0.5f))
            .OnComplete(() => landed = true);
        Assert.Equal(0.75f, s.Duration(), 4);
        Seconds(0.1f);
        Assert.NotEqual(new Vector3(0, 1, 0), t.position);
        Seconds(0.7f);
        Assert.True(landed);
        Assert.Equal(landing, t.position);
    }

    [Fact]
    public void Shake_stays_within_its_strength_and_ends_where_it_started()
    {
        var start = new Vector3(3, 0, -2);
        var t = NewTransform(start);
        t.TweenShakePosition(1f, new Vector3(0.5f, 0.5f, 0f), vibrato: 20, randomness: 45f, fadeOut: false);
        float most = 0f;
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            var d = t.position - start;
            Assert.Equal(0f, d.Z); // no strength on z: no movement on z
            most = MathF.Max(most, d.Length());
        }
        // One step beyond the 60 frames, so that rounding in the summed frame times cannot leave
        // the shake unfinished.
        Host.Step();
        // Strength 0.5 on both x and y allows an offset of at most 0.5 × √2, about 0.707. The
        // lower bound catches a shake that hardly moves.
        Assert.InRange(most, 0.1f, 0.5f * MathF.Sqrt(2f) + 1e-4f);
        Assert.Equal(start, t.position);
    }

    [Fact]
    public void Punches_swing_and_come_back_to_rest()
    {
        var t = NewTransform();
        t.TweenPunchScale(new Vector3(0.3f), 0.5f, vibrato: 6, elasticity: 0.5f);
        t.TweenPunchPosition(new Vector3(0, 1, 0), 0.5f);
        // The starting values lie on the wrong side of what is expected, so the ranges below only
        // pass if the samples really moved.
        float biggest = 0f, smallest = 1f, highest = 0f;
        for (int i = 0; i < 30; i++)
        {
            Host.Step();
            biggest = MathF.Max(biggest, t.localScale.X);
            smallest = MathF.Min(smallest, t.localScale.X);
            highest = MathF.Max(highest, t.localPosition.Y);
        }
        Host.Step();
        // Scale rests at 1 and the punch is 0.3, so 1.3 is the ceiling. The position punch of 1 is
        // bounded the same way.
        Assert.InRange(biggest, 1.1f, 1.3f);
        Assert.InRange(smallest, 0.85f, 0.99f); // swings past the start, damped by elasticity
        Assert.InRange(highest, 0.3f, 1f);
        Assert.Equal(Vector3.One, t.localScale);
        Assert.Equal(Vector3.Zero, t.localPosition);
    }

    [Theory]
    [InlineData(RotateMode.Fast, 315f)]          // the short way round: -45 at half time
    [InlineData(RotateMode.FastBeyond360, 135f)] // the angles themselves
    [InlineData(RotateMode.LocalAxisAdd, 135f)]
    [InlineData(RotateMode.WorldAxisAdd, 135f)]
    public void Rotation_modes_take_their_own_way_to_the_same_end(RotateMode mode, float yawAtHalf)
    {
        var t = NewTransform();
        t.TweenRotate(new Vector3(0, 270, 0), 1f, mode).SetEase(Ease.Linear);
        Seconds(0.5f);
        // Measures the angle between the rotations, because one rotation can be written as several
        // sets of Euler angles: -45 and 315 are the same yaw.
        Assert.True(Quat.Angle(Quat.Euler(0, yawAtHalf, 0), t.rotation) < 0.05f, $"{t.eulerAngles}");
        Seconds(0.6f);
        Assert.True(Quat.Angle(Quat.Euler(0, 270, 0), t.rotation) < 0.05f);
    }

    [Fact]
    public void Adding_rotations_turns_about_own_or_world_axes()
    {
        var pitched = Quat.Euler(60, 0, 0);
        var local = NewTransform();
        var world = NewTransform();
        local.rotation = world.rotation = pitched;
        local.TweenRotate(new Vector3(0, 90, 0), 0.5f, RotateMode.LocalAxisAdd);
        world.TweenRotate(new Vector3(0, 90, 0), 0.5f, RotateMode.WorldAxisAdd);
        Seconds(0.6f);
        // The side of the product decides the axes: the yaw on the right turns about the object's
        // own axis, on the left about the world's.
        Assert.True(Quat.Angle(pitched * Quat.Euler(0, 90, 0), local.rotation) < 0.05f);
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0) * pitched, world.rotation) < 0.05f);
        // Guards the test itself: if both results agreed, swapped modes would go unnoticed.
        Assert.True(Quat.Angle(local.rotation, world.rotation) > 10f);
    }

    [Fact]
    public void Incremental_spin_keeps_turning_past_a_full_circle()
    {
        // a quarter turn about local z per loop, each loop going on from the last
        var t = NewTransform();
        var spin = Tween.Sequence().Append(t.TweenLocalRotate(new Vector3(0, 0, 90), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Incremental);
        // One and a half loops of 90° make 135°; three more seconds make four and a half loops.
        Seconds(1.5f);
        Assert.True(Quat.Angle(Quat.Euler(0, 0, 135), t.localRotation) < 0.05f);
        Seconds(3f);
        Assert.True(Quat.Angle(Quat.Euler(0, 0, 45), t.localRotation) < 0.05f); // 405°
        Assert.True(spin.IsPlaying());
    }

    [Fact]
    public void Moves_scales_and_look_at()
    {
        var t = NewTransform(new Vector3(1, 2, 3));
        // Only x is tweened, so y and z must keep their 2 and 3 while the scale runs alongside.
        t.TweenMoveX(5f, 0.5f);
        t.TweenScale(2f, 0.5f);
        var l = NewTransform();
        l.TweenLookAt(new Vector3(10, 0, 0), 0.5f);
        Seconds(0.6f);
        Assert.Equal(new Vector3(5, 2, 3), t.position);
        Assert.Equal(new Vector3(2), t.localScale);
        Assert.True(Vector3.Distance(Vector3.UnitX, l.forward) < 1e-3f);
    }

    [Fact]
    public void Colour_and_fade_targets()
    {
        var swatch = new Swatch { color = new Color(0.2f, 0.4f, 0.6f, 1f) };
        var group = new Group { alpha = 1f };
        swatch.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        group.TweenFade(0.5f, 0.5f);
        var tint = new Swatch { color = Color.White };
        tint.TweenColor(new Color(0, 0, 1, 0.5f), 0.5f);
        Seconds(0.25f);
        // Only alpha is rounded. Red, green and blue must come through the fade exactly as they
        // were.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), swatch.color with { a = MathF.Round(swatch.color.a, 3) });
        Seconds(0.3f);
        Assert.Equal(0f, swatch.color.a);
        Assert.Equal(0.5f, group.alpha);
        Assert.Equal(new Color(0, 0, 1, 0.5f), tint.color);
        Assert.False(Tween.IsTweening(swatch));
    }

    private sealed class Swatch : IColorTarget { public Color color { get; set; } }
    private sealed class Group : IAlphaTarget { public float alpha { get; set; } }
}

/// <summary>
/// Not based on HostTest, since the seed is given when a host is made and these tests need several
/// hosts.
/// </summary>
public class ShakeSeedTests
{
    private static List<Vector3> ShakePath(int seed)
    {
        // Disposed on return, so a run is over before the next one begins. The object has to be
        // created after the host so that it belongs to this run.
        using var host = new HeadlessHost(seed);
        var t = new GameObject("shaken").transform;
        t.TweenShakePosition(0.5f, 1f);
        var path = new List<Vector3>();
        for (int i = 0; i < 30; i++) { host.Step(); path.Add(t.position); }
        return path;
    }

    [Fact]
    public void Shakes_repeat_with_the_seed_of_the_run()
    {
        // The same seed must give the same 30 positions frame by frame, and another seed must not,
        // which rules out a shake that ignores the seed.
        Assert.Equal(ShakePath(7), ShakePath(7));
        Assert.NotEqual(ShakePath(7), ShakePath(8));
    }
}
