/*
 * Holds the state and helpers the boss's skill actions are built on. The constructor picks the
 * gate and fetches the agent and animator, and Activate resolves the database ids that ReadTarget
 * and CountDamage later read with, so it has to run before either. A skill calls CountDamage in
 * Enter to fix its damage and then Hit during Execute. The agent and animator may be missing, and
 * the helpers then do nothing.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>What the boss skills share: their cooldown, the boss's agent and animator, the target and the hit.</summary>
public abstract class BossSkillAction : BTAction
{
    public const string SkillAnimation = "Skill";
    public const int SkillLayer = 1;

    protected CheckCD _cd;
    protected GameObject _parent;
    protected NavMeshAgent? _agent;
    protected Animator? _animator;
    protected float _time;
    /// <summary>
    /// Game time at which the current run or phase is over; the skills set it themselves.
    /// </summary>
    protected float _evaluated;
    protected string _targetDBName;
    protected int _targetDBId;
    protected GameObject? _target;
    protected int _dmgDBId;
    protected float _dmg;
    protected int _atkTypeDBId;
    protected ATKType _atkType;
    protected bool _countAtkType;
    /// <summary>
    /// Added share of the attack value: 0.5 means one and a half times.
    /// </summary>
    protected float _dmgIncrease;
    protected int _id;

    /// <summary>
    /// With no precondition the cooldown alone gates the action. One that is passed in replaces it,
    /// so it must include the cooldown if that is still to count.
    /// </summary>
    protected BossSkillAction(GameObject parent, CheckCD cd, string targetDBName, int id, BTPrecondition? precondition)
        : base(precondition ?? cd)
    {
        _parent = parent;
        _cd = cd;
        _targetDBName = targetDBName ?? "";
        _id = id;
        _agent = parent.GetComponent<NavMeshAgent>();
        _animator = parent.GetComponent<Animator>();
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _cd.Activate(database);
        // An empty name means a skill without a target; ReadTarget then gives null.
        if (_targetDBName.Length > 0) _targetDBId = database.GetDataId(_targetDBName);
        _dmgDBId = database.GetDataId(GameDefine.ATK);
        _atkTypeDBId = database.GetDataId(GameDefine.ATKType);
    }

    protected bool Alive => _parent != null && !_parent.IsDestroyed;

    /// <summary>
    /// Reads the target afresh on each call, since the database entry can change or its object be
    /// destroyed between frames. _target may be used without a null check only after this returned
    /// non-null in the same frame.
    /// </summary>
    protected GameObject? ReadTarget()
    {
        _target = _targetDBName.Length > 0 ? database!.GetData<object>(_targetDBId) as GameObject : null;
        if (_target != null && _target.IsDestroyed) _target = null;
        return _target;
    }

    /// <summary>The damage of this run, fixed at its start.</summary>
    protected void CountDamage()
    {
        // An attack of 100 with an increase of 0.5 gives 150. Later changes to the attack value do
        // not touch a run already started.
        _dmg = (1f + _dmgIncrease) * database!.GetData<int>(_dmgDBId);
        _atkType = database.GetData<ATKType>(_atkTypeDBId);
        _countAtkType = GameLogic.Instance.gameMode == 1;
    }

    /// <summary>A hit on a unit: with the attack-type factor in the gate, raw elsewhere; the boss is the source.</summary>
    protected void Hit(PersonAI target)
    {
        if (target == null || target.IsDestroyed || target.database == null) return;
        float dmg = _countAtkType ? PersonCauseDmg.CountDmg(_dmg, _atkType, target) : _dmg;
        PersonCauseDmg.CauseDmg(target, dmg, _id);
    }

    protected void Hit(GameObject target)
    {
        if (target.GetComponent<PersonAI>() is { } unit) Hit(unit);
    }

    protected void Play(string state)
    {
        // The 0 starts the state from its beginning, even if it is already playing.
        if (_animator != null) _animator.Play(state, SkillLayer, 0f);
    }

    protected void StopAgent()
    {
        // Its own position as destination stops the boss, while the agent stays enabled and keeps
        // its speed.
        if (_agent != null && _agent.enabled) _agent.SetDestination(_parent.transform.position);
    }

    /// <summary>The boss turned to the yaw of a ground direction (90 − its angle).</summary>
    protected void Face(Vector3 dir)
    {
        // A purely vertical or zero direction has no yaw; Atan2 would return 0 and snap the boss
        // to yaw 90.
        if (dir.X == 0f && dir.Z == 0f) return;
        // Direction +Z has angle 90 and gives yaw 0; direction +X has angle 0 and gives yaw 90.
        _parent.transform.localEulerAngles = new Vector3(0f, 90f - MathF.Atan2(dir.Z, dir.X) * Mathf.Rad2Deg, 0f);
    }

    protected static void PlayParticles(GameObject? go, bool play)
    {
        if (go == null || go.IsDestroyed) return;
        foreach (var p in go.GetComponentsInChildren<ParticleEmitter>())
            if (play) p.Play();
            else p.Stop();
    }

    /// <summary>Every hero (and outside the gate every survival summon) within √(rangeSqr) of the boss.</summary>
    protected IEnumerable<PersonAI> UnitsNear(float rangeSqr)
    {
        var at = _parent.transform.position;
        // Walks a copy, because the caller hits units between steps and a change to the list would
        // break the enumeration. Each distance is tested only when the caller asks for the next
        // unit.
        foreach (var h in GameLogic.Instance.playerList.ToArray())
            if (h != null && !h.IsDestroyed && Vector3.DistanceSquared(h.transform.position, at) < rangeSqr) yield return h;
        if (GameLogic.Instance.gameMode == 1) yield break;
        foreach (var s in SurvivalEquipManager.summonList.ToArray())
            if (s != null && !s.IsDestroyed && Vector3.DistanceSquared(s.transform.position, at) < rangeSqr) yield return s;
    }

    /// <summary>
    /// Depth first, starting with the root itself; the first match wins, and null means there is
    /// none.
    /// </summary>
    protected static Transform? FindDeep(Transform root, string name)
    {
        if (root.name == name) return root;
        for (int i = 0; i < root.childCount; i++)
            if (FindDeep(root.GetChild(i), name) is { } t) return t;
        return null;
    }
}
