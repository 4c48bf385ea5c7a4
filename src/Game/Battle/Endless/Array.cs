using System.Numerics;

namespace APP.Endless;

// Its own namespace: "Array" in APP itself would hide System.Array from every file that uses APP.
/// <summary>A live formation of endless enemies, and the play area its route is fitted to.</summary>
public class Array : IPlayArea
{
    public int id;
    public float spd;
    public List<APP.EndlessEnemyAI> enemyList = new();
    public List<EnemyRoute> routeList = new();
    public int routeCount;
    public float xMin { get; set; }
    public float xMax { get; set; }
    public float zMin { get; set; }
    public float zMax { get; set; }
    public float safeR { get; set; }
    public float safeRX;
    public bool isSpecial;

    public Array() { }

    /// <summary>The live formation of record index id of the battle's formation rows.</summary>
    public Array(int id) : this(GameLogic.Instance.arrayData![id].xHalf, GameLogic.Instance.arrayData[id].zHalf)
    {
        this.id = id;
        spd = GameLogic.Instance.arrayData[id].spd;
    }

    /// <summary>A play area of that half size (the bounds of a formation of no extent are the arena's).</summary>
    public Array(float xHalf, float zHalf, float arenaHalf = 26.25f)
    {
        xMin = xHalf - arenaHalf; xMax = arenaHalf - xHalf;
        zMin = zHalf - arenaHalf; zMax = arenaHalf - zHalf;
        safeR = xMax;
        safeRX = xMax / LineDefine.sqrt2;
    }

    public void Add(EndlessEnemyAI e) => enemyList.Add(e);
    public bool Remove(EndlessEnemyAI e) { enemyList.Remove(e); return enemyList.Count == 0; }
    public void AddRoute(EnemyRoute route) { routeList.Add(route); routeCount++; }
    /// <summary>Deletes every member, last first (the objects are destroyed, not pooled).</summary>
    public void Delete()
    {
        for (int i = enemyList.Count - 1; i >= 0; i--)
            if (i < enemyList.Count) enemyList[i].Delete();
        enemyList.Clear();
    }

    /// <summary>Members that are up and not frozen advance by spd × t.</summary>
    public virtual void Move(float t)
    {
        for (int i = 0; i < enemyList.Count; i++)
        {
            var e = enemyList[i];
            if (e.isRunning && !e.IsCannotMove()) e.Move(spd * t, true);
        }
    }

    /// <summary>The lap routeIdx for slot orderId: laps are built on demand and shared, each member walks its own shifted copy.</summary>
    public EnemyRoute GetRoute(int routeIdx, int orderId)
    {
        while (routeIdx >= routeCount)
        {
            var next = routeList[routeCount - 1].Copy(Vector3.Zero);
            next.Next();
            AddRoute(next);
        }
        var offsets = GameLogic.Instance.arrayData is { } data && id >= 0 && id < data.Count ? data[id].posAry : null;
        var offset = offsets != null && orderId >= 0 && orderId < offsets.Length ? offsets[orderId] : Vector3.Zero;
        return routeList[routeIdx].Copy(offset);
    }

    /// <summary>Kills every member, last first.</summary>
    public void Death()
    {
        for (int i = enemyList.Count - 1; i >= 0; i--) enemyList[i].Death();
    }

    public Vector3 Trim(Vector3 pos)
    {
        if (pos.X < xMin) pos.X = xMin; else if (pos.X > xMax) pos.X = xMax;
        if (pos.Z < zMin) pos.Z = zMin; else if (pos.Z > zMax) pos.Z = zMax;
        return pos;
    }

    public bool CheckPos(Vector3 pos) => pos.X > xMin && pos.X < xMax && pos.Z > zMin && pos.Z < zMax;
}
