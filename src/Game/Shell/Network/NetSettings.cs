using Engine;
using LuaBinding;

namespace Quellbase;

/// <summary>
/// Settings of the game-server connection. The scripts read the address of the game server here and put it
/// into <see cref="AppConst.SocketAddress"/> and <see cref="AppConst.SocketPort"/> before they connect.
/// </summary>
[LuaExpose("Quellbase")]
public static class NetSettings
{
    public const string HostKey = "GameServerHost";
    public const string PortKey = "GameServerPort";
    public const string MaxFrameKey = "SocketMaxFrame";
    public const string SendQueueKey = "SocketSendQueue";
    public const string ConnectTimeoutKey = "SocketConnectTimeout";

    public const int DefaultPort = 8052;

    public static string GameServerHost => Settings.GetString(HostKey, Settings.Loopback);

    public static int GameServerPort
    {
        get
        {
            int port = Settings.GetInt(PortKey, DefaultPort);
            if (port is > 0 and <= 65535) return port;
            Debug.LogError($"Settings: {PortKey} = {port} is not a port number; using {DefaultPort}");
            return DefaultPort;
        }
    }

    /// <summary>The longest frame payload accepted from the server; a longer one ends the connection.</summary>
    [LuaHide] public static int MaxFrame => Math.Clamp(Settings.GetInt(MaxFrameKey, ByteBuffer.MaxLength), 1, ByteBuffer.MaxLength);

    /// <summary>Frames that may wait to be written; more are refused with an error.</summary>
    [LuaHide] public static int SendQueue => Math.Max(1, Settings.GetInt(SendQueueKey, 16384));

    [LuaHide] public static TimeSpan ConnectTimeout => TimeSpan.FromSeconds(Math.Clamp(Settings.GetFloat(ConnectTimeoutKey, 10f), 0.1f, 300f));
}
