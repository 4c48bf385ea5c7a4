namespace Servers.Game;

/// <summary>
/// A room of players that share one frame clock. Every tick the frame number grows by one and each player gets
/// "frame_tick". Later game rules keep their own state per room in <see cref="State"/>.
/// </summary>
public sealed class GameRoom(int id, GameServer server)
{
    private readonly List<GameSession> players = new();

    public int Id { get; } = id;
    public int Frame { get; private set; }
    public int MaxPlayers { get; init; } = 4;

    /// <summary>Per-room state of the rules built on the stand-in.</summary>
    public Dictionary<string, object?> State { get; } = new();

    public IReadOnlyList<GameSession> Players
    {
        get { lock (players) return players.ToArray(); }
    }

    /// <summary>Seats the player (a seat number from 1), or 0 when the room is full.</summary>
    public int Join(GameSession session)
    {
        lock (players)
        {
            int at = players.IndexOf(session);
            if (at >= 0) return at + 1;
            if (players.Count >= MaxPlayers) return 0;
            players.Add(session);
            return players.Count;
        }
    }

    public void Leave(GameSession session)
    {
        lock (players) players.Remove(session);
    }

    /// <summary>Sends a pushed message to every player of the room.</summary>
    public void Broadcast(string name, object record)
    {
        foreach (var p in Players) p.Push(name, record);
    }

    internal void Tick()
    {
        if (Players.Count == 0) return;
        Frame++;
        var tick = new Dictionary<string, object?> { ["room"] = (long)Id, ["frame"] = (long)Frame };
        // A player whose join is still being answered gets its tick after the answer.
        foreach (var p in Players)
            lock (p.Gate) p.Push("frame_tick", tick);
        server.RaiseTick(this);
    }
}
