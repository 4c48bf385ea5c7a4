/*
 * Accepts client connections, routes their requests to named handlers and drives the clock of the
 * rooms. Handlers are registered first, then Start launches an accept loop and a tick loop, and
 * Dispose ends both. Each accepted socket becomes a GameSession that reads frames on its own task
 * and passes them to Dispatch, which decodes the body, calls the handler and sends its answer. The
 * tick loop advances the rooms and raises Ticked, where game rules join in. Sessions and rooms are
 * shared between these tasks, each collection under its own lock.
 */
using System.Net;
using System.Net.Sockets;
using LuaBinding.Sproto;

namespace Servers.Game;

/// <summary>What a handler is given: the session, the message id and the decoded request.</summary>
public delegate object? GameHandler(GameSession session, Dictionary<string, object?> request);

/// <summary>
/// The game-server stand-in on loopback: the client's framing (2-byte big-endian length, then the message id,
/// service id, packet type and sproto body), the protocol file the scripts use, handlers by message name, rooms
/// with a frame clock. For now it answers login, echo and room_join and ticks the rooms five times a second.
/// </summary>
public sealed class GameServer : IDisposable
{
    public const string ProtocolFile = "game.sproto";

    private readonly TcpListener listener;
    private readonly Dictionary<int, (string name, GameHandler handler)> handlers = new();
    /// <summary>
    /// Looked up before handlers in Dispatch; a message id is kept in one of the two tables at a
    /// time.
    /// </summary>
    private readonly Dictionary<int, Action<GameSession, GameMessage>> rawHandlers = new();
    private readonly Dictionary<int, GameRoom> rooms = new();
    private readonly List<GameSession> sessions = new();
    private readonly CancellationTokenSource stop = new();
    private int nextSession;
    private long nextPlayer;
    private Task? acceptLoop, tickLoop;

    public GameServer(SprotoSchema schema, int port)
    {
        Schema = schema;
        listener = new TcpListener(IPAddress.Loopback, port);
        Handle("login", Login);
        Handle("room_join", JoinRoom);
        // The echo answers with the request's own body: the two records are the same.
        HandleRaw("echo", (s, m) => s.Respond(m.Id, m.Body));
    }

    /// <summary>The protocol file beside the server, or the one given.</summary>
    public static SprotoSchema LoadSchema(string? path = null) =>
        SprotoSchema.Parse(File.ReadAllText(path ?? Path.Combine(AppContext.BaseDirectory, ProtocolFile)));

    public SprotoSchema Schema { get; }
    /// <summary>
    /// With port 0 the system picks a free port, and the real number can be read here once Start
    /// has run.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    /// <summary>
    /// Compared with the length prefix, which does not count its own two bytes. The default is the
    /// largest value the prefix can hold.
    /// </summary>
    public int MaxFrame { get; init; } = ushort.MaxValue;
    public int MaxSessions { get; init; } = 256;
    /// <summary>
    /// Capacity of a session's write queue; a frame that finds it full disconnects that client.
    /// </summary>
    public int MaxQueuedFrames { get; init; } = 16384;
    /// <summary>
    /// The endless rules count five frames to a second when they expire formations, so another
    /// interval changes how long those last in real time.
    /// </summary>
    public TimeSpan TickInterval { get; init; } = TimeSpan.FromSeconds(0.2);
    public Action<string> Log { get; set; } = Console.Error.WriteLine;

    /// <summary>After every tick of a room (the rules of later modes hook in here).</summary>
    public event Action<GameRoom>? Ticked;

    public IReadOnlyList<GameSession> Sessions
    {
        get { lock (sessions) return sessions.ToArray(); }
    }

    /// <summary>Answers a request by name: the handler's record (null: no answer) goes back as the response.</summary>
    public void Handle(string name, GameHandler handler)
    {
        var p = Schema.GetProtocol(name);
        handlers[p.Tag] = (name, handler);
        // A raw handler left under this tag would win in Dispatch and hide the new one.
        rawHandlers.Remove(p.Tag);
    }

