using Engine;
using Orvane.Game.Common.Scripts;

namespace Orvane.Content;

/// <summary>
/// A one-shot particle effect (a hit spark, a splash, a muzzle flash) described by named values, and
/// the builders that turn it into an effect or a pool of effects. Every burst waits to be played: it
/// never plays on its own when created.
/// </summary>
/// <example>
/// <code>
/// static readonly ParticleBurst Sparks = new()
/// {
///     Count = 10,
///     Duration = 0.7f,
///     Lifetime = new(0.42f, 0.7f),
///     Speed = new(3f, 6f),
///     Size = new(0.05f, 0.08f),
///     Tint = new(Color.FromBytes(255, 240, 190), Color.FromBytes(255, 180, 80)),
///     Gravity = 0.2f,
/// };
/// var hits = Sparks.BuildPool("HitEffects", 14);                       // SimpleParticleControllerList
/// var flash = (Sparks with { Count = 8 }).Build("MuzzleFlash", muzzle); // SimpleParticleController
/// </code>
/// </example>
public sealed record ParticleBurst
{
    /// <summary>Particles emitted at the start of the effect.</summary>
    public int Count { get; init; } = 10;
    /// <summary>How long one play of the effect lasts, in seconds.</summary>
    public float Duration { get; init; } = 0.7f;
    /// <summary>Each particle's life in seconds, drawn between the two values.</summary>
    public MinMaxCurve Lifetime { get; init; } = new(0.4f, 0.7f);
    /// <summary>Each particle's starting speed in metres a second.</summary>
    public MinMaxCurve Speed { get; init; } = new(2f, 4f);
    /// <summary>Each particle's starting size in metres.</summary>
    public MinMaxCurve Size { get; init; } = new(0.06f, 0.1f);
    /// <summary>Each particle's colour, one colour or a random mix of two.</summary>
    public MinMaxGradient Tint { get; init; } = Color.White;
    /// <summary>Share of the world's gravity that pulls the particles (0 floats, 1 falls).</summary>
    public float Gravity { get; init; } = 1f;
    /// <summary>The volume the particles start from and fly out of.</summary>
    public ParticleSystemShapeType Shape { get; init; } = ParticleSystemShapeType.Sphere;
    /// <summary>Radius of <see cref="Shape"/> in metres.</summary>
    public float ShapeRadius { get; init; } = 0.15f;
    /// <summary>Whether the particles shrink to nothing over their life.</summary>
    public bool ShrinkOverLifetime { get; init; }
    /// <summary>How each particle is drawn.</summary>
    public ParticleRenderMode RenderMode { get; init; } = ParticleRenderMode.Cube;
    /// <summary>Material the particles are drawn with; null uses the renderer's default.</summary>
    public Material? Material { get; init; }
    /// <summary>Upper limit of live particles; null leaves room for two bursts at once.</summary>
    public int? MaxParticles { get; init; }

    /// <summary>Adds a particle system set up as this burst to <paramref name="go"/>.</summary>
    public ParticleSystem AddTo(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.duration = Duration;
        ps.main.loop = false;
        ps.main.playOnAwake = false;
        ps.main.startLifetime = Lifetime;
        ps.main.startSpeed = Speed;
        ps.main.startSize = Size;
        ps.main.startColor = Tint;
        ps.main.gravityModifier = Gravity;
        // World space: a pooled effect moved to its next hit leaves the last one's particles behind.
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.maxParticles = MaxParticles ?? Count * 2;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new Burst(0f, Count));
        ps.shape.shapeType = Shape;
        ps.shape.radius = ShapeRadius;
        ps.renderMode = RenderMode;
        ps.sizeOverLifetime.enabled = ShrinkOverLifetime;
        if (Material is not null) ps.sharedMaterial = Material;
        return ps;
    }

    /// <summary>One effect named <paramref name="name"/> under <paramref name="parent"/> (the scene root when null).</summary>
    public SimpleParticleController Build(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        var ps = AddTo(go);
        var c = go.AddComponent<SimpleParticleController>();
        c.Particles.Add(ps);
        return c;
    }

    /// <summary>
    /// A pool of <paramref name="size"/> copies of the effect under one object named <paramref name="name"/>;
    /// the copies are named <paramref name="name"/> followed by their index from 0.
    /// </summary>
    public SimpleParticleControllerList BuildPool(string name, int size, Transform? parent = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        var root = new GameObject(name);
        if (parent is not null) root.transform.SetParent(parent, false);
        var list = root.AddComponent<SimpleParticleControllerList>();
        for (int i = 0; i < size; i++) list.Controllers.Add(Build(name + i, root.transform));
        return list;
    }
}
