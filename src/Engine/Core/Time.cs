namespace Engine;

/// <summary>The clocks of the current world. Scaled time drives game logic; unscaled time follows the wall clock.</summary>
public static class Time
{
    private static Clock C => World.Current.Clock;

    public static float deltaTime => C.DeltaTime;
    public static float unscaledDeltaTime => C.UnscaledDeltaTime;
    public static float time => C.Time;
    public static float unscaledTime => C.UnscaledTime;
    public static float realtimeSinceStartup => C.UnscaledTime;
    public static int frameCount => C.FrameCount;
    public static float timeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static float maximumDeltaTime { get => C.MaximumDeltaTime; set => C.MaximumDeltaTime = value; }
    public static float fixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
}

public sealed class Clock
{
    private float _timeScale = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float Time => (float)TimeExact;
    public float UnscaledTime => (float)UnscaledTimeExact;
    /// <summary>Scaled time in double precision; invokes and second waits count on it so long runs do not drift.</summary>
    public double TimeExact { get; private set; }
    public double UnscaledTimeExact { get; private set; }
    public int FrameCount { get; private set; }
    /// <summary>Negative values become 0; NaN and infinities are ignored.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set { if (float.IsFinite(value)) _timeScale = value < 0f ? 0f : value; }
    }
    /// <summary>A long stall is cut to this much scaled time, so catch-up stays bounded.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Frames per second the host aims for; -1 for as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance(float unscaled)
    {
        if (!(unscaled >= 0f) || float.IsInfinity(unscaled)) unscaled = 0f;
        UnscaledDeltaTime = unscaled;
        UnscaledTimeExact += unscaled;
        DeltaTime = MathF.Min(unscaled, MaximumDeltaTime) * _timeScale;
        TimeExact += DeltaTime;
        FrameCount++;
    }
}
