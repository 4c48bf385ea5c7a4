using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Engine;

namespace Quellbase;

/// <summary>
/// The one TCP connection to the game server. Outgoing payloads are framed (2-byte big-endian length) and
/// written by one writer in order; incoming bytes are cut into frames and handed to the event sink from the
/// socket's threads. Each connection is its own link with its own buffers: a new connect closes the old link
/// first and nothing the old one still reports reaches the sink, so a stale read can neither close the new
/// link nor leave a partial frame in front of its data.
/// </summary>
public class SocketClient
{
    public const int MAX_READ = 8192;

    private readonly Action<int, ByteBuffer> sink;
    private readonly object gate = new();
    private Link? client;

    /// <param name="sink">Receives (event code, buffer) on the socket's threads.</param>
    public SocketClient(Action<int, ByteBuffer> sink) => this.sink = sink;

    /// <summary>The longest payload accepted from the server; a longer frame ends the connection with an error.</summary>
    public int MaxFrame { get; set; } = ByteBuffer.MaxLength;

    /// <summary>Frames that may wait to be written; beyond it a send is refused with an error.</summary>
    public int MaxQueuedFrames { get; set; } = 16384;

    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>When set, reading pauses while it answers true (the main thread has not caught up).</summary>
    public Func<bool>? Backlogged { get; set; }

    /// <summary>Whether a connection is established and not yet ended.</summary>
    public bool IsConnected
    {
        get { lock (gate) return client is { Connected: true }; }
    }

    public void OnRegister() { }

    public void OnRemove() => Close();

    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    public void ConnectServer(string host, int port)
    {
        Link fresh;
        Link? old;
        lock (gate)
        {
            old = client;
            client = fresh = new Link(this);
        }
        old?.End(superseded: true);
        if (string.IsNullOrWhiteSpace(host))
        {
            Debug.LogError("host invalid");
            Drop(fresh);
            return;
        }
        if (port is <= 0 or > 65535)
        {
            Debug.LogError($"SocketClient: port {port} is not a port number");
            Drop(fresh);
            return;
        }
        _ = fresh.Run(host.Trim(), port);
    }

