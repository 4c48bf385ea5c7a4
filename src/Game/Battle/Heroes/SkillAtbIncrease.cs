using Engine;

namespace APP;

/// <summary>Sets a blackboard float to the skill's value while the skill lasts, and to 0 after.</summary>
public class SkillAtbIncrease : PlayerSkill
{
    protected string _dbName;
    protected Database? database;

    public SkillAtbIncrease(GameObject target, float value, string dbName, Action<GameObject, bool>? action) : base(target, value, action)
    {
        _dbName = dbName;
        database = target.GetComponent<Database>();
    }

    public override void Use()
    {
        base.Use();
        database?.SetData(_dbName, _value);
    }

    public override void End()
    {
        base.End();
        database?.SetData(_dbName, 0f);
    }
}
