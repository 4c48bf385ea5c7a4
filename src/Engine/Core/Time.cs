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
    public static float timeScale { get => C.TimeScale; set => C.TimeScale = value < 0 ? 0 : value; }
    public static float maximumDeltaTime { get => C.MaximumDeltaTime; set => C.MaximumDeltaTime = value; }
    public static float fixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
}

public sealed class Clock
{
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float Time { get; private set; }
    public float UnscaledTime { get; private set; }
    public int FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>A long stall is cut to this much scaled time, so catch-up stays bounded.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Frames per second the host aims for; -1 for as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance(float unscaled)
    {
        if (unscaled < 0 || float.IsNaN(unscaled)) unscaled = 0;
        UnscaledDeltaTime = unscaled;
        UnscaledTime += unscaled;
        DeltaTime = MathF.Min(unscaled, MaximumDeltaTime) * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