    /// <summary>Takes a request by name as it came, body undecoded.</summary>
    public void HandleRaw(string name, Action<GameSession, GameMessage> handler)
    {
        var p = Schema.GetProtocol(name);
        rawHandlers[p.Tag] = handler;
        handlers.Remove(p.Tag);
    }

    public GameRoom Room(int id)
    {
        // Rooms are made on first use and stay in the table, so one that emptied keeps its frame
        // number and state for the next players.
        lock (rooms)
        {
            if (!rooms.TryGetValue(id, out var room)) rooms[id] = room = new GameRoom(id, this);
            return room;
        }
    }

    public void Start()
    {
        // Listening starts on the caller's thread, so a port already in use throws here and not
        // inside a background task.
        listener.Start();
        acceptLoop = Task.Run(Accept);
        tickLoop = Task.Run(TickRooms);
    }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            // Cancellation or a closed listener ends the loop; a socket error costs only that one
            // connection attempt.
            try { socket = await listener.AcceptSocketAsync(stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            // Sends small frames at once instead of letting the system hold them back to merge.
            socket.NoDelay = true;
            GameSession session;
            lock (sessions)
            {
                // Counted and added under one lock, so the limit holds; a slot frees up when a
                // closing session calls Remove.
                if (sessions.Count >= MaxSessions)
                {
                    Log($"game server: {MaxSessions} sessions already; connection refused");
                    socket.Dispose();
                    continue;
                }
                session = new GameSession(this, socket, ++nextSession);
                sessions.Add(session);
            }
            // Not awaited, so the next client can be accepted. Run closes its own session when it
            // ends.
            _ = Task.Run(session.Run);
        }
    }

