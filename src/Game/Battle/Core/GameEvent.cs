using System.Numerics;

namespace APP;

/// <summary>
/// The battle's static event bus, open from a battle's set-up to its exit; closed, every operation does nothing.
/// Listeners of the three kinds (none, int, position) are kept apart under the same names.
/// </summary>
public static class GameEvent
{
    public static bool isEnd = true;
    private static ListenerMap<Action>? eventDic;
    private static ListenerMap<Action<int>>? eventDicWithInt;
    private static ListenerMap<Action<Vector3>>? eventDicWithV3;

    public static void Start()
    {
        eventDic = new();
        eventDicWithInt = new();
        eventDicWithV3 = new();
        isEnd = false;
    }

    public static void Close()
    {
        isEnd = true;
        eventDic = null;
        eventDicWithInt = null;
        eventDicWithV3 = null;
    }

    public static void Add(string eventName, Action listener) => Open(eventDic)?.Add(eventName, listener);
    public static void Add(string eventName, Action<int> listener) => Open(eventDicWithInt)?.Add(eventName, listener);
    public static void Add(string eventName, Action<Vector3> listener) => Open(eventDicWithV3)?.Add(eventName, listener);

    public static void Delete(string eventName, Action listener) => Open(eventDic)?.Delete(eventName, listener);
    public static void Delete(string eventName, Action<int> listener) => Open(eventDicWithInt)?.Delete(eventName, listener);
    public static void Delete(string eventName, Action<Vector3> listener) => Open(eventDicWithV3)?.Delete(eventName, listener);

    public static void Trigger(string eventName) => Open(eventDic)?.Walk(eventName, 0, static (l, _) => l());
    public static void Trigger(string eventName, int value) => Open(eventDicWithInt)?.Walk(eventName, value, static (l, v) => l(v));
    public static void Trigger(string eventName, Vector3 value) => Open(eventDicWithV3)?.Walk(eventName, value, static (l, v) => l(v));

    /// <summary>Empties the name's list in the first map that has it: no argument, then int, then position.</summary>
    public static void Clear(string eventName)
    {
        if (isEnd) return;
        if (eventDic!.Clear(eventName)) return;
        if (eventDicWithInt!.Clear(eventName)) return;
        eventDicWithV3!.Clear(eventName);
    }

    private static ListenerMap<T>? Open<T>(ListenerMap<T>? map) where T : Delegate => isEnd ? null : map;

    internal static void Reset() => Close();

    /// <summary>
    /// Lists of listeners by name. A walk goes by index and follows removals at or before its cursor, so a
    /// listener may remove itself or others, or add new ones, while the walk runs.
    /// </summary>
    private sealed class ListenerMap<T> where T : Delegate
    {
        private sealed class Entries
        {
            public readonly List<T> Items = new();
            // Cursors of the walks now running over this list (a listener may fire the same name again).
            public readonly List<int> Cursors = new();
        }

        private readonly Dictionary<string, Entries> _lists = new(StringComparer.Ordinal);

        public void Add(string name, T listener)
        {
            if (!_lists.TryGetValue(name, out var e)) _lists[name] = e = new Entries();
            e.Items.Add(listener);
        }

        public void Delete(string name, T listener)
        {
            if (!_lists.TryGetValue(name, out var e)) return;
            int index = e.Items.IndexOf(listener);
            if (index >= 0) RemoveAt(e, index);
        }

        public bool Clear(string name)
        {
            if (!_lists.TryGetValue(name, out var e)) return false;
            while (e.Items.Count > 0) RemoveAt(e, e.Items.Count - 1);
            return true;
        }

        public void Walk<TArg>(string name, TArg arg, Action<T, TArg> call)
        {
            if (!_lists.TryGetValue(name, out var e)) return;
            int depth = e.Cursors.Count;
            e.Cursors.Add(0);
            try
            {
                while (e.Cursors[depth] < e.Items.Count)
                {
                    var listener = e.Items[e.Cursors[depth]];
                    e.Cursors[depth]++;
                    if (listener != null) call(listener, arg);
                }
            }
            finally { e.Cursors.RemoveAt(depth); }
        }

        private static void RemoveAt(Entries e, int index)
        {
            e.Items.RemoveAt(index);
            // A walk past the removed entry steps back one so the entry that followed is not skipped.
            for (int i = 0; i < e.Cursors.Count; i++)
                if (index < e.Cursors[i]) e.Cursors[i]--;
        }
    }
}
