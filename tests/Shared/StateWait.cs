using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Waits for a state rather than a frame count: the world steps at its fixed step, and between frames that
/// did not reach the state the thread gives background workers a moment. Only a hang reaches the guard.
/// </summary>
internal static class StateWait
{
    public static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(5);

    /// <summary>Step <paramref name="world"/> until <paramref name="done"/> holds; false only after the hang guard.</summary>
    public static bool StepUntil(Engine.World world, Func<bool> done, float step = 1f / 60f)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > HangGuard) return false;
            world.Step(step);
            if (!done()) Thread.Sleep(1);
        }
        return true;
    }
}