    private async Task TickRooms()
    {
        // Ticks that fall due while the rooms are still being worked on merge into one, so a slow
        // pass yields fewer frames, not a burst.
        using var timer = new PeriodicTimer(TickInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
            {
                GameRoom[] all;
                // Copied so that handlers can create rooms during the pass. Each room is guarded
                // separately, and a failure in one does not hold up the rest.
                lock (rooms) all = rooms.Values.ToArray();
                foreach (var room in all) Guard(room.Tick, "room tick");
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Subscribers run in turn on the tick loop; an exception in one skips those after it and is
    /// logged by the Guard in TickRooms.
    /// </summary>
    internal void RaiseTick(GameRoom room) => Ticked?.Invoke(room);

    /// <summary>
    /// Called from the session's receive loop and finished before the next frame is taken, so one
    /// client's messages are handled in order. The payload points into the receive buffer; Parse
    /// copies the body out.
    /// </summary>
    internal void Dispatch(GameSession session, ReadOnlySpan<byte> payload)
    {
        if (GameMessage.Parse(payload) is not { } message)
        {
            Log($"game server: session {session.Id} sent a payload of {payload.Length} bytes, shorter than the head; ignored");
            return;
        }
        if (message.Type != GameMessage.Request)
        {
            Log($"game server: session {session.Id} sent packet type {message.Type} for message {message.Id}; ignored");
            return;
        }
        // Raw handlers get the undecoded body and run without taking the session's gate.
        if (rawHandlers.TryGetValue(message.Id, out var raw))
        {
            Guard(() => raw(session, message), "message " + message.Id);
            return;
        }
        if (!handlers.TryGetValue(message.Id, out var entry))
        {
            Refuse(session, message.Id, "unknown message");
            return;
        }
        var protocol = Schema.GetProtocol(entry.name);
        Dictionary<string, object?> request;
        // An empty body, or a protocol without a request type, gives an empty dictionary, so
        // handlers must cope with absent fields.
        try { request = protocol.Request != null && message.Body.Length > 0 ? SprotoCodec.Decode(protocol.Request, message.Body) : new(); }
        catch (Exception e)
        {
            Refuse(session, message.Id, $"{entry.name}: the body cannot be read ({e.Message})");
            return;
        }
        Guard(() =>
        {
            // GameRoom.Tick takes the same gate to push "frame_tick", so a tick waits until the
            // answer is queued.
            lock (session.Gate)
            {
                var answer = entry.handler(session, request);
                if (answer != null && protocol.Response != null) session.Respond(message.Id, SprotoCodec.Encode(protocol.Response, answer));
            }
        }, entry.name);
    }

    /// <summary>Logs the refusal and tells the client with the "error" message.</summary>
    public void Refuse(GameSession session, int id, string why)
    {
        Log($"game server: session {session.Id}: message {id} refused: {why}");
        session.Push("error", new Dictionary<string, object?> { ["id"] = (long)id, ["message"] = why });
    }

    private void Guard(Action action, string what)
    {
        // An exception that got past here would end the session's receive loop or, from a room,
        // the tick loop for all rooms.
        try { action(); }
        catch (Exception e) { Log($"game server: {what} failed: {e.GetType().Name}: {e.Message}"); }
    }

    internal void Remove(GameSession session)
    {
        // Called once per session, from Close. The endless battle drops its own record at the next
        // tick, when it sees the closed session.
        session.Room?.Leave(session);
        lock (sessions) sessions.Remove(session);
    }

    // ---- the messages of the stand-in ---------------------------------------------------------

    private object? Login(GameSession session, Dictionary<string, object?> request)
    {
        var name = (request.GetValueOrDefault("name") as string ?? "").Trim();
        if (name.Length is 0 or > 32)
            return new Dictionary<string, object?> { ["ok"] = false, ["message"] = "a name of 1 to 32 characters is needed" };
        // A second login on the same connection changes the name but keeps the id. Sessions log in
        // on different threads, hence the interlocked count; it starts at 1, as 0 means not logged
        // in.
        if (session.PlayerId == 0) session.PlayerId = Interlocked.Increment(ref nextPlayer);
        session.Name = name;
        Log($"game server: session {session.Id} logged in as {name} (player {session.PlayerId})");
        return new Dictionary<string, object?> { ["ok"] = true, ["player_id"] = session.PlayerId, ["message"] = "" };
    }

    private object? JoinRoom(GameSession session, Dictionary<string, object?> request)
    {
        if (session.PlayerId == 0) return new Dictionary<string, object?> { ["ok"] = false, ["message"] = "log in first" };
        long id = request.GetValueOrDefault("room") is long r ? r : 1;
        if (id is < 1 or > 9999) return new Dictionary<string, object?> { ["ok"] = false, ["message"] = "no such room" };
        var room = Room((int)id);
        if (session.Room != null && session.Room != room) session.Room.Leave(session);
        // Seats are positions in the room's list: when the first player leaves, the second moves
        // up to seat 1. The player list below is numbered the same way.
        int seat = room.Join(session);
        if (seat == 0) return new Dictionary<string, object?> { ["ok"] = false, ["room"] = id, ["message"] = "the room is full" };
        session.Room = room;
        var players = room.Players.Select((p, i) => (object?)new Dictionary<string, object?>
        {
            ["id"] = p.PlayerId, ["name"] = p.Name, ["seat"] = (long)(i + 1),
        }).ToList();
        // The first frame is the one after the current: at frame 41 the client is told 42.
        return new Dictionary<string, object?>
        {
            ["ok"] = true, ["room"] = id, ["seat"] = (long)seat, ["players"] = players, ["first_frame"] = (long)room.Frame + 1,
        };
    }

    public void Dispose()
    {
        // Cancelling first lets both loops finish while the listener and sessions close. Sessions
        // hands out a copy, which matters because Close removes from the list. The wait lasts two
        // seconds at most and also works when Start was never called.
        stop.Cancel();
        try { listener.Stop(); } catch (SocketException) { }
        foreach (var s in Sessions) s.Close();
        try { Task.WaitAll([acceptLoop ?? Task.CompletedTask, tickLoop ?? Task.CompletedTask], 2000); } catch (AggregateException) { }
    }
}
