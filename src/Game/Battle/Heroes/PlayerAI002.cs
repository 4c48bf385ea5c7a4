/*
 * Supplies a single muzzle, a cone strike and a timed skill to the hero's behaviour tree. InitDB
 * stores the muzzle that GetShootAction later names by its database key, so it has to run before
 * the shot is used.
 */
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>Hero 2, the behaviour of every squad hero: a shotgun cone with knock-back, and a skill from its row alone.</summary>
[LuaExpose("APP")]
public class PlayerAI002 : PlayerAI
{
    public const string MuzzleName = "Bip001 L Weapon";

    protected override void InitDB()
    {
        base.InitDB();
        var model = transform.childCount > 0 ? transform.GetChild(0) : null;
        // The direct path is tried first and the deep search only when that finds nothing; a hero
        // without a child model skips both.
        var muzzle = model == null ? null : model.Find(MuzzleName) ?? FindDeep(model, MuzzleName);
        if (muzzle == null)
            Debug.LogError("PlayerAI002: model \"" + (model?.name ?? gameObject.name) + "\" has no \"" + MuzzleName + "\"; the hero shoots from its feet");
        // The entry is never null: without the bone the hero's own object stands in, and shots
        // start at its position.
        database!.SetData(GameDefine.Muzzle, (muzzle ?? transform).gameObject);
        if (model != null) AddModelRenderers(model);
    }

    public override void Recovery() => base.Recovery();

    /// <summary>
    /// The knock-back distance is fixed when this node is built, whereas PlayerAoeShotgun reads the
    /// attack range again at each strike.
    /// </summary>
    public override BTNode GetShootAction() =>
        new PlayerAoeShotgun(GetSelfAtbWithSci("repelDistance"), this, faceDV, GameDefine.Muzzle, Attack(), GameDefine.EnemyTag, "shotgun", checkAttackCD);

    public override PlayerUseSkill GetSkillAction() =>
        new(gameObject, _skillTypeList, _skillValueList, new List<string> { "Skill_02" }, GameDefine.AttackAnimationLayer,
            checkSkillCD!, checkSkillDUR!, "", null, null);
}
