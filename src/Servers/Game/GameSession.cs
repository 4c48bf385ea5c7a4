using System.Net.Sockets;
using System.Threading.Channels;
using LuaBinding.Sproto;

namespace Servers.Game;

/// <summary>
/// One client connection of the game server: frames in, requests to the handlers, answers and pushes out
/// through one bounded write queue. A client that sends a frame longer than the limit, or stops reading while
/// its queue is full, is disconnected.
/// </summary>
public sealed class GameSession
{
    private readonly GameServer server;
    private readonly Socket socket;
    private readonly Channel<byte[]> outbox;
    private readonly CancellationTokenSource stop = new();
    private int closed;

    internal GameSession(GameServer server, Socket socket, int id)
    {
        this.server = server;
        this.socket = socket;
        Id = id;
        outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(server.MaxQueuedFrames) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    }

    public int Id { get; }
    /// <summary>Held while a request is handled and answered, so a room tick cannot overtake the answer.</summary>
    internal object Gate { get; } = new();
    /// <summary>Set by the login handler; 0 before.</summary>
    public long PlayerId { get; set; }
    public string Name { get; set; } = "";
    public GameRoom? Room { get; set; }
    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>Per-session state of the rules built on the stand-in.</summary>
    public Dictionary<string, object?> State { get; } = new();

    public void Respond(int id, byte[] body) => SendPayload(new GameMessage(id, GameMessage.GameService, GameMessage.Response, body));

    /// <summary>Pushes a message named in the protocol file, its record as its request type.</summary>
    public void Push(string name, object record)
    {
        var p = server.Schema.GetProtocol(name);
        var body = p.Request != null ? SprotoCodec.Encode(p.Request, record) : [];
        SendPayload(new GameMessage(p.Tag, GameMessage.GameService, GameMessage.Push, body));
    }

    public void SendPayload(GameMessage message) => SendRaw(message.ToFrame());

    /// <summary>Bytes as they are, framed or not (tests use it to send broken frames).</summary>
    public void SendRaw(byte[] bytes)
    {
        if (IsClosed) return;
        if (!outbox.Writer.TryWrite(bytes))
        {
            server.Log($"game server: session {Id} does not read its messages; disconnected");
            Close();
        }
    }

    internal async Task Run()
    {
        _ = Task.Run(WriteLoop);
        var buffer = new byte[16 * 1024];
        int start = 0, end = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (buffer.Length - end < 8192)
                {
                    int kept = end - start;
                    if (kept + 8192 > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, kept + 8192));
                    Buffer.BlockCopy(buffer, start, buffer, 0, kept);
                    start = 0;
                    end = kept;
                }
                int n = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None, stop.Token).ConfigureAwait(false);
                if (n < 1) break;
                end += n;
                while (end - start >= 2)
                {
                    int length = buffer[start] << 8 | buffer[start + 1];
                    if (length > server.MaxFrame)
                    {
                        server.Log($"game server: session {Id} sent a frame of {length} bytes (more than {server.MaxFrame}); disconnected");
                        return;
                    }
                    if (end - start - 2 < length) break;
                    var payload = buffer.AsSpan(start + 2, length);
                    start += 2 + length;
                    server.Dispatch(this, payload);
                    if (IsClosed) return;
                }
                if (start == end) start = end = 0;
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or IOException) { }
        finally { Close(); }
    }

    private async Task WriteLoop()
    {
        var reader = outbox.Reader;
        var batch = new byte[64 * 1024];
        try
        {
            while (await reader.WaitToReadAsync(stop.Token).ConfigureAwait(false))
            {
                int used = 0;
                while (reader.TryPeek(out var next) && (used == 0 || used + next.Length <= batch.Length))
                {
                    reader.TryRead(out next);
                    if (next!.Length > batch.Length) Array.Resize(ref batch, next.Length);
                    next.CopyTo(batch, used);
                    used += next.Length;
                }
                int sent = 0;
                while (sent < used) sent += await socket.SendAsync(batch.AsMemory(sent, used - sent), SocketFlags.None, stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or ChannelClosedException)
        {
            Close();
        }
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        outbox.Writer.TryComplete();
        try { stop.Cancel(); } catch (ObjectDisposedException) { }
        try { socket.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        socket.Dispose();
        server.Remove(this);
    }
}
