namespace Engine.UI;

/// <summary>A listener list. Invoke walks a snapshot, so listeners added or removed during a dispatch take
/// effect from the next one; each listener is guarded, so one failing does not stop the rest.</summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action call) => _listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) World.Current.Guard(null, "UI listener", l);
    }
}

/// <summary>A listener list with one argument; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T> call) => _listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action<T> call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray()) World.Current.Guard(null, "UI listener", () => l(value));
    }
}
