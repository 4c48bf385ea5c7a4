namespace Servers.Game.Endless;

public sealed partial class EndlessRoom
{
    /// <summary>Balls on the ground by id; a taken ball leaves at once.</summary>
    public Dictionary<string, EndlessBall> Balls { get; } = new(StringComparer.Ordinal);
    public int BallSerial { get; set; }
    /// <summary>Kills since the last drop.</summary>
    public int KillsSinceDrop { get; set; }
}

public sealed partial class EndlessPlayer
{
    public int OverLoad { get; set; } = 1;
    public int Speedup { get; set; }
    public int Turbo { get; set; }
    public string Lock { get; set; } = "";
    /// <summary>The room frame at which the player's poison ring and boomerangs stop (0: not running).</summary>
    public int PoisonUntil { get; set; }
    public int DartUntil { get; set; }
}

/// <summary>A drop ball as the server knows it: its kind, the first position a client reported, its birth frame.</summary>
public sealed class EndlessBall(string id, int type, int bornFrame)
{
    public string Id { get; } = id;
    public int Type { get; } = type;
    public int BornFrame { get; } = bornFrame;
    public bool HasPos { get; set; }
    public double X { get; set; }
    public double Y { get; set; }
}
