/*
 * Compares the game's SocketClient with a bare socket, both talking to one in-process echo server
 * and sending the same encoded message. Setup builds the payload once and also a framed copy for
 * the bare socket, since SocketClient is given the payload alone. The client's replies arrive
 * through OnEvent, which counts them and releases a semaphore when the number set by Expect is
 * reached; the bare socket's replies are counted by ReadFrames.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using LuaBinding.Sproto;
using Quellbase;
using Servers.Game;

namespace Bench;

/// <summary>
/// The game-server link on loopback against the stand-in's echo: one round trip, and 10,000 messages sent and all
/// received in order. The plain peer is the limit: a System.Net.Sockets client writing and reading the same frames
/// with nothing else (no events, no buffers for scripts).
/// </summary>
[MemoryDiagnoser]
public class NetworkBenchmarks
{
    public const int Messages = 10_000;

    private GameServer _server = null!;
    private SocketClient _client = null!;
    private Socket _plain = null!;
    private byte[] _payload = null!;
    private byte[] _frame = null!;
    private readonly SemaphoreSlim _arrived = new(0);
    private int _received;
    private int _target;
    private bool _intact;

    [GlobalSetup]
    public void Setup()
    {
        var schema = GameServer.LoadSchema(Path.Combine(AppContext.BaseDirectory, "content/lua/net/game.sproto"));
        _server = new GameServer(schema, 0) { Log = _ => { } };
        _server.Start();
        var echo = schema.GetProtocol("echo");
        var b = new ByteBuffer();
        b.PackSproto(echo.Tag, GameMessage.GameService, GameMessage.Request,
            SprotoCodec.Encode(echo.Request!, new Dictionary<string, object?> { ["text"] = "benchmark message", ["seq"] = 1L, ["data"] = new byte[32] }));
        _payload = b.ToBytes();
        // A frame is a two-byte length, high byte first, followed by the payload: a length of 300
        // is written as 1 and 44.
        _frame = new byte[_payload.Length + 2];
        _frame[0] = (byte)(_payload.Length >> 8);
        _frame[1] = (byte)_payload.Length;
        _payload.CopyTo(_frame, 2);

        _client = new SocketClient(OnEvent);
        // Set before connecting, because the event that ends the wait below may arrive at once.
        _target = 1;
        _client.ConnectServer("127.0.0.1", _server.Port);
        if (!_arrived.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("no connection to the stand-in");

        _plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _plain.Connect(new IPEndPoint(IPAddress.Loopback, _server.Port));
    }

    private void OnEvent(int code, ByteBuffer buffer)
    {
        // The echo is the request's own bytes.
        if (code == Protocal.Data) _intact &= buffer.ToBytes().Length == _payload.Length;
        buffer.Close();
        // Every event counts, whatever its code. The test is for equality, so only the event that
        // reaches the target releases the waiter, once per Expect.
        if (Interlocked.Increment(ref _received) == _target) _arrived.Release();
    }

    /// <summary>
    /// Must be called before the first write and with no replies outstanding, or a late event would
    /// be counted towards the new target.
    /// </summary>
    private void Expect(int n)
    {
        _received = 0;
        _target = n;
        _intact = true;
    }

    [Benchmark(Baseline = true)]
    public void RoundTripPlainSocket()
    {
        _plain.Send(_frame);
        ReadFrames(_plain, 1);
    }

    [Benchmark]
    public void RoundTripSocketClient()
    {
        Expect(1);
        _client.WriteMessage(_payload);
        _arrived.Wait();
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void ThroughputPlainSocket()
    {
        // Sending runs on its own task while this thread reads. With both on one thread, unread
        // echoes could fill the socket buffers and leave each side blocked on the other.
        var sender = Task.Run(() =>
        {
            for (int i = 0; i < Messages; i++) _plain.Send(_frame);
        });
        ReadFrames(_plain, Messages);
        // Also rethrows an exception from the sending task.
        sender.Wait();
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public void ThroughputSocketClient()
    {
        Expect(Messages);
        for (int i = 0; i < Messages; i++) _client.WriteMessage(_payload);
        _arrived.Wait();
        // _intact goes false and stays so once any echo differs in length from the payload.
        if (!_intact) throw new InvalidOperationException("an echo came back wrong");
    }

    private readonly byte[] _readBuffer = new byte[64 * 1024];

    /// <summary>The plain peer's receive side: read and cut frames until n have arrived.</summary>
    private void ReadFrames(Socket s, int n)
    {
        // Bytes from start to end are received but not yet cut into frames. These positions are
        // local, so n must match the number of echoes due: bytes read beyond the nth frame are
        // lost to the next call.
        int start = 0, end = 0, frames = 0;
        while (frames < n)
        {
            // With under 8 KB free at the tail, the uncut bytes move to the front to make room;
            // BlockCopy handles the overlap.
            if (_readBuffer.Length - end < 8192)
            {
                Buffer.BlockCopy(_readBuffer, start, _readBuffer, 0, end - start);
                end -= start;
                start = 0;
            }
            int r = s.Receive(_readBuffer, end, _readBuffer.Length - end, SocketFlags.None);
            // Receive returns 0 when the peer has closed, and without this check the loop would
            // never end.
            if (r == 0) throw new EndOfStreamException("the stand-in closed the connection");
            end += r;
            while (end - start >= 2)
            {
                int len = _readBuffer[start] << 8 | _readBuffer[start + 1];
                // TCP may split a frame anywhere, so an incomplete one stays in the buffer until a
                // later read completes it.
                if (end - start - 2 < len) break;
                start += 2 + len;
                frames++;
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Close();
        _plain.Dispose();
        _server.Dispose();
    }
}
