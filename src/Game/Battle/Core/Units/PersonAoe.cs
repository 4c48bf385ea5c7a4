/*
 * Deals area damage as one behaviour tree action: Execute runs Aoe, which shows the launch
 * particle, gathers targets into a shared list and then settles each one. The target tag decides
 * which unit lists of the running battle are searched. Damage comes from the attack data or,
 * without it, from a fixed number, and lands through PersonCauseDmg.CauseDmg, which adds criticals
 * and shields. Activate must run before the first Execute, because the steps read the blackboard
 * and the ids it resolves.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>
/// Hits every target of the other side in a circle around the owner, on the ground plane, in the tick that
/// enters it, then restarts the cooldown. The steps are virtual for the area variants.
/// </summary>
public class PersonAoe : BTAction
{
    public const string RangeIncrease = "ATKRangeSkillIncrease";

    protected string _attackDVDataName;
    protected int _attackDVDataId;
    protected string _muzzleDataName;
    protected int _muzzleDataId;
    protected AttackData? _atkData;
    protected CheckCD? _precondition;
    protected PersonAI _owner;
    protected int _ownerID;
    protected Transform? _parent;
    protected string _targetTag;
    /// <summary>
    /// Filled by CountAoeArea and emptied by CheckAllTarget within the same Aoe call; a variant
    /// that replaces one step has to keep that pairing, or units from an earlier blast are hit
    /// again.
    /// </summary>
    protected List<PersonAI> _targetList = new();
    protected float _range;
    protected float _dmg;
    protected string _launchParticleName;

    public PersonAoe(float range, PersonAI owner, string attackDVDataName, string muzzleDataName, AttackData? atkData,
        string targetTag, string launchParticleName, CheckCD? precondition) : base(precondition)
    {
        _range = range;
        _owner = owner;
        _ownerID = owner.ID;
        _attackDVDataName = attackDVDataName ?? "";
        _muzzleDataName = muzzleDataName ?? "";
        _atkData = atkData;
        _targetTag = targetTag;
        _launchParticleName = launchParticleName ?? "";
        _precondition = precondition;
    }

    public PersonAoe(float range, PersonAI owner, string muzzleDataName, AttackData? atkData, string targetTag,
        string launchParticleName, CheckCD? precondition)
        : this(range, owner, "", muzzleDataName, atkData, targetTag, launchParticleName, precondition) { }

    /// <summary>
    /// Passes null attack data, which is what makes Settlement fall back to the fixed damage.
    /// </summary>
    public PersonAoe(float range, PersonAI owner, string attackDVDataName, string muzzleDataName, float dmg, string targetTag,
        string launchParticleName, CheckCD? precondition)
        : this(range, owner, attackDVDataName, muzzleDataName, null, targetTag, launchParticleName, precondition)
    {
        _dmg = dmg;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _parent = GameLogic.Instance.bulletGroup?.transform;
        // An empty name gets no id; GetShootDV and GetShootStartPos test the same length before
        // they use one.
        if (_attackDVDataName.Length > 0) _attackDVDataId = database.GetDataId(_attackDVDataName);
        if (_muzzleDataName.Length > 0) _muzzleDataId = database.GetDataId(_muzzleDataName);
        _targetList = new List<PersonAI>();
    }

    protected override BTResult Execute()
    {
        Aoe();
        _precondition?.ResetCD(1f);
        return BTResult.Ended;
    }

    public virtual void Aoe()
    {
        CreateLaunchParticle();
        CountAoeArea();
        CheckAllTarget();
    }

    public virtual void CreateLaunchParticle()
    {
        if (_launchParticleName.Length > 0) ShotFactory.Current.CreateHitParticle(_owner.transform.position, _launchParticleName);
    }

    public virtual void CountAoeArea()
    {
        var logic = GameLogic.Instance;
        Vector3 center = _owner.transform.position;
        if (_targetTag == GameDefine.EnemyTag)
        {
            float r = _range;
            // The increase is a fraction of the range: 4 with 0.25 becomes 5, compared below as 25
            // against the squared distance.
            if (database!.ContainsData(RangeIncrease)) r *= 1f + database.GetData<float>(RangeIncrease);
            foreach (var e in logic.enemyList)
                if (Alive(e) && GroundSq(e, center) <= r * r) _targetList.Add(e);
        }
        else if (_targetTag == GameDefine.PlayerTag)
        {
            foreach (var h in logic.playerList)
            {
                if (!Alive(h)) continue;
                // The hero's agent radius widens the circle, so touching its edge is enough;
                // without an agent only the centre counts.
                float r = _range + (h.navMeshAgent?.radius ?? 0f);
                if (GroundSq(h, center) <= r * r) _targetList.Add(h);
            }
            // Turrets and fight robots stand with the survival hero and are hit with it.
            if (logic.gameMode == 2)
                foreach (var s in SurvivalEquipManager.summonList)
                    if (Alive(s) && GroundSq(s, center) <= _range * _range) _targetList.Add(s);
        }
    }

    public virtual void CheckAllTarget()
    {
        // Damage is dealt from this separate list, so a hit that changes the battle's unit lists
        // doesn't disturb the search loops.
        foreach (var t in _targetList) Settlement(t);
        _targetList.Clear();
    }

    public virtual void Settlement(PersonAI target)
    {
        if (target.database == null || PersonCauseDmg.IsInvincible(target.database)) return;
        // The fixed damage skips CountDmg, so neither a type coefficient nor the hero's "def"
        // changes it.
        float dmg = _atkData != null ? PersonCauseDmg.CountDmg(database!, _atkData, target.gameObject) : _dmg;
        PersonCauseDmg.CauseDmg(target, dmg, _ownerID);
    }

    public virtual Vector3 GetShootDV() => _attackDVDataName.Length > 0 ? database!.GetData<Vector3>(_attackDVDataId) : Vector3.Zero;

    public virtual Vector3 GetShootStartPos() =>
        _muzzleDataName.Length > 0 && database!.GetData<GameObject>(_muzzleDataId) is { IsDestroyed: false } m
            ? m.transform.position : _owner.transform.position;

    private static bool Alive(PersonAI? u) => u != null && !u.IsDestroyed;

    private static float GroundSq(PersonAI target, Vector3 center)
    {
        var o = target.transform.position - center;
        // Height is dropped: an offset of (3, 10, 4) gives 25, which is within a range of 5.
        o.Y = 0f;
        return o.LengthSquared();
    }
}
