using Engine;
using LuaBinding;

namespace Quellbase;

/// <summary>
/// The scripts' entry to the game server. Events of the socket (connect, exception, disconnect, data) are
/// queued on the socket's threads and handed to the one script listener on the main thread, every frame,
/// in the order they came.
/// </summary>
[LuaExpose("Quellbase")]
public class NetworkManager : Manager
{
    /// <summary>Events waiting for the main thread beyond which the socket stops reading until it catches up.</summary>
    [LuaHide] public const int MaxPendingEvents = 65536;

    private SocketClient? socket;
    private LuaFunction? luaListener;
    private static readonly object m_lockObject = new();
    private static Queue<KeyValuePair<int, ByteBuffer>> eventLs = new();
    // This manager's own queue: a client left over from an earlier manager cannot reach it.
    private Queue<KeyValuePair<int, ByteBuffer>> events = eventLs;

    /// <summary>Tests and compiled code may listen without a script.</summary>
    [LuaHide] public Action<int, ByteBuffer>? Listener { get; set; }

    [LuaHide]
    public SocketClient SocketClient => socket ??= CreateClient();

    protected override void Awake()
    {
        lock (m_lockObject) eventLs = events = new Queue<KeyValuePair<int, ByteBuffer>>();
        SocketClient.OnRegister();
    }

    private SocketClient CreateClient()
    {
        var queue = events;
        return new SocketClient((code, data) => Enqueue(queue, code, data))
        {
            MaxFrame = NetSettings.MaxFrame,
            MaxQueuedFrames = NetSettings.SendQueue,
            ConnectTimeout = NetSettings.ConnectTimeout,
            Backlogged = () => { lock (m_lockObject) return queue.Count > MaxPendingEvents; },
        };
    }

    public void OnInit() { }

    public void Unload() { }

    /// <summary>The one event listener, called with (code, buffer); it replaces the previous one.</summary>
    public void AddEventListener(LuaFunction? luafunc) => luaListener = luafunc;

    /// <summary>Connects to <see cref="AppConst.SocketAddress"/>:<see cref="AppConst.SocketPort"/>.</summary>
    public void SendConnect() => SocketClient.SendConnect();

    /// <summary>Sends the buffer's bytes as one frame, then closes the buffer.</summary>
    public void Send(ByteBuffer buffer) => SocketClient.SendMessage(buffer);

    public void Close() => socket?.Close();

    /// <summary>Queues an event for the listener.</summary>
    public static void AddEvent(int _event, ByteBuffer data)
    {
        Queue<KeyValuePair<int, ByteBuffer>> queue;
        lock (m_lockObject) queue = eventLs;
        Enqueue(queue, _event, data);
    }

    private static void Enqueue(Queue<KeyValuePair<int, ByteBuffer>> queue, int code, ByteBuffer data)
    {
        lock (m_lockObject) queue.Enqueue(new KeyValuePair<int, ByteBuffer>(code, data));
    }

    /// <summary>Runs the script function "Network." + the name.</summary>
    public object[]? CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args);

    protected override void Update()
    {
        while (true)
        {
            KeyValuePair<int, ByteBuffer> e;
            lock (m_lockObject)
            {
                if (events.Count == 0) return;
                e = events.Dequeue();
            }
            try
            {
                Listener?.Invoke(e.Key, e.Value);
                var listener = luaListener;
                if (listener is { IsAlive: true }) listener.Run(e.Key, e.Value);
            }
            catch (Exception ex)
            {
                // One broken handler must not hold back the events behind it.
                Debug.LogException(ex, "NetworkManager listener");
            }
            finally
            {
                e.Value.Close();
            }
        }
    }

    protected override void OnDestroy()
    {
        luaListener?.Dispose();
        luaListener = null;
        socket?.OnRemove();
        Debug.Log("~NetworkManager was destroy");
    }
}
