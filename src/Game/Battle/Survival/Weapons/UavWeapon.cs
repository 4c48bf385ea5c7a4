/*
 * Keeps a group of drones above the hero and chooses their targets. The constructor fills the
 * group up to its count cell, and a change of that cell or of the id tops it up again. Each
 * evaluation reaches ShareLocks through IsActive, which first drops stale locks and collects the
 * valid ones, then serves the drones left without a target. The two scratch lists carry nothing
 * over from one call to the next.
 */
using System.Numerics;
using Engine;

namespace APP;

/// <summary>
/// The drone line (25–32): "gfCount" drones over the hero, never by trigger; every tick it shares the enemies in
/// range out among them so that no drone idles while another enemy could be locked.
/// </summary>
public class UavWeapon : SummonWeapon
{
    public const string Prefab = "Prefabs/Summon/drone";

    // Held locks and free candidates (enemy, squared distance), rebuilt every tick without allocating.
    private readonly List<(GameObject obj, float range)> _held = new();
    private readonly List<(GameObject obj, float range)> _candidates = new();
    private static readonly Comparison<(GameObject obj, float range)> Nearer = (a, b) => a.range.CompareTo(b.range);

    public UavWeapon(int id) : base(id)
    {
        // The cell is added with Dictionary.Add, so the row must not already have supplied a
        // duration.
        AddBaseUseAtbDic(SurvivalAtbType.duration, -1);
        CreateSummon();
    }

    public override string GetBulletName() => BatteryWeapon.Bullet;
    public override string GetLaunchName() => BatteryWeapon.Launch;
    public override Template? FindSummonPrefabs() => Resources.Load(Prefab);

    public override void CreateSummon()
    {
        var hero = Hero;
        if (hero == null || summonList == null) return;
        int cap = (int)Cell(SurvivalAtbType.gfCount);
        while (summonList.Count < cap)
        {
            var o = RandomOffset();
            // A failed creation leaves the list as long as before, so without the break the loop
            // would never end.
            if (MakeSummon<DroneAI>(hero.transform.position + new Vector3(o.X, 3f, o.Z), PlayerGroup, false) == null) break;
        }
    }

    /// <summary>Shares the locks out; a drone weapon never triggers.</summary>
    public override bool IsActive()
    {
        ShareLocks();
        // False keeps DoEvaluate from ever reporting ready, and the inherited expiry check is not
        // run here.
        return false;
    }

    public void ShareLocks()
    {
        if (summonList == null) return;
        var at = SurvivalWeaponTimer.PlayerPos;
        _held.Clear();
        foreach (var d in summonList)
        {
            var e = d.GetLockEnemy();
            if (e == null) continue;
            var unit = e.IsDestroyed ? null : e.GetComponent<PersonAI>();
            float sq = e.IsDestroyed ? 0f : (e.transform.position - at).LengthSquared();
            if (unit == null || unit.database == null || sq > atkRangeSqr || unit.HP < 1)
            {
                d.SetLockEnemy(null);
                continue;
            }
            if (IndexOf(_held, e) < 0) _held.Add((e, sq));
        }
        // Held enemies are counted once each, so an equal count means that every drone has a
        // target of its own.
        if (_held.Count >= summonList.Count) return;
        _candidates.Clear();
        foreach (var e in GameLogic.Instance.enemyList)
        {
            if (e == null || e.IsDestroyed) continue;
            float sq = (e.transform.position - at).LengthSquared();
            if (sq < atkRangeSqr && IndexOf(_held, e.gameObject) < 0) _candidates.Add((e.gameObject, sq));
        }
        // The nearest free enemies go first.
        _candidates.Sort(Nearer);
        int next = 0, cursor = 0;
        foreach (var d in summonList)
        {
            if (d.GetLockEnemy() != null) continue;
            if (next < _candidates.Count)
            {
                var c = _candidates[next++];
                d.SetLockEnemy(c.obj);
                // A newly given enemy joins the held ones for sharing. With four drones, A held
                // and only B free, the idle three get B, A and B.
                _held.Add(c);
            }
            else if (_held.Count > 0)
            {
                d.SetLockEnemy(_held[cursor % _held.Count].obj);
                cursor++;
            }
            else return;
        }
    }

    private static int IndexOf(List<(GameObject obj, float range)> list, GameObject go)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].obj, go)) return i;
        return -1;
    }

    public override void OnSummonCellChanged(string name)
    {
        base.OnSummonCellChanged(name);
        if (name == SurvivalAtbType.gfCount) CreateSummon();
        else if (name == SurvivalAtbType.bulletSpd) shotSpeed = useAtbDic[name].value;
    }

    public override void ChangeID(int id)
    {
        if (id == FightRobotWeapon.RobotId)
        {
            // The drones die before the robot weapon takes the slot; this object keeps its old id.
            Clear();
            SwapInSlot(new FightRobotWeapon(id));
            return;
        }
        base.ChangeID(id);
        CreateSummon();
    }
}
