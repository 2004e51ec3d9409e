using System.Numerics;

namespace Engine;

public enum ParticleSystemSimulationSpace { Local, World }

/// <summary>What happens to the object when a system has stopped and its last particle has died.</summary>
public enum ParticleSystemStopAction { None, Disable, Destroy, Callback }

public enum ParticleSystemStopBehavior { StopEmitting, StopEmittingAndClear }

public enum ParticleSystemShapeType { Cone, Sphere, Hemisphere, Box, Point }

/// <summary>A hint for the backend: camera-facing quads or small lit cubes.</summary>
public enum ParticleRenderMode { Billboard, Cube }

/// <summary>A number that is either constant or drawn between two bounds for each particle.</summary>
public struct MinMaxCurve
{
    public float constantMin, constantMax;
    public bool randomBetweenTwoConstants;

    public MinMaxCurve(float constant) { constantMin = constantMax = constant; randomBetweenTwoConstants = false; }
    public MinMaxCurve(float min, float max) { constantMin = min; constantMax = max; randomBetweenTwoConstants = true; }

    public float constant { readonly get => constantMax; set { constantMin = constantMax = value; randomBetweenTwoConstants = false; } }

    /// <summary>The constant, or a draw from the run's random source between the two bounds.</summary>
    public readonly float Evaluate() => randomBetweenTwoConstants ? Random.Range(constantMin, constantMax) : constantMax;

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}

/// <summary>A colour that is either constant or drawn between two colours for each particle.</summary>
public struct MinMaxGradient
{
    public Color colorMin, colorMax;
    public bool randomBetweenTwoColors;

    public MinMaxGradient(Color color) { colorMin = colorMax = color; randomBetweenTwoColors = false; }
    public MinMaxGradient(Color min, Color max) { colorMin = min; colorMax = max; randomBetweenTwoColors = true; }

    public Color color { readonly get => colorMax; set { colorMin = colorMax = value; randomBetweenTwoColors = false; } }

    public readonly Color Evaluate() => randomBetweenTwoColors ? Color.Lerp(colorMin, colorMax, Random.value) : colorMax;

    public static implicit operator MinMaxGradient(Color color) => new(color);
}

/// <summary>A number of particles emitted at once at <see cref="time"/> into each cycle, repeated <see cref="cycleCount"/> times (0: while the cycle lasts) every <see cref="repeatInterval"/>.</summary>
public struct Burst
{
    public float time;
    public int minCount, maxCount;
    public int cycleCount;
    public float repeatInterval;

    public Burst(float time, int count) : this(time, count, count) { }
    public Burst(float time, int minCount, int maxCount, int cycleCount = 1, float repeatInterval = 0.01f)
    { this.time = time; this.minCount = minCount; this.maxCount = maxCount; this.cycleCount = cycleCount; this.repeatInterval = repeatInterval; }

    internal readonly int Draw() => maxCount <= minCount ? minCount : Random.Range(minCount, maxCount + 1);
}

/// <summary>The system's main settings: timing, start values of each particle, gravity, space and limits.</summary>
public sealed class MainModule
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 5f;
    public bool loop = true;
    /// <summary>Seconds between Play and the first emission.</summary>
    public float startDelay;
    public MinMaxCurve startLifetime = 5f;
    public MinMaxCurve startSpeed = 5f;
    /// <summary>Particle size in world units (the object's scale multiplies it).</summary>
    public MinMaxCurve startSize = 1f;
    /// <summary>Start rotation in degrees (billboards spin about the view axis, cubes about a random axis).</summary>
    public MinMaxCurve startRotation = 0f;
    /// <summary>Degrees per second.</summary>
    public MinMaxCurve startAngularSpeed = 0f;
    public MinMaxGradient startColor = Color.White;
    /// <summary>Multiplies the standard gravity (9.81 down).</summary>
    public float gravityModifier;
    /// <summary>Local: particles move with the object. World: they stay where they were emitted.</summary>
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public float simulationSpeed = 1f;
    /// <summary>Runs on real time instead of scaled time (keeps going while the game is paused).</summary>
    public bool useUnscaledTime;
    public int maxParticles = 1000;
    public bool playOnAwake = true;
    public ParticleSystemStopAction stopAction = ParticleSystemStopAction.None;

    internal void CopyFrom(MainModule o)
    {
        duration = o.duration; loop = o.loop; startDelay = o.startDelay; startLifetime = o.startLifetime;
        startSpeed = o.startSpeed; startSize = o.startSize; startRotation = o.startRotation; startAngularSpeed = o.startAngularSpeed;
        startColor = o.startColor; gravityModifier = o.gravityModifier; simulationSpace = o.simulationSpace;
        simulationSpeed = o.simulationSpeed; useUnscaledTime = o.useUnscaledTime; maxParticles = o.maxParticles;
        playOnAwake = o.playOnAwake; stopAction = o.stopAction;
    }
}

/// <summary>How many particles are made: a rate per second and timed bursts.</summary>
public sealed class EmissionModule
{
    public bool enabled = true;
    public MinMaxCurve rateOverTime = 10f;
    public readonly List<Burst> bursts = new();

    public void SetBursts(params Burst[] list) { bursts.Clear(); bursts.AddRange(list); }

    internal void CopyFrom(EmissionModule o) { enabled = o.enabled; rateOverTime = o.rateOverTime; SetBursts([.. o.bursts]); }
}

/// <summary>Where particles start and which way they go, in the object's local space (cones open along +z).</summary>
public sealed class ShapeModule
{
    public bool enabled = true;
    public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
    /// <summary>Cone half-angle in degrees.</summary>
    public float angle = 25f;
    public float radius = 1f;
    /// <summary>Box size.</summary>
    public Vector3 scale = Vector3.One;
    /// <summary>0 … 1: how much each direction is mixed with a random one.</summary>
    public float randomDirectionAmount;

    internal void CopyFrom(ShapeModule o)
    {
        enabled = o.enabled; shapeType = o.shapeType; angle = o.angle; radius = o.radius; scale = o.scale; randomDirectionAmount = o.randomDirectionAmount;
    }
}

/// <summary>Colour (usually an alpha fade) multiplied over each particle's life.</summary>
public sealed class ColorOverLifetimeModule
{
    public bool enabled;
    public Gradient color = Gradient.FadeOut(Color.White);

    internal void CopyFrom(ColorOverLifetimeModule o) { enabled = o.enabled; color = o.color.Clone(); }
}

/// <summary>Size multiplied over each particle's life (the curve runs over 0 … 1 of the life).</summary>
public sealed class SizeOverLifetimeModule
{
    public bool enabled;
    public AnimationCurve size = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    internal void CopyFrom(SizeOverLifetimeModule o) { enabled = o.enabled; size = new AnimationCurve(o.size.keys); }
}

/// <summary>One live particle. Position and velocity are in the system's simulation space; size and colour are the current, drawn values.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Degrees.</summary>
    public float rotation;
    public float angularVelocity;
    /// <summary>Axis for cube particles (unit).</summary>
    public Vector3 axis;
    public float startSize;
    public Color startColor;
    public float startLifetime;
    public float remainingLifetime;
    /// <summary>Current size in world units.</summary>
    public float size;
    /// <summary>Current colour (start colour times colour over lifetime).</summary>
    public Color color;

    /// <summary>0 at birth … 1 at death.</summary>
    public readonly float normalizedAge => startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;
}
