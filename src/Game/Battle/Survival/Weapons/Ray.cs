using System.Numerics;
using Engine;

namespace APP;

/// <summary>
/// The ray line (17–24): holds one to four enemies, never trading a held one for a nearer one, with twin beams
/// each; once per attack interval it hurts what the beams touched at the last redraw.
/// </summary>
public class Ray : Weapon
{
    public const string BeamEffect = "Prefabs/Particle/hero/3/launch";
    public const string HitEffect = "Prefabs/Particle/hero/3/hit";
    public const string ShootSound = "ray_shoot";
    public const string HitSound = "ray_hit";
    public const int LightingId = 155;
    public const int EnemyLayer = EnemyAI.EnemyLayer;
    public const int BossLayer = 12;
    /// <summary>Within this squared distance the beams are drawn a unit long, with no ray cast.</summary>
    public const float NearSqr = 2f;

    public int targetCount;
    public List<RayTarget> targetList;
    public List<GameObject> launchList;
    public List<GameObject> hitList;
    public List<GameObject> hitObjList;
    public int layerMask;

    public Ray(int id) : base(id)
    {
        layerMask = (1 << EnemyLayer) | (1 << BossLayer);
        targetCount = id >= 23 ? 4 : id >= 21 ? 3 : id >= 19 ? 2 : 1;
        targetList = new List<RayTarget>();
        launchList = new List<GameObject>();
        hitList = new List<GameObject>();
        hitObjList = new List<GameObject>();
    }

    public override void ChangeID(int id)
    {
        if (id == LightingId)
        {
            Clear();
            SwapInSlot(new Lighting(id));
            return;
        }
        base.ChangeID(id);
        targetCount = id switch { 19 => 2, 21 => 3, 23 => 4, _ => targetCount };
    }

    public override bool DoEvaluate() => IsActive();

    public override bool IsActive()
    {
        if (SurvivalWeaponTimer.min >= 0 && SurvivalWeaponTimer.min <= atkRangeSqr) return true;
        if (targetList.Count > 0)
        {
            targetList.Clear();
            HideAll();
        }
        return false;
    }

    public override void Trigger()
    {
        CountTarget();
        if (targetList.Count == 0) return;
        CreateLaunchParticle();
        if (CheckCD())
        {
            CheckAllTarget();
            ResetCD();
        }
        RefreshTx();
    }

    /// <summary>Keeps the held targets still in range, then adds the nearest new ones up to the count.</summary>
    public virtual void CountTarget()
    {
        var at = SurvivalWeaponTimer.PlayerPos;
        for (int i = targetList.Count - 1; i >= 0; i--)
        {
            var t = targetList[i];
            if (t.obj == null || t.obj.IsDestroyed) { targetList.RemoveAt(i); continue; }
            var d = t.obj.transform.position - at;
            float sq = d.LengthSquared();
            if (sq > atkRangeSqr) { targetList.RemoveAt(i); continue; }
            t.distance = sq;
            t.dv = sq > 0 ? d / MathF.Sqrt(sq) : Vector3.Zero;
        }
        int need = targetCount - targetList.Count;
        if (need <= 0) return;
        var candidates = _candidates;
        candidates.Clear();
        foreach (var e in GameLogic.Instance.enemyList)
        {
            if (e == null || e.IsDestroyed || Holds(e.gameObject)) continue;
            var d = e.transform.position - at;
            float sq = d.LengthSquared();
            if (sq > atkRangeSqr) continue;
            if (candidates.Count == need)
            {
                if (!(sq < candidates[^1].distance)) continue;
                candidates.RemoveAt(candidates.Count - 1);
            }
            int k = 0;
            while (k < candidates.Count && candidates[k].distance <= sq) k++;
            candidates.Insert(k, new RayTarget(e.gameObject, sq, sq > 0 ? d / MathF.Sqrt(sq) : Vector3.Zero));
        }
        targetList.AddRange(candidates);
        candidates.Clear();
    }

    // Reused every tick; only the targets actually taken are new records.
    private readonly List<RayTarget> _candidates = new();

    private bool Holds(GameObject go)
    {
        foreach (var t in targetList)
            if (ReferenceEquals(t.obj, go)) return true;
        return false;
    }

    /// <summary>Two beams and two hit effects for every held slot that has none yet.</summary>
    public virtual void CreateLaunchParticle()
    {
        bool made = false;
        var group = GameLogic.Instance.bulletGroup is { IsDestroyed: false } g ? g.transform : null;
        for (int t = 0; t < targetList.Count; t++)
        {
            if (2 * t < launchList.Count) continue;
            for (int k = 0; k < 2; k++)
            {
                var beam = PoolManager.Get(BeamEffect, SurvivalWeaponTimer.PlayerPos, group, false);
                var hit = PoolManager.Get(HitEffect, SurvivalWeaponTimer.PlayerPos, group, false);
                if (beam == null || hit == null)
                {
                    if (beam != null) GameObject.Destroy(beam);
                    if (hit != null) GameObject.Destroy(hit);
                    return;
                }
                beam.SetActive(false);
                hit.SetActive(false);
                launchList.Add(beam);
                hitList.Add(hit);
                made = true;
            }
        }
        if (made) GameCallLua.PlaySound2D(ShootSound);
    }

