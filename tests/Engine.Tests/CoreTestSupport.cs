/*
 * Turns off parallel running, because the tests drive static engine state such as World and Time,
 * and supplies two helpers. LogCapture listens to the engine log from construction to disposal,
 * and Probe notes its callbacks in one static list in the order they arrive.
 */
using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>Collects engine log messages for the length of a test.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(string Text, string Stack, LogType Type)> Messages = new();

    public LogCapture() => Debug.LogMessageReceived += OnLog;

    private void OnLog(string text, string stack, LogType type)
    {
        // The lock keeps the list intact if messages are logged from several threads.
        lock (Messages) Messages.Add((text, stack, type));
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so it reflects the messages collected up to that moment.
    /// </summary>
    public IEnumerable<string> Errors =>
        Messages.Where(m => m.Type is LogType.Error or LogType.Exception).Select(m => m.Text);

    /// <summary>
    /// Without this the static event would hold on to the instance and keep feeding it during later
    /// tests.
    /// </summary>
    public void Dispose() => Debug.LogMessageReceived -= OnLog;
}

/// <summary>Writes every callback it gets into a shared journal.</summary>
internal class Probe : MonoBehaviour
{
    public static readonly List<string> Journal = new();
    public string Id = "";
    protected internal override void Awake() => Journal.Add(Id + ".Awake");
    protected internal override void OnEnable() => Journal.Add(Id + ".OnEnable");
    protected internal override void Start() => Journal.Add(Id + ".Start");
    protected internal override void Update() => Journal.Add(Id + ".Update");
    protected internal override void LateUpdate() => Journal.Add(Id + ".LateUpdate");
    protected internal override void OnDisable() => Journal.Add(Id + ".OnDisable");
    protected internal override void OnDestroy() => Journal.Add(Id + ".OnDestroy");

    public static Probe On(GameObject go, string id, bool enabled = true)
    {
        // Id and enabled are set before attaching, since AddComponent on an active object runs
        // Awake and OnEnable at once. Set afterwards, the journal would show entries without an
        // id, and a disabled probe would get OnEnable.
        var p = new Probe { Id = id, enabled = enabled };
        go.AddComponent(p);
        return p;
    }
}
