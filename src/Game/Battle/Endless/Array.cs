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
    public void Delete() => enemyList.Clear();

    public virtual void Move(float t)
    {
        for (int i = 0; i < enemyList.Count; i++) enemyList[i].Move(spd * t, true);
    }

    public Vector3 Trim(Vector3 pos)
    {
        if (pos.X < xMin) pos.X = xMin; else if (pos.X > xMax) pos.X = xMax;
        if (pos.Z < zMin) pos.Z = zMin; else if (pos.Z > zMax) pos.Z = zMax;
        return pos;
    }

    public bool CheckPos(Vector3 pos) => pos.X > xMin && pos.X < xMax && pos.Z > zMin && pos.Z < zMax;
}
