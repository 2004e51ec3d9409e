using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A set of small sprites or cubes born from a shape, moving under their start speed and gravity,
/// coloured and sized over their life, and dying after their lifetime. Stepped once per frame after
/// the late update, on scaled time (unless <see cref="MainModule.useUnscaledTime"/>), so a time
/// scale of 0 freezes it. It simulates and draws while enabled and active; deactivating the object
/// stops and clears it, and activating it again plays it anew when <see cref="MainModule.playOnAwake"/>.
/// <para>States: playing (emitting, or after <see cref="Stop"/> or the end of a one-shot cycle,
/// waiting for its live particles to die; <see cref="isPlaying"/> stays true meanwhile), paused,
/// stopped. On reaching stopped it runs its <see cref="MainModule.stopAction"/>.</para>
/// <para>The particle array is made once at <see cref="MainModule.maxParticles"/>; stepping allocates nothing.</para>
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Standard gravity that <see cref="MainModule.gravityModifier"/> scales.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private enum State { Stopped, Playing, Paused }

    private Particle[] _particles = [];
    private int _count;
    private State _state;
    private bool _emitting;
    private bool _autoPlayPending;
    private float _time, _delayLeft, _rateCarry;
    private int[] _burstFired = [];
    private Bounds _bounds;

    public MainModule main { get; } = new();
    public EmissionModule emission { get; } = new();
    public ShapeModule shape { get; } = new();
    public ColorOverLifetimeModule colorOverLifetime { get; } = new();
    public SizeOverLifetimeModule sizeOverLifetime { get; } = new();
    /// <summary>A hint for the backend.</summary>
    public ParticleRenderMode renderMode { get; set; } = ParticleRenderMode.Billboard;

    public bool playOnAwake { get => main.playOnAwake; set => main.playOnAwake = value; }

    /// <summary>Playing: emitting, or still showing live particles after emission ended.</summary>
    public bool isPlaying => _state == State.Playing || AutoPlayDue;
    public bool isEmitting => _state == State.Playing && _emitting || AutoPlayDue;
    public bool isPaused => _state == State.Paused;
    public bool isStopped => _state == State.Stopped && !AutoPlayDue;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles (valid until the next step).</summary>
    public ReadOnlySpan<Particle> particles => new(_particles, 0, _count);

    /// <summary>Maps particle positions to world space: identity in world simulation space, the object's matrix in local space.</summary>
    public Matrix4x4 particleToWorldMatrix
        => main.simulationSpace == ParticleSystemSimulationSpace.World ? Matrix4x4.Identity : transform.localToWorldMatrix;

    /// <summary>The world box around the live particles as of the last step.</summary>
    public override Bounds bounds => _bounds;

    private bool AutoPlayDue => _autoPlayPending && _state == State.Stopped && main.playOnAwake;

    /// <summary>True while playing or while any particle lives.</summary>
    public bool IsAlive() => isPlaying || _count > 0;

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, _count);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    // ---- control ----

    /// <summary>Starts from the beginning of a cycle, or resumes when paused; does nothing while emitting.</summary>
    public void Play(bool withChildren = true)
    {
        _autoPlayPending = false;
        if (_state == State.Paused) _state = State.Playing;
        else if (!(_state == State.Playing && _emitting))
        {
            _state = State.Playing;
            _emitting = true;
            _time = 0f;
            _rateCarry = 0f;
            _delayLeft = MathF.Max(0f, main.startDelay);
            if (_burstFired.Length < emission.bursts.Count) _burstFired = new int[emission.bursts.Count];
            Array.Clear(_burstFired);
            EnsureCapacity();
        }
        if (withChildren) ForChildren(static (p, _) => p.Play(false), 0);
    }

    /// <summary>Ends emission; live particles finish their life unless <paramref name="behavior"/> clears them.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _autoPlayPending = false;
        if (_state != State.Stopped)
        {
            _emitting = false;
            if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
            if (_count == 0) Finish();
        }
        else if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        if (withChildren) ForChildren(static (p, b) => p.Stop(false, (ParticleSystemStopBehavior)b), (int)behavior);
    }

    public void Pause(bool withChildren = true)
    {
        if (_state == State.Playing) _state = State.Paused;
        if (withChildren) ForChildren(static (p, _) => p.Pause(false), 0);
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        _bounds = new Bounds(transform.position, Vector3.Zero);
        if (withChildren) ForChildren(static (p, _) => p.Clear(false), 0);
    }

    /// <summary>Emits <paramref name="count"/> particles now, whatever the state (up to the maximum).</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    /// <summary>Advances the system by <paramref name="seconds"/> at once (emission, motion, death), as a frame would.</summary>
    public void Simulate(float seconds)
    {
        Step(seconds);
        RunPendingStopAction();
    }

    private void ForChildren(Action<ParticleSystem, int> act, int arg)
    {
        var ch = transform.ChildList;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            var p = go.GetComponent<ParticleSystem>();
            if (p is not null) act(p, arg);
            else ForChildrenOf(go.transform, act, arg);
        }
    }

    private static void ForChildrenOf(Transform t, Action<ParticleSystem, int> act, int arg)
    {
        var ch = t.ChildList;
        for (int i = 0; i < ch.Count; i++)
        {
            var p = ch[i].gameObject.GetComponent<ParticleSystem>();
            if (p is not null) act(p, arg);
            else ForChildrenOf(ch[i], act, arg);
        }
    }

    // ---- stepping ----

    private bool _stopActionDue;

    internal float FrameDelta => main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;

    /// <summary>One frame of simulation; the stop action is left for the caller so lists are not changed mid-pass.</summary>
    internal void Step(float dt)
    {
        if (_autoPlayPending)
        {
            _autoPlayPending = false;
            if (main.playOnAwake && _state == State.Stopped) Play(false);
        }
        if (_state == State.Paused || _state == State.Stopped && _count == 0) return;
        dt *= main.simulationSpeed;
        if (dt <= 0f) return;
        EnsureCapacity();
        Age(dt);
        if (_state == State.Playing && _emitting) AdvanceEmission(dt);
        if (_state == State.Playing && !_emitting && _count == 0) Finish();
        UpdateBounds();
    }

    internal bool StopActionDue => _stopActionDue;

    internal void RunPendingStopAction()
    {
        if (!_stopActionDue) return;
        _stopActionDue = false;
        if (IsDestroyed) return;
        switch (main.stopAction)
        {
            case ParticleSystemStopAction.Disable: gameObject.SetActive(false); break;
            case ParticleSystemStopAction.Destroy: Destroy(gameObject); break;
            case ParticleSystemStopAction.Callback: gameObject.SendMessage("OnParticleSystemStopped"); break;
        }
    }

    private void Finish()
    {
        _state = State.Stopped;
        _emitting = false;
        if (main.stopAction != ParticleSystemStopAction.None) _stopActionDue = true;
    }

    private void EnsureCapacity()
    {
        int max = Math.Max(0, main.maxParticles);
        if (_particles.Length == max) return;
        var n = new Particle[max];
        _count = Math.Min(_count, max);
        Array.Copy(_particles, n, _count);
        _particles = n;
    }

    private void Age(float dt)
    {
        var p = _particles;
        bool world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        var g = Gravity * main.gravityModifier;
        if (!world && g != Vector3.Zero) g = Vector3.TransformNormal(g, transform.worldToLocalMatrix);
        bool col = colorOverLifetime.enabled, siz = sizeOverLifetime.enabled;
        var grad = colorOverLifetime.color; var curve = sizeOverLifetime.size;
        float scale = world ? 1f : UniformScale();
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var q = ref p[i];
            q.remainingLifetime -= dt;
            if (q.remainingLifetime <= 0f)
            {
                p[i] = p[--_count];
                continue;
            }
            q.velocity += g * dt;
            q.position += q.velocity * dt;
            q.rotation += q.angularVelocity * dt;
            float age = q.normalizedAge;
            q.color = col ? q.startColor * grad.Evaluate(age) : q.startColor;
            q.size = q.startSize * scale * (siz ? curve.Evaluate(age) : 1f);
        }
    }

    private float UniformScale()
    {
        var s = transform.lossyScale;
        return (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;
    }

    // compiled optimised ahead (the loader's warm-up), not recompiled in place mid-loop on the main thread
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AdvanceEmission(float dt)
    {
        float t = dt;
        if (_delayLeft > 0f)
        {
            if (t <= _delayLeft) { _delayLeft -= t; return; }
            t -= _delayLeft;
            _delayLeft = 0f;
        }
        float dur = MathF.Max(main.duration, 1e-4f);
        var bursts = emission.bursts;
        if (_burstFired.Length < bursts.Count) Array.Resize(ref _burstFired, bursts.Count);
        for (int guard = 0; t > 0f && _emitting && guard < 256; guard++)
        {
            float start = _time;
            float end = MathF.Min(start + t, dur);
            if (emission.enabled)
            {
                _rateCarry += MathF.Max(0f, emission.rateOverTime.Evaluate()) * (end - start);
                int n = (int)_rateCarry;
                _rateCarry -= n;
                if (n > 0) Emit(n);
                for (int b = 0; b < bursts.Count; b++)
                {
                    var burst = bursts[b];
                    bool repeats = burst.repeatInterval > 1e-4f;
                    while (true)
                    {
                        int k = _burstFired[b];
                        if (burst.cycleCount > 0 && k >= burst.cycleCount || k > 0 && !repeats) break;
                        float at = burst.time + k * burst.repeatInterval;
                        if (at >= end || at >= dur) break;
                        if (at >= start) Emit(burst.Draw());
                        _burstFired[b] = k + 1;
                    }
                }
            }
            t -= end - start;
            _time = end;
            if (_time >= dur)
            {
                if (main.loop) { _time = 0f; Array.Clear(_burstFired); }
                else _emitting = false;
            }
        }
    }

    private void Spawn()
    {
        var sh = shape;
        Vector3 pos = Vector3.Zero, dir = Vector3.UnitZ;
        if (sh.enabled)
        {
            switch (sh.shapeType)
            {
                case ParticleSystemShapeType.Cone:
                {
                    var disc = Random.insideUnitCircle;
                    float r = disc.Length();
                    pos = new Vector3(disc.X * sh.radius, disc.Y * sh.radius, 0f);
                    // tilt outwards with the distance from the axis; from a point, any direction inside the cone
                    Vector3 radial;
                    if (r > 1e-5f) radial = new Vector3(disc.X / r, disc.Y / r, 0f);
                    else { float az = Random.Range(0f, MathF.Tau); radial = new Vector3(MathF.Cos(az), MathF.Sin(az), 0f); }
                    float a = sh.angle * Mathf.Deg2Rad * (sh.radius > 1e-4f ? r : MathF.Sqrt(Random.value));
                    dir = radial * MathF.Sin(a) + Vector3.UnitZ * MathF.Cos(a);
                    break;
                }
                case ParticleSystemShapeType.Sphere:
                case ParticleSystemShapeType.Hemisphere:
                {
                    dir = Random.onUnitSphere;
                    if (sh.shapeType == ParticleSystemShapeType.Hemisphere && dir.Z < 0f) dir.Z = -dir.Z;
                    pos = dir * (sh.radius * MathF.Cbrt(Random.value));
                    break;
                }
                case ParticleSystemShapeType.Box:
                    pos = new Vector3(Random.Range(-0.5f, 0.5f) * sh.scale.X, Random.Range(-0.5f, 0.5f) * sh.scale.Y, Random.Range(-0.5f, 0.5f) * sh.scale.Z);
                    break;
                case ParticleSystemShapeType.Point:
                    dir = Random.onUnitSphere;
                    break;
            }
            if (sh.randomDirectionAmount > 0f) dir = Vector3.Lerp(dir, Random.onUnitSphere, Mathf.Clamp01(sh.randomDirectionAmount)).Normalized();
        }
        var m = main;
        var vel = dir * m.startSpeed.Evaluate();
        if (m.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var t = transform;
            pos = t.TransformPoint(pos);
            vel = t.TransformDirection(vel);
        }
        float life = MathF.Max(1e-3f, m.startLifetime.Evaluate());
        float size = m.startSize.Evaluate();
        var c = m.startColor.Evaluate();
        var axis = Random.onUnitSphere;
        _particles[_count++] = new Particle
        {
            position = pos, velocity = vel, rotation = m.startRotation.Evaluate(), angularVelocity = m.startAngularSpeed.Evaluate(),
            axis = axis == Vector3.Zero ? Vector3.UnitY : axis,
            startSize = size, size = size * (m.simulationSpace == ParticleSystemSimulationSpace.World ? 1f : UniformScale()),
            startColor = c, color = c, startLifetime = life, remainingLifetime = life,
        };
    }

    private void UpdateBounds()
    {
        if (_count == 0) { _bounds = new Bounds(transform.position, Vector3.Zero); return; }
        var p = _particles;
        Vector3 mn = p[0].position, mx = p[0].position;
        float big = 0f;
        for (int i = 0; i < _count; i++)
        {
            mn = Vector3.Min(mn, p[i].position); mx = Vector3.Max(mx, p[i].position);
            if (p[i].size > big) big = p[i].size;
        }
        var local = new Bounds((mn + mx) * 0.5f, mx - mn);
        var world = main.simulationSpace == ParticleSystemSimulationSpace.World ? local : TransformBounds(local, transform.localToWorldMatrix);
        world.extents += new Vector3(big * 0.5f);
        _bounds = world;
    }

    // ---- listing ----

    private protected override void SetListed(bool listed)
    {
        var reg = RenderRegistry.Current;
        bool was = reg.ParticleSystems.Contains(this);
        reg.ParticleSystems.Set(this, listed);
        if (listed == was) return;
        if (listed)
        {
            Runtime.Current.GetSystem<ParticleSimulator>();
            _autoPlayPending = true;
        }
        else
        {
            // switched off: stopped and cleared without running the stop action
            _autoPlayPending = false;
            _state = State.Stopped;
            _emitting = false;
            _count = 0;
            _stopActionDue = false;
        }
    }

    protected internal override void OnCloned(Component original)
    {
        var o = (ParticleSystem)original;
        main.CopyFrom(o.main);
        emission.CopyFrom(o.emission);
        shape.CopyFrom(o.shape);
        colorOverLifetime.CopyFrom(o.colorOverLifetime);
        sizeOverLifetime.CopyFrom(o.sizeOverLifetime);
    }
}

/// <summary>Steps every listed particle system once per frame, after the late update, then runs the stop actions that came due.</summary>
public sealed class ParticleSimulator : EngineSystem
{
    private readonly List<ParticleSystem> _due = new();

    public override void PostLateUpdate()
    {
        var list = RenderRegistry.Current.ParticleSystems;
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            var p = items[i];
            p.Step(p.FrameDelta);
            if (p.StopActionDue) _due.Add(p);
        }
        if (_due.Count == 0) return;
        for (int i = 0; i < _due.Count; i++) _due[i].RunPendingStopAction();
        _due.Clear();
    }
}
