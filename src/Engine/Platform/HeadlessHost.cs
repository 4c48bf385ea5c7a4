namespace Engine;

/// <summary>
/// Runs a world without a window at a fixed step (1/60 s by default) for a number of frames, until a condition
/// holds, or until the game quits. On stop it carries out pending destroys and saves the preferences.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultStep = 1f / 60f;

    public HeadlessHost(World? world = null, float step = DefaultStep)
    {
        World = world ?? World.Current;
        Step = step > 0f && float.IsFinite(step) ? step : DefaultStep;
    }

    public World World { get; }
    public float Step { get; }
    /// <summary>Frames stepped by this host so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Step <paramref name="frames"/> frames (stops early when the game quits); the frames stepped.</summary>
    public int Run(int frames) => RunWhile(() => true, frames);

    /// <summary>Step until <paramref name="done"/> holds (checked before each frame), the budget ends or the game quits.
    /// True when the condition held.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 60 * 60)
    {
        bool held = false;
        RunWhile(() => !(held = done()), maxFrames);
        return held || done();
    }

    private int RunWhile(Func<bool> go, int maxFrames)
    {
        var previous = World.Current;
        World.Current = World;
        int stepped = 0;
        try
        {
            while (stepped < maxFrames && !Application.isQuitting && go())
            {
                World.Step(Step);
                stepped++;
                Frames++;
            }
        }
        finally
        {
            World.FlushDestroys();
            PlayerPrefs.Save();
            World.Current = previous;
        }
        return stepped;
    }
}
