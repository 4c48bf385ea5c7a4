/*
 * Gives the hero a single-muzzle penetrating shot and, while IsUseSkill is set, a separate branch
 * that fires a beam. InitDB stores the muzzle both attacks name by key. GetUsingSkill arranges the
 * skill branch as three fallbacks: fire at an enemy in reach, else follow the joystick, else idle.
 * Recovery also clears away the bullets this hero still owns.
 */
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>Hero 5: a sniper with penetrating bullets whose skill turns the attack into a wide beam.</summary>
[LuaExpose("APP")]
public class PlayerAI005 : PlayerAI
{
    public const string MuzzleName = "Bip001 L Weapon";
    public const int BasePenetration = 4;

    protected override void InitDB()
    {
        base.InitDB();
        var model = transform.childCount > 0 ? transform.GetChild(0) : null;
        var muzzle = model == null ? null : model.Find(MuzzleName) ?? FindDeep(model, MuzzleName);
        if (muzzle == null)
            Debug.LogError("PlayerAI005: model \"" + (model?.name ?? gameObject.name) + "\" has no \"" + MuzzleName + "\"; the hero shoots from its feet");
        // Falls back to the hero's own object, so both the shot and the beam find an entry.
        database!.SetData(GameDefine.Muzzle, (muzzle ?? transform).gameObject);
        if (model != null) AddModelRenderers(model);
    }

    public override BTNode GetShootAction()
    {
        ScienceManager.Instance.GetAtbWithSciAtbType(personId, "12", true, out int pass, out _);
        // Science code "12" adds to the base of 4, so a value of 2 passes 6 to the bullet data.
        // Both the sum and the bullet speed are fixed when the node is built.
        var shot = new ShootBulletData(this, GameDefine.EnemyTag, GetSelfAtbWithSci("bulletSPD"), faceDV, HeroFolder + "/bullet",
            HeroFolder + "/launch", HeroFolder + "/hit", BulletType.Penetrating, BasePenetration + pass);
        return new PlayerShoot(shot, Attack(), "sniper", checkAttackCD, 0);
    }

    /// <summary>
    /// The callback ignores its arguments and ends the attack cooldown whenever it is called, at
    /// the skill's start as well as its end, so neither attack waits out time left by the other.
    /// </summary>
    public override PlayerUseSkill GetSkillAction() =>
        new(gameObject, _skillTypeList, _skillValueList, new List<string> { "Skill" }, GameDefine.SkillAnimationLayer,
            checkSkillCD!, checkSkillDUR!, HeroFolder + "/skill", (_, _) => checkAttackCD?.EndCD(), null);

    public override void GetUsingSkill()
    {
        var node = new BTPrioritySelector(new BTPreconditionBool(GameDefine.IsUseSkill, true));
        // The beam's reach is fixed when the tree is built.
        var reach = new CheckInAttackRange<PersonAI>(2f * GetSelfAtbWithSci(GameDefine.ATKRange), transform, GameLogic.Instance.enemyList, "", faceDV, faceAngle);
        // The gate uses twice the attack range, so a range of 5 lets the hero engage at 10. With
        // nobody that near, the selector passes on to the joystick and idle branches below.
        var aim = new BTPrioritySelector(reach);
        // One beam node is shared by the running and standing branches, so its state carries over
        // when the hero starts or stops moving.
        var b = new BTParallelFlexible();
        b.AddChild(new PlayerAoeHyperBeam(this, faceDV, GameDefine.Muzzle, Attack(), GameDefine.EnemyTag, checkAttackCD));
        var run = new BTParallel(ParallelFunction.Or, checkUseJoyStick);
        run.AddChild(JoystickRun());
        run.AddChild(Loop(GameDefine.RUN_ANIMATION, 0));
        run.AddChild(b);
        aim.AddChild(run);
        var stand = new BTParallel(ParallelFunction.Or);
        stand.AddChild(Loop(GameDefine.IDLE_ANIMATION, 0));
        stand.AddChild(b);
        aim.AddChild(stand);
        node.AddChild(aim);
        // Reached when no enemy is in reach: no beam here, and the hero faces where the joystick
        // points instead of at a target.
        var joy = new BTParallel(ParallelFunction.Or, checkUseJoyStick);
        joy.AddChild(new PlayerFaceTo(transform, GameDefine.JoyStickAngle, true, BTResult.Ended));
        joy.AddChild(JoystickRun());
        joy.AddChild(Loop(GameDefine.RUN_ANIMATION, 0));
        node.AddChild(joy);
        var idle = new BTParallel(ParallelFunction.Or);
        idle.AddChild(Loop(GameDefine.IDLE_ANIMATION, 0));
        node.AddChild(idle);
        _root!.AddChild(node);
    }

    public override void Recovery()
    {
        base.Recovery();
        var bullets = GameLogic.Instance.bulletList;
        if (bullets == null) return;
        // Deleting a bullet may shorten the list, by more than one entry too, hence the backward
        // walk and the repeated bounds test. If the list drops from 5 to 2 entries at index 4,
        // indexes 3 and 2 are skipped and 1 is still checked.
        for (int i = bullets.Count - 1; i >= 0; i--)
            if (i < bullets.Count && bullets[i] is { } b && !b.IsDestroyed && b._owner == this) b.Delete();
    }
}
