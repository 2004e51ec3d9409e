namespace Engine;

/// <summary>The run's clock. The driver (window loop or headless host) feeds it one real frame duration per frame.</summary>
internal sealed class Clock
{
    public double Time, UnscaledTime, RealTime, FixedTime, FixedUnscaledTime, SceneLoadTime;
    public float DeltaTime, UnscaledDeltaTime, SmoothDeltaTime;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public int FrameCount;
    public bool InFixedStep;
    public double FixedAccumulator;

    public void Advance(float realDelta)
    {
        FrameCount++;
        RealTime += realDelta;
        float d = MathF.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = d;
        UnscaledTime += d;
        DeltaTime = d * TimeScale;
        Time += DeltaTime;
        SmoothDeltaTime = FrameCount <= 1 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.2f;
    }

    /// <summary>A frame of the application pause: only the frame count moves on (input edges need it); no time passes, real time neither.</summary>
    public void Freeze()
    {
        FrameCount++;
        UnscaledDeltaTime = 0f;
        DeltaTime = 0f;
    }

    /// <summary>A frame in which no game time passes: only the frame count and real time move on.</summary>
    public void Hold(float realDelta)
    {
        FrameCount++;
        RealTime += realDelta;
        UnscaledDeltaTime = 0f;
        DeltaTime = 0f;
    }
}

/// <summary>Frame and physics time. Values are those of the current frame; inside a fixed step, deltaTime is the fixed step.</summary>
public static class Time
{
    private static Clock C => Runtime.Current.Clock;
    public static float deltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float unscaledDeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.UnscaledDeltaTime;
    public static float smoothDeltaTime => C.SmoothDeltaTime;
    public static float time => (float)(C.InFixedStep ? C.FixedTime : C.Time);
    public static double timeAsDouble => C.InFixedStep ? C.FixedTime : C.Time;
    public static float unscaledTime => (float)C.UnscaledTime;
    public static float fixedTime => (float)C.FixedTime;
    public static float fixedUnscaledTime => (float)C.FixedUnscaledTime;
    public static float realtimeSinceStartup => (float)C.RealTime;
    public static double realtimeSinceStartupAsDouble => C.RealTime;
    public static float timeSinceLevelLoad => (float)(C.Time - C.SceneLoadTime);
    public static int frameCount => C.FrameCount;
    public static bool inFixedTimeStep => C.InFixedStep;

    public static float timeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value < 0f ? 0f : value;
    }

    public static float fixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = MathF.Max(0.0001f, value);
    }

    public static float maximumDeltaTime { get => C.MaximumDeltaTime; set => C.MaximumDeltaTime = value; }
}
