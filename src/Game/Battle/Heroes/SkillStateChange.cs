/*
 * Use and End share Apply: for a single unit it writes the flag under _dbName to the database
 * found at construction, for a side to each listed unit's own, and then passes the unit and the
 * flag to the callback.
 */
using Engine;

namespace APP;

/// <summary>Raises a bool key (invincibility) on the user, the other unit, or every unit of a side, and lowers it at the end.</summary>
public class SkillStateChange : PlayerSkill
{
    protected string _dbName;
    protected Database? database;
    protected TargetType _type;

    public SkillStateChange(GameObject target, string dbName, TargetType type, Action<GameObject, bool>? action) : base(target, 0f, action)
    {
        _dbName = dbName;
        _type = type;
        if (type is TargetType.Self or TargetType.Other) database = target.GetComponent<Database>();
    }

    public override void Use()
    {
        base.Use();
        Apply(true);
    }

    public override void End()
    {
        base.End();
        Apply(false);
    }

    private void Apply(bool flag)
    {
        if (_type is TargetType.Self or TargetType.Other)
        {
            database?.SetData(_dbName, flag);
            _action?.Invoke(_target, flag);
            return;
        }
        string tag = _type == TargetType.SelfTeam ? GameDefine.PlayerTag : GameDefine.EnemyTag;
        var logic = GameLogic.Instance;
        // The side is picked relative to the target: SelfTeam tests for the player tag and
        // OtherTeam for the enemy tag, so a player-tagged target with OtherTeam fails the match
        // and gets enemyList. Walking an array copy lets a callback change the lists meanwhile.
        IEnumerable<PersonAI> list = _target != null && !_target.IsDestroyed && _target.tag == tag
            ? logic.playerList.ToArray() : logic.enemyList.ToArray();
        foreach (var unit in list)
        {
            if (unit == null || unit.IsDestroyed || unit.database == null) continue;
            unit.database.SetData(_dbName, flag);
            _action?.Invoke(unit.gameObject, flag);
        }
    }
}
