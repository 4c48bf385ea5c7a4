using System.Net;
using System.Net.Sockets;
using Engine;
using Quellbase;
using Servers;
using Servers.Game;

namespace Game.Tests.Network;

/// <summary>A fresh world with the framework object carrying a NetworkManager whose events are recorded.</summary>
internal sealed class NetFixture : IDisposable
{
    public readonly World World;
    public readonly NetworkManager Manager;
    public readonly List<(int Code, byte[] Bytes)> Events = new();
    public readonly LogCapture Log = new();

    public NetFixture(Dictionary<string, string>? settings = null)
    {
        World = ShellWorld.Fresh();
        ShellSettings.Override(settings);
        var go = new GameObject(ManagerName.Game);
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        Manager = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;
        Manager.Listener = (code, buffer) => Events.Add((code, buffer.IsReadBuffer ? buffer.ReadBytes() : buffer.ToBytes()));
    }

    public void Connect(int port, string host = "127.0.0.1") => Manager.SocketClient.ConnectServer(host, port);

    public int Count(int code) => Events.Count(e => e.Code == code);

    public byte[][] Data => Events.Where(e => e.Code == Protocal.Data).Select(e => e.Bytes).ToArray();

    /// <summary>Steps frames until the state holds; the bound only ends a test that would otherwise hang.</summary>
    public void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting for " + what);
            World.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Manager.Close();
        Log.Dispose();
        ShellSettings.Override(null);
    }
}

/// <summary>A raw loopback peer that accepts one client and lets the test write any bytes to it.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private Socket? client;

    public RawPeer() => listener.Start();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public Socket Accept() => client = listener.AcceptSocket();

    public void Write(params byte[] bytes) => client!.Send(bytes);

    /// <summary>Reads exactly n bytes from the client.</summary>
    public byte[] Read(int n)
    {
        var b = new byte[n];
        int got = 0;
        client!.ReceiveTimeout = 60_000;
        while (got < n)
        {
            int r = client.Receive(b, got, n - got, SocketFlags.None);
            if (r == 0) throw new EndOfStreamException($"{got} of {n} bytes before the client closed");
            got += r;
        }
        return b;
    }

    public void CloseClient()
    {
        client?.Shutdown(SocketShutdown.Both);
        client?.Dispose();
        client = null;
    }

    public void Dispose()
    {
        client?.Dispose();
        listener.Stop();
    }
}

/// <summary>The game-server stand-in on a free loopback port with the protocol file the scripts use.</summary>
internal sealed class StandIn : IDisposable
{
    public readonly GameServer Server;
    public readonly List<string> Log = new();

    public StandIn(TimeSpan? tick = null)
    {
        Server = new GameServer(GameServer.LoadSchema(Path.Combine(AppContext.BaseDirectory, "content/lua/net/game.sproto")), 0)
        {
            TickInterval = tick ?? TimeSpan.FromSeconds(0.2),
        };
        Server.Log = line => { lock (Log) Log.Add(line); };
        Server.Start();
    }

    public int Port => Server.Port;

    public void Dispose() => Server.Dispose();
}
