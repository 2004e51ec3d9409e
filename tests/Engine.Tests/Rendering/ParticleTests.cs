/*
 * Runs ParticleSystem inside a hosted frame loop and reads back its counts, state flags and
 * particle data. Make builds a system with quiet defaults, Host.Step or StepSeconds moves time on,
 * and the asserts follow the state at chosen moments. Expected counts are rate × time or sums of
 * bursts, with a range where frame rounding can shift a birth. The order of steps matters
 * throughout, because a system starts playing and fires its time-zero burst only once a frame has
 * run.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Rendering;

public class ParticleTests : HostTest
{

    /// <summary>A system configured before it wakes, the way a scene builder makes one.</summary>
    private static ParticleSystem Make(Action<ParticleSystem> setup, string name = "fx")
        => new GameObject(name).AddComponent<ParticleSystem>(p =>
        {
            // Set before setup runs, so a test can override them. Ten seconds of life outlasts the
            // bursts tests, which lets their counts add up without deaths, and a zero rate leaves
            // only the emission a test asks for.
            p.main.startLifetime = 10f;
            p.emission.rateOverTime = 0f;
            setup(p);
        });

    [Fact]
    public void Rate_emits_over_time_up_to_the_maximum_and_particles_die_after_their_lifetime()
    {
        // 30 a second for 0.25 s gives 7.5 births, hence 6 to 8. Later the count settles near 30 ×
        // 0.5 = 15.
        var ps = Make(p => { p.emission.rateOverTime = 30f; p.main.startLifetime = 0.5f; });
        Host.StepSeconds(0.25f);
        Assert.True(ps.isPlaying);
        Assert.InRange(ps.particleCount, 6, 8);
        Host.StepSeconds(1f);
        Assert.InRange(ps.particleCount, 13, 16); // births and deaths balance at rate × lifetime
        Assert.All(ps.particles.ToArray(), q => Assert.InRange(q.remainingLifetime, 0f, 0.5f));

        // Uncapped, this would reach 500 particles in half a second. The limit binds a manual Emit
        // as well as the rate.
        var capped = Make(p => { p.emission.rateOverTime = 1000f; p.main.maxParticles = 20; });
        Host.StepSeconds(0.5f);
        Assert.Equal(20, capped.particleCount);
        capped.Emit(5);
        Assert.Equal(20, capped.particleCount);
    }

    [Fact]
    public void Bursts_fire_at_their_times_repeat_and_come_again_each_loop()
    {
        var ps = Make(p =>
        {
            p.main.duration = 1f;
            // Running totals with no deaths: 2 at the start, 2 + 7 = 9 after 0.5, 9 + 3 = 12 after
            // the three repeats, and 12 + 2 = 14 once the loop restarts.
            p.emission.SetBursts(new Burst(0f, 2), new Burst(0.5f, 7), new Burst(0.6f, 1, 1, cycleCount: 3, repeatInterval: 0.1f));
        });
        Host.Step();
        Assert.Equal(2, ps.particleCount);
        Host.StepSeconds(0.4f); // t ≈ 0.42
        Assert.Equal(2, ps.particleCount);
        Host.StepSeconds(0.15f); // t ≈ 0.57
        Assert.Equal(9, ps.particleCount);
        Host.StepSeconds(0.3f); // t ≈ 0.87: the repeating burst fired at 0.6, 0.7, 0.8
        Assert.Equal(12, ps.particleCount);
        Host.StepSeconds(0.2f); // the second cycle began with the burst at 0
        Assert.Equal(14, ps.particleCount);

        // one frame longer than a whole cycle still fires each burst of each cycle passed
        var once = Make(p => { p.main.duration = 0.2f; p.main.loop = false; p.emission.SetBursts(new Burst(0.1f, 4)); });
        Host.Step(); // autoplay happens in the first frame
        // One second is five times the duration, yet with looping off the burst counts once: 4
        // particles, not 20.
        once.Simulate(1f);
        Assert.Equal(4, once.particleCount);
        Assert.False(once.isEmitting);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_systems_but_not_unscaled_ones()
    {
        var scaled = Make(p => { p.emission.rateOverTime = 60f; p.main.startSpeed = 1f; });
        // Unscaled time goes on while the scale is zero: 60 a second for 0.5 s is about 30 births,
        // well over the 20 required below.
        var real = Make(p => { p.emission.rateOverTime = 60f; p.main.useUnscaledTime = true; });
        Host.StepSeconds(0.2f);
        int s = scaled.particleCount, r = real.particleCount;
        // Index 0 can be compared later because no particle dies within this test, so the list is
        // not reordered by removals.
        var pos = scaled.particles[0].position;
        Time.timeScale = 0f;
        Host.StepSeconds(0.5f);
        Assert.Equal(s, scaled.particleCount);
        Assert.Equal(pos, scaled.particles[0].position);
        Assert.True(real.particleCount > r + 20);
        Time.timeScale = 1f;
        // One frame is enough to show that emission resumes where it froze.
        Host.Step();
        Assert.True(scaled.particleCount > s);
    }

    [Fact]
    public void One_shot_keeps_playing_until_its_particles_die_then_runs_its_stop_action()
    {
        // The two systems differ in lifetime so that their ends fall between different checks: at
        // 0.2 s both have stopped emitting but still show particles, at 0.4 s only the 0.3 s one
        // has finished, and at 0.6 s the 0.5 s one has too.
        var destroy = Make(p =>
        {
            p.main.loop = false; p.main.duration = 0.1f; p.main.startLifetime = 0.5f;
            p.main.stopAction = ParticleSystemStopAction.Destroy;
            p.emission.SetBursts(new Burst(0f, 5));
        });
        var disable = Make(p =>
        {
            p.main.loop = false; p.main.duration = 0.1f; p.main.startLifetime = 0.3f;
            p.main.stopAction = ParticleSystemStopAction.Disable;
            p.emission.SetBursts(new Burst(0f, 5));
        });
        Host.StepSeconds(0.2f);
        Assert.False(destroy.isEmitting);
        Assert.True(destroy.isPlaying); // still showing
        Host.StepSeconds(0.2f);
        Assert.False(disable.gameObject.activeSelf);
        Assert.True(disable.isStopped);
        Assert.True(destroy);
        Host.StepSeconds(0.2f);
        // The variable still holds a reference; the comparison is true because a destroyed engine
        // object counts as equal to null. Assert.Null would test the bare reference instead.
        Assert.True(destroy == null);

        var idle = Make(p => { p.main.playOnAwake = false; p.emission.rateOverTime = 50f; });
        Host.StepSeconds(0.3f);
        Assert.True(idle.isStopped);
        Assert.Equal(0, idle.particleCount);
    }

    [Fact]
    public void Stop_lets_particles_finish_clear_variant_ends_at_once_and_deactivation_clears()
    {
        // About 20 particles exist after 0.2 s, so Stop has something left to play out.
        var ps = Make(p => { p.emission.rateOverTime = 100f; p.main.startLifetime = 0.3f; });
        Host.StepSeconds(0.2f);
        Assert.True(ps.particleCount > 10);
        ps.Stop();
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        int n = ps.particleCount;
        Host.Step();
        Assert.True(ps.particleCount <= n);
        // Longer than the 0.3 s lifetime, so even a particle born just before Stop has died and
        // the state moves from playing to stopped.
        Host.StepSeconds(0.35f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);

        ps.Play();
        Host.StepSeconds(0.1f);
        ps.Pause();
        n = ps.particleCount;
        // The pause outlasts a particle's lifetime, so an unchanged count shows that ageing halts
        // too, not just emission.
        Host.StepSeconds(0.5f);
        Assert.Equal(n, ps.particleCount);
        Assert.True(ps.isPaused);
        ps.Play();
        Host.Step();
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(ps.isStopped);
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        Host.StepSeconds(0.1f);
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        ps.gameObject.SetActive(true); // plays anew on activation
        Host.StepSeconds(0.1f);
        Assert.True(ps.isEmitting && ps.particleCount > 0);
    }

    [Fact]
    public void Play_and_stop_reach_child_systems()
    {
        // Neither system plays on awake, so the child can start only through the parent's Play.
        // The parent emits nothing itself.
        var parent = Make(p => p.main.playOnAwake = false);
        var child = Make(p => { p.main.playOnAwake = false; p.emission.rateOverTime = 60f; }, "child");
        child.transform.SetParent(parent.transform);
        parent.Play();
        Assert.True(child.isPlaying);
        Host.StepSeconds(0.1f);
        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(child.isStopped);
        Assert.Equal(0, child.particleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_local_ones_move_with_the_object_and_gravity_pulls_down()
    {
        // Zero speed and a point shape put the particle exactly at the object's origin, leaving
        // gravity as the one cause of movement.
        ParticleSystem Burst1(ParticleSystemSimulationSpace space) => Make(p =>
        {
            p.main.simulationSpace = space; p.main.startSpeed = 0f; p.main.gravityModifier = 1f;
            p.shape.shapeType = ParticleSystemShapeType.Point;
            p.emission.SetBursts(new Burst(0f, 1));
        });
        var world = Burst1(ParticleSystemSimulationSpace.World);
        var local = Burst1(ParticleSystemSimulationSpace.Local);
        // The particles must be born before the objects move; otherwise both would start at x = 10
        // and the two spaces would look alike.
        Host.Step();
        world.transform.position = new Vector3(10, 0, 0);
        local.transform.position = new Vector3(10, 0, 0);
        Host.StepSeconds(0.5f);
        // Stored positions are in the system's simulation space, so both go through
        // particleToWorldMatrix before they are compared.
        var wp = Vector3.Transform(world.particles[0].position, world.particleToWorldMatrix);
        var lp = Vector3.Transform(local.particles[0].position, local.particleToWorldMatrix);
        Assert.Equal(0f, wp.X, 3);
        Assert.Equal(10f, lp.X, 3);
        // Half a second of fall at 9.81 would give about -1.2 in height and -4.9 in speed; the
        // limits leave room for frame stepping.
        Assert.True(wp.Y < -0.9f && world.particles[0].velocity.Y < -4f, "falls under gravity");
        Assert.True(lp.Y < -0.9f);
        Assert.True(world.bounds.Contains(wp));
    }

    [Fact]
    public void Start_values_draw_between_two_options_and_colour_and_size_follow_the_lifetime()
    {
        var ps = Make(p =>
        {
            p.main.startColor = new MinMaxGradient(Color.Red, Color.Blue);
            p.main.startSize = new MinMaxCurve(0.2f, 0.4f);
            p.main.startLifetime = 1f;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = Gradient.FadeOut(Color.White, 0f);
            p.sizeOverLifetime.enabled = true; // shrinks to nothing
            // Fifty draws make the extremes below close to certain: with even draws, the chance
            // that none lands in the lowest quarter of the size range is 0.75^50, under one in a
            // million.
            p.emission.SetBursts(new Burst(0f, 50));
        });
        Host.Step();
        var first = ps.particles.ToArray();
        Assert.Contains(first, q => q.startColor.r > 0.7f);
        Assert.Contains(first, q => q.startColor.b > 0.7f);
        Assert.All(first, q => Assert.InRange(q.startSize, 0.2f, 0.4f));
        Assert.Contains(first, q => q.startSize < 0.25f);
        Assert.Contains(first, q => q.startSize > 0.35f);
        // With a one second life, about a quarter remains, so alpha and the size factor both sit
        // near 0.25.
        Host.StepSeconds(0.75f);
        foreach (var q in ps.particles)
        {
            Assert.InRange(q.color.a, 0.2f, 0.3f);
            Assert.InRange(q.size, q.startSize * 0.2f, q.startSize * 0.3f);
        }
    }

    [Fact]
    public void Copies_take_the_settings_as_their_own()
    {
        var ps = Make(p => { p.main.duration = 3f; p.emission.SetBursts(new Burst(0.2f, 4)); p.main.playOnAwake = false; });
        var copy = EngineObject.Instantiate(ps.gameObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(3f, copy.main.duration);
        Assert.False(copy.main.playOnAwake);
        Assert.Single(copy.emission.bursts);
        copy.main.duration = 9f;
        // Emptying the copy's list shows that the burst list itself was duplicated, not just the
        // reference to it.
        copy.emission.bursts.Clear();
        Assert.Equal(3f, ps.main.duration);
        Assert.Single(ps.emission.bursts);
    }

    [Fact]
    public void Stepping_many_systems_allocates_nothing_per_frame()
    {
        for (int i = 0; i < 20; i++)
            Make(p =>
            {
                // 200 births a second × 0.5 s of life already fills the maximum of 100, and the
                // bursts press on it further, so the measured frames include births, deaths and
                // the cap.
                p.main.maxParticles = 100; p.main.startLifetime = 0.5f; p.main.simulationSpace = ParticleSystemSimulationSpace.World;
                p.main.gravityModifier = 0.5f; p.emission.rateOverTime = 200f; p.emission.SetBursts(new Burst(0.1f, 5, 10, 0, 0.3f));
                p.colorOverLifetime.enabled = true; p.sizeOverLifetime.enabled = true;
            });
        // The warm-up frames let buffers reach their final size before counting begins.
        Assert.Equal(0, Host.AllocatedBytesOver(120, warmup: 60));
    }
}
