/*
 * Guards behaviour-tree branches by distance from a unit to one blackboard target or to the best
 * candidate in a list. Activation turns key names into ids and must come before the first check. A
 * check then picks a target, compares squared distances, and in list mode hands the winner to an
 * overridable write step, which the attack variant extends with aim data. Variants with a
 * blackboard range refresh the shared range field just before running the common check. The
 * single-target variants also require HP above zero and empty the entry on failure.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>
/// The nearest (In) or farthest (Out) target, chosen first and only then tested against the range, so a nearer
/// candidate outside the range never hides a farther one. Distances are compared squared; the edge counts.
/// </summary>
public class CheckRange<T> : BTPrecondition where T : PersonAI
{
    protected float _range;
    protected Transform _selfTrs;
    protected List<T>? _checkList;
    protected string _dataName;
    protected int _dataId;
    /// <summary>
    /// Set by the list constructor even when the list is null; the check then fails instead of
    /// falling back to the single blackboard target.
    /// </summary>
    protected bool isMul;
    protected CheckRangeType _type;

    public CheckRange(float range, Transform selfTrs, string dataName, CheckRangeType type)
    {
        _range = range;
        _selfTrs = selfTrs;
        _dataName = dataName ?? "";
        _type = type;
    }

    public CheckRange(float range, Transform selfTrs, List<T>? checkList, string dataName, CheckRangeType type)
        : this(range, selfTrs, dataName, type)
    {
        _checkList = checkList;
        isMul = true;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        // With an empty name the id stays 0 and means nothing, so code using it must first rule
        // out an empty name.
        if (_dataName.Length > 0) _dataId = database.GetDataId(_dataName);
    }

    public override bool Check()
    {
        // Index -1 means no target. In single mode 0 only means found and is not a list position.
        int index = isMul ? CheckListObj(out var offset, out _) : CheckOneObj(out offset, out _);
        if (index == -1) return false;
        // Squaring avoids a root: offset (3, 0, 4) gives 25, which at range 5 passes both In and
        // Out because each comparison includes the edge.
        float sq = offset.LengthSquared(), r = _range * _range;
        bool pass = _type == CheckRangeType.In ? sq <= r : sq >= r;
        if (!pass) return false;
        // Single mode has nothing to write, since its target came from that same entry. A failed
        // check returns earlier, leaving the entry and any aim data as they were.
        if (isMul) SetDBData(index, offset);
        return true;
    }

    public int CheckOneObj(out Vector3 offset, out GameObject? target)
    {
        offset = Vector3.Zero;
        target = _dataName.Length > 0 ? database!.GetData<GameObject>(_dataId) : null;
        if (target == null || target.IsDestroyed || _selfTrs.IsDestroyed) return -1;
        // Offsets run from target to unit, so code that aims must negate them.
        offset = _selfTrs.position - target.transform.position;
        return 0;
    }

    public int CheckListObj(out Vector3 offset, out GameObject? target)
    {
        offset = Vector3.Zero;
        target = null;
        if (_checkList == null || _checkList.Count == 0) return -1;
        Vector3 self = _selfTrs.position;
        int best = 0;
        offset = self - _checkList[0].transform.position;
        float bestSq = offset.LengthSquared();
        for (int i = 1; i < _checkList.Count; i++)
        {
            var o = self - _checkList[i].transform.position;
            float sq = o.LengthSquared();
            // Strict comparisons keep the earlier candidate on a tie: squared distances 9, 4, 4
            // under In select index 1.
            if (_type == CheckRangeType.In ? sq < bestSq : sq > bestSq)
            {
                best = i;
                bestSq = sq;
                offset = o;
            }
        }
        target = _checkList[best].gameObject;
        return best;
    }

    public virtual void SetDBData(int index, Vector3 offset)
    {
        if (_dataName.Length > 0 && _checkList != null) database!.SetData(_dataId, _checkList[index].gameObject);
    }
}

/// <summary>A range guard whose range is a blackboard float.</summary>
public class CheckRangeByDB<T> : CheckRange<T> where T : PersonAI
{
    protected string _rangeDBName;
    protected int _rangeDBId;

    public CheckRangeByDB(string rangeDBName, Transform selfTrs, string dataName, CheckRangeType type)
        : base(0f, selfTrs, dataName, type)
    {
        _rangeDBName = rangeDBName;
    }

    public CheckRangeByDB(string rangeDBName, Transform selfTrs, List<T>? checkList, string dataName, CheckRangeType type)
        : base(0f, selfTrs, checkList, dataName, type)
    {
        _rangeDBName = rangeDBName;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _rangeDBId = database.GetDataId(_rangeDBName);
    }

    public override bool Check()
    {
        // Read on each check, before the base compares, so a changed range applies at the next
        // check without reactivation.
        _range = database!.GetData<float>(_rangeDBId);
        return base.Check();
    }
}

/// <summary>The nearest target within the attack range; writes the aim direction and angle for the shot.</summary>
public class CheckInAttackRange<T> : CheckRange<T> where T : PersonAI
{
    protected string _attackDV;
    protected string _attackAngle;
    protected bool _rangeUseDB;
    protected int _atkRangeDBId;

    public CheckInAttackRange(float range, Transform selfTrs, List<T>? checkList, string dataName, string attackDV, string attackAngle)
        : base(range, selfTrs, checkList, dataName, CheckRangeType.In)
    {
        _attackDV = attackDV;
        _attackAngle = attackAngle;
    }

    public CheckInAttackRange(Transform selfTrs, List<T>? checkList, string dataName, string attackDV, string attackAngle)
        : this(0f, selfTrs, checkList, dataName, attackDV, attackAngle)
    {
        // The 0 passed as range is never compared, because this flag makes each check load the
        // range from the blackboard first.
        _rangeUseDB = true;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        if (_rangeUseDB) _atkRangeDBId = database.GetDataId(GameDefine.ATKRange);
    }

    public override bool Check()
    {
        if (_rangeUseDB) _range = database!.GetData<float>(_atkRangeDBId);
        return base.Check();
    }

    public override void SetDBData(int index, Vector3 offset)
    {
        // The target is stored before the direction test, so a target at zero distance is still
        // recorded while the aim keeps its previous values.
        base.SetDBData(index, offset);
        // A target standing on the unit gives no direction: keep the last aim rather than write NaN.
        var d = -offset.Normalized();
        if (d == Vector3.Zero) return;
        database!.SetData(_attackDV, d);
        // Degrees in the XZ plane, with +Z as zero: direction (0, 0, 1) gives 90 - 90 = 0, and (1,
        // 0, 0) gives 0 - 90 = -90. Height affects the stored direction but not this angle.
        database.SetData(_attackAngle, MathF.Atan2(d.Z, d.X) * 57.29578f - 90f);
    }
}

/// <summary>A single target within range that is still alive; the entry is emptied once it is not.</summary>
public class CheckEnemyInParentAR : CheckRange<PersonAI>
{
    public CheckEnemyInParentAR(float range, Transform selfTrs, string dataName)
        : base(range, selfTrs, dataName, CheckRangeType.In) { }

    public override bool Check()
    {
        // The base check runs first because it rejects an empty name and a missing or destroyed
        // target, so the id is valid when the entry is read again for its HP.
        if (base.Check() && database!.GetData<GameObject>(_dataId)?.GetComponent<PersonAI>() is { } unit && unit.HP > 0)
            return true;
        // Reached for a target out of range as well as a dead one, so a unit that steps out is
        // forgotten and must be written again to be considered.
        if (_dataName.Length > 0) database!.SetData<GameObject?>(_dataId, null);
        return false;
    }
}

/// <summary>
/// Takes the range of the living-target guard from a blackboard float, loaded before each check;
/// the constructor's 0 is overwritten before any comparison.
/// </summary>
public class CheckEnemyInParentARByDB : CheckEnemyInParentAR
{
    protected string _rangeDBName;
    protected int _rangeDBId;

    public CheckEnemyInParentARByDB(string rangeDBName, Transform selfTrs, string dataName) : base(0f, selfTrs, dataName)
    {
        _rangeDBName = rangeDBName;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _rangeDBId = database.GetDataId(_rangeDBName);
    }

    public override bool Check()
    {
        _range = database!.GetData<float>(_rangeDBId);
        return base.Check();
    }
}