    public virtual void CheckAllTarget()
    {
        bool survived = false;
        int id = Hero?.personId ?? 0;
        float atk = Cell(SurvivalAtbType.atk);
        foreach (var o in hitObjList)
        {
            if (o == null || o.IsDestroyed) continue;
            var unit = o.GetComponent<PersonAI>();
            WeaponCauseDmg.CauseDmg(o, atk, id, icon, null, buff);
            if (unit != null && !unit.IsDestroyed && unit.database != null && unit.HP >= 1) survived = true;
        }
        if (survived) GameCallLua.PlaySound2D(HitSound);
    }

    /// <summary>Redraws every beam to what it meets and records the objects touched, for the next damage.</summary>
    public virtual void RefreshTx()
    {
        hitObjList.Clear();
        // Beams drawn again stay on and only the others are hidden afterwards: switching every beam off and on
        // each tick walked its objects twice and restarted the hit sparks every frame.
        var shown = _shown;
        shown.Clear();
        for (int i = 0; i < launchList.Count; i++) shown.Add(false);
        // The ray reaches as far as the weapon does.
        float length = MathF.Sqrt(atkRangeSqr);
        for (int t = 0; t < targetList.Count; t++)
        {
            var target = targetList[t];
            for (int k = 0; k < 2; k++)
            {
                int b = 2 * t + k;
                if (b >= launchList.Count) goto done;
                var o = GetShootStartPos(b);
                var dv = target.dv;
                if (target.distance < NearSqr)
                {
                    if (HpOf(target.obj) <= 0) { targetList.RemoveAt(t); t--; break; }
                    Show(b, o, dv, o + dv, target.obj);
                }
                else if (Cast(o, dv, target.distance, length, out var h) && h.collider.gameObject.CompareTag(GameDefine.EnemyTag))
                {
                    var go = h.collider.gameObject;
                    var unitGo = go.GetComponent<PersonAI>()?.gameObject ?? go.GetComponentInParent<PersonAI>()?.gameObject ?? go;
                    if (HpOf(unitGo) <= 0) { targetList.RemoveAt(t); t--; break; }
                    Show(b, o, h.point - o, h.point, unitGo);
                }
            }
        }
    done:
        for (int b = 0; b < launchList.Count; b++)
        {
            if (shown[b]) continue;
            if (!launchList[b].IsDestroyed) launchList[b].SetActive(false);
            if (b < hitList.Count && !hitList[b].IsDestroyed) hitList[b].SetActive(false);
        }
    }

    /// <summary>
    /// The nearest hit along the beam within the full length. Tried first only as far as just past the target:
    /// a hit there is also the nearest of the full cast, which in a crowd has many more shapes to look at.
    /// </summary>
    private bool Cast(Vector3 o, Vector3 dv, float targetSqr, float length, out RaycastHit hit)
    {
        float near = MathF.Sqrt(targetSqr) + 1.5f;
        if (near < length && Physics.Raycast(o, dv, out hit, near, layerMask)) return true;
        return Physics.Raycast(o, dv, out hit, length, layerMask);
    }

    // Which beams the redraw showed, reused every tick.
    private readonly List<bool> _shown = new();

    private void Show(int b, Vector3 o, Vector3 end, Vector3 hitAt, GameObject touched)
    {
        var beam = launchList[b];
        var hit = hitList[b];
        _shown[b] = true;
        if (!beam.IsDestroyed)
        {
            beam.SetActive(true);
            beam.transform.position = o;
            beam.transform.rotation = System.Numerics.Quaternion.Identity;
            for (int c = 0; c < 2 && c < beam.transform.childCount; c++)
                if (beam.transform.GetChild(c).gameObject.GetComponent<LineRenderer>() is { } line)
                {
                    if (line.positionCount < 2) line.positionCount = 2;
                    line.SetPosition(1, end);
                }
        }
        if (!hit.IsDestroyed)
        {
            hit.SetActive(true);
            hit.transform.position = hitAt;
        }
        if (!hitObjList.Contains(touched)) hitObjList.Add(touched);
    }

    private static int HpOf(GameObject? go)
    {
        var u = go == null || go.IsDestroyed ? null : go.GetComponent<PersonAI>();
        return u == null || u.IsDestroyed || u.database == null ? 0 : u.HP;
    }

    public Vector3 GetShootDV(int index) => index < targetList.Count ? targetList[index].dv : Vector3.Zero;

    /// <summary>Beam b starts 1 up and 0.2 to its side of the line to its target.</summary>
    public Vector3 GetShootStartPos(int b)
    {
        var dv = GetShootDV(b / 2);
        float s = b % 2 == 0 ? -0.2f : 0.2f;
        return SurvivalWeaponTimer.PlayerPos + new Vector3(dv.Z * s, 1f, -dv.X * s);
    }

    private void HideAll()
    {
        foreach (var o in launchList) if (!o.IsDestroyed) o.SetActive(false);
        foreach (var o in hitList) if (!o.IsDestroyed) o.SetActive(false);
    }

    public override void Clear()
    {
        foreach (var o in launchList) if (!o.IsDestroyed) GameObject.Destroy(o);
        foreach (var o in hitList) if (!o.IsDestroyed) GameObject.Destroy(o);
        launchList.Clear();
        hitList.Clear();
        hitObjList.Clear();
    }
}