    /// <summary>Frames the buffer's bytes and queues them for writing; the buffer is closed in every case.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        byte[] payload;
        try { payload = buffer.ToBytes(); }
        finally { buffer.Close(); }
        WriteMessage(payload);
    }

    public void WriteMessage(byte[] message)
    {
        if (message.Length > ByteBuffer.MaxLength)
        {
            // The 2-byte length cannot describe it; sending it would corrupt every later frame.
            Debug.LogError($"SocketClient: a payload of {message.Length} bytes exceeds {ByteBuffer.MaxLength} bytes; not sent");
            return;
        }
        Link? link;
        lock (gate) link = client;
        if (link is not { Connected: true })
        {
            Debug.LogError("client.connected----->>false");
            return;
        }
        var frame = new byte[message.Length + 2];
        frame[0] = (byte)(message.Length >> 8);
        frame[1] = (byte)message.Length;
        message.CopyTo(frame, 2);
        link.Enqueue(frame);
    }

    /// <summary>Closes the connection; a read still pending then ends with the exception event.</summary>
    public void Close()
    {
        Link? link;
        lock (gate)
        {
            link = client;
            client = null;
        }
        link?.End(superseded: false);
    }

    private void Drop(Link link)
    {
        lock (gate) if (client == link) client = null;
    }

    /// <summary>The event of a link reaches the sink only while nothing newer has replaced it.</summary>
    private void Raise(Link link, int code, ByteBuffer buffer)
    {
        if (link.Superseded) return;
        try { sink(code, buffer); }
        catch (Exception e) { Debug.LogException(e, "SocketClient event"); }
    }

    private static ByteBuffer CodeBuffer(int code)
    {
        var b = new ByteBuffer();
        b.WriteShort(code);
        return b;
    }

    /// <summary>One connection: its socket, its accumulation buffer and its write queue.</summary>
    private sealed class Link(SocketClient owner)
    {
        private readonly CancellationTokenSource stop = new();
        private readonly Channel<byte[]> outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        private Socket? socket;
        private int queued;
        private int ended;
        private volatile bool connected;

        public volatile bool Superseded;
        public bool Connected => connected;

        public async Task Run(string host, int port)
        {
            try
            {
                IPAddress[] addresses;
                try
                {
                    addresses = IPAddress.TryParse(host, out var ip) ? [ip] : await Dns.GetHostAddressesAsync(host, stop.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is SocketException or ArgumentException)
                {
                    Debug.LogError("SocketClient: " + e.Message);
                    Quit();
                    return;
                }
                if (addresses.Length == 0)
                {
                    Debug.LogError("host invalid");
                    Quit();
                    return;
                }
                var family = addresses[0].AddressFamily;
                var s = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, SendTimeout = 1000, ReceiveTimeout = 1000 };
                lock (this) socket = s;
                if (stop.IsCancellationRequested) { s.Dispose(); return; }
                try
                {
                    using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                    deadline.CancelAfter(owner.ConnectTimeout);
                    await s.ConnectAsync(addresses.Where(a => a.AddressFamily == family).ToArray(), port, deadline.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
                {
                    if (stop.IsCancellationRequested && Superseded) return;
                    var why = e is OperationCanceledException && !stop.IsCancellationRequested ? "timed out" : e.Message;
                    Debug.LogError($"SocketClient: connect to {host}:{port} failed: {why}");
                    Fail(DisType.Exception);
                    return;
                }
                connected = true;
                owner.Raise(this, Protocal.Connect, new ByteBuffer());
                _ = Task.Run(WriteLoop);
                await ReadLoop(s).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Nothing may escape a socket thread: that would end the process.
                Debug.LogException(e, "SocketClient");
                Fail(DisType.Exception);
            }
        }

        private async Task ReadLoop(Socket s)
        {
            var buffer = new byte[MAX_READ * 2];
            int start = 0, end = 0;
            try
            {
                while (true)
                {
                    while (owner.Backlogged?.Invoke() == true && !stop.IsCancellationRequested)
                        await Task.Delay(1).ConfigureAwait(false);
                    // Room for one full read after what is kept.
                    if (buffer.Length - end < MAX_READ)
                    {
                        int kept = end - start;
                        if (kept + MAX_READ > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, kept + MAX_READ));
                        Buffer.BlockCopy(buffer, start, buffer, 0, kept);
                        start = 0;
                        end = kept;
                    }
                    int n = await s.ReceiveAsync(buffer.AsMemory(end, MAX_READ), SocketFlags.None, stop.Token).ConfigureAwait(false);
                    if (n < 1)
                    {
                        Fail(DisType.Disconnect);
                        return;
                    }
                    end += n;
                    if (!Split(buffer, ref start, end)) return;
                    if (start == end) start = end = 0;
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or IOException)
            {
                Fail(DisType.Exception);
            }
        }

        /// <summary>Every whole frame from start to end, in order; a frame with an empty payload counts.</summary>
        private bool Split(byte[] buffer, ref int start, int end)
        {
            while (end - start >= 2)
            {
                int length = buffer[start] << 8 | buffer[start + 1];
                if (length > owner.MaxFrame)
                {
                    Debug.LogError($"SocketClient: the server sent a frame of {length} bytes, more than {owner.MaxFrame}; closing the connection");
                    Fail(DisType.Exception);
                    return false;
                }
                if (end - start - 2 < length) break;
                var payload = buffer.AsSpan(start + 2, length).ToArray();
                start += 2 + length;
                owner.Raise(this, Protocal.Data, new ByteBuffer(payload));
            }
            return true;
        }

        public void Enqueue(byte[] frame)
        {
            if (Interlocked.Increment(ref queued) > owner.MaxQueuedFrames)
            {
                Interlocked.Decrement(ref queued);
                Debug.LogError($"SocketClient: {owner.MaxQueuedFrames} frames are waiting to be written; frame dropped");
                return;
            }
            if (!outbox.Writer.TryWrite(frame)) Interlocked.Decrement(ref queued);
        }

        private async Task WriteLoop()
        {
            var batch = new byte[64 * 1024];
            var reader = outbox.Reader;
            try
            {
                while (await reader.WaitToReadAsync(stop.Token).ConfigureAwait(false))
                {
                    Socket? s;
                    lock (this) s = socket;
                    if (s == null) return;
                    // Frames waiting together go out in one write.
                    int used = 0;
                    while (reader.TryPeek(out var next) && (used == 0 || used + next.Length <= batch.Length))
                    {
                        reader.TryRead(out next);
                        Interlocked.Decrement(ref queued);
                        if (next!.Length > batch.Length) Array.Resize(ref batch, next.Length);
                        next.CopyTo(batch, used);
                        used += next.Length;
                    }
                    try
                    {
                        int sent = 0;
                        while (sent < used) sent += await s.SendAsync(batch.AsMemory(sent, used - sent), SocketFlags.None, stop.Token).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException)
                    {
                        if (stop.IsCancellationRequested) return;
                        Debug.LogError("OnWrite--->>>" + e.Message);
                    }
                }
            }
            catch (OperationCanceledException) { }
            catch (ChannelClosedException) { }
        }

        /// <summary>The connection ended by itself: close it and report the reason once.</summary>
        private void Fail(DisType why)
        {
            if (Interlocked.Exchange(ref ended, 1) != 0) return;
            Shut();
            owner.Drop(this);
            int code = why == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
            owner.Raise(this, code, CodeBuffer(code));
        }

        /// <summary>Closed from outside: by the script (a pending read still reports) or by a newer link (silent).</summary>
        public void End(bool superseded)
        {
            if (superseded) Superseded = true;
            if (!connected && Volatile.Read(ref ended) == 0 && !superseded)
            {
                // No read is pending yet; the attempt simply stops.
                Interlocked.Exchange(ref ended, 1);
            }
            Shut();
        }

        private void Quit()
        {
            Interlocked.Exchange(ref ended, 1);
            Shut();
            owner.Drop(this);
        }

        private void Shut()
        {
            connected = false;
            try { stop.Cancel(); } catch (ObjectDisposedException) { }
            outbox.Writer.TryComplete();
            Socket? s;
            lock (this) { s = socket; socket = null; }
            if (s == null) return;
            try { if (s.Connected) s.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
            s.Dispose();
        }
    }
}
