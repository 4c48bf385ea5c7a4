/*
 * Holds the shared ground of the battle tests: a recorder for engine log lines and a base class
 * that builds a new World and resets the battle statics before and after each test.
 */
using APP;
using Engine;

namespace Game.Tests.Battle;

/// <summary>Collects engine log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(string text, LogType type)> Lines = new();

    public LogCapture() => Debug.LogMessageReceived += OnLog;

    private void OnLog(string text, string stack, LogType type) => Lines.Add((text, type));

    /// <summary>
    /// Evaluated on each read, so it covers the lines received up to that moment.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);
    public IEnumerable<string> Warnings => Lines.Where(l => l.type == LogType.Warning).Select(l => l.text);

    public void Dispose() => Debug.LogMessageReceived -= OnLog;
}

/// <summary>A fresh world and clean battle statics for each test.</summary>
public abstract class BattleTestBase : IDisposable
{
    protected readonly World World;

    protected BattleTestBase()
    {
        Debug.WriteToConsole = false;
        World = World.Reset();
        BattleStatics.ResetForTests();
    }

    /// <summary>One frame at 60 frames per second.</summary>
    protected void Frame() => World.Step(1f / 60f);

    /// <summary>
    /// xUnit calls this after each test. Overrides must call it too, or static battle state leaks
    /// into the next test.
    /// </summary>
    public virtual void Dispose()
    {
        BattleStatics.ResetForTests();
        Debug.WriteToConsole = true;
    }
}
