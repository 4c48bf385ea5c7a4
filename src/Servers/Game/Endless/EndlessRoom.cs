namespace Servers.Game.Endless;

/// <summary>What the server keeps of one endless room: players, live formations and every enemy's HP.</summary>
public sealed partial class EndlessRoom
{
    public Dictionary<long, EndlessPlayer> Players { get; } = new();
    public List<EndlessFormation> Formations { get; } = new();
    public Dictionary<string, EndlessEnemy> Enemies { get; } = new(StringComparer.Ordinal);
    public int LastSpawnFrame { get; set; } = -1000;
    public int Serial { get; set; }
    public int Kills { get; set; }
}

/// <summary>One player of an endless room as the server knows it.</summary>
public sealed partial class EndlessPlayer(GameSession session, float energy)
{
    public GameSession Session { get; } = session;
    public float Energy { get; set; } = energy;
    public int EquipId { get; set; } = 1;
    public double X { get; set; }
    public double Z { get; set; }
    public double Angle { get; set; }
    public (double x, double y, double z) Dv { get; set; } = (0, 0, -1);
    public int Auto { get; set; }
    public int IsMove { get; set; }
    public int Hp { get; set; } = 100;
    public int Penetrating { get; set; } = 1;
    /// <summary>Server seconds of the arrival of each sync record (the latest ones).</summary>
    public List<double> SyncTimes { get; } = new();
    public int SyncCount { get; set; }
}

/// <summary>A formation the server has sent, with its members.</summary>
public sealed class EndlessFormation
{
    public int ArrayId { get; init; }
    public int RouteId { get; init; }
    public double X { get; init; }
    public double Y { get; init; }
    public int Duration { get; init; }
    public int BornFrame { get; init; }
    public int Alive { get; set; }
    public List<EndlessEnemy> Enemies { get; } = new();

    /// <summary>The formation table as of that frame (five frames a second).</summary>
    public Dictionary<string, object?> Table(int frame) => new()
    {
        ["x"] = X, ["y"] = Y, ["array_id"] = (long)ArrayId, ["route_id"] = (long)RouteId, ["is_special"] = 0L,
        ["live_sec"] = (long)((frame - BornFrame) / 5), ["duration"] = (long)Duration,
        ["enemies"] = Enemies.Select(e => (object?)new Dictionary<string, object?>
        {
            ["id"] = e.Id, ["eid"] = (long)e.Eid, ["hp"] = (long)e.Hp, ["max_hp"] = (long)e.MaxHp, ["frozen"] = 0L,
            ["frozen_sec"] = 0L, ["mul"] = (long)e.Mul, ["uid"] = 0L,
        }).ToList(),
    };
}

/// <summary>One enemy and its HP by the server's own count.</summary>
public sealed class EndlessEnemy(EndlessFormation formation, string id, int eid, int hp, int mul)
{
    public EndlessFormation Formation { get; } = formation;
    public string Id { get; } = id;
    public int Eid { get; } = eid;
    public int MaxHp { get; } = hp;
    public int Hp { get; set; } = hp;
    public int Mul { get; } = mul;
}
