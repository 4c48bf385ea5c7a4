/*
 * Builds bomb attacks whose throwing animation is kept apart from the leg movement.
 * GetAttackBTTreeNode makes one throwing selector and shares it between the running and standing
 * branches, with different triggers for game mode 1 and the others. GetUseSkill adds a branch of
 * its own that parses the skill values, raises damage through the database for the throw and
 * resets the skill cooldown after it. BlastRange sizes the ordinary bomb, while the skill's bomb
 * takes its size from the skill values.
 */
using System.Globalization;
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>Hero 6: bombs 15 frames after the throw starts, and a skill that throws one big bomb at once.</summary>
[LuaExpose("APP")]
public class PlayerAI006 : PlayerAI
{
    public const string MuzzleName = "Character12_Bowling_Model/Bip001 R Hand";
    public const int BombDelayFrames = 15;

    protected override void InitDB()
    {
        base.InitDB();
        var model = transform.childCount > 0 ? transform.GetChild(0) : transform;
        // Tried in order: the exact path, a right hand anywhere in the model, then the left weapon
        // bone. If all three fail, the hero's own object is used.
        var muzzle = transform.Find(MuzzleName) ?? FindDeep(model, "Bip001 R Hand") ?? FindDeep(model, "Bip001 L Weapon");
        if (muzzle == null) Debug.LogError("PlayerAI006: the model has no \"" + MuzzleName + "\"; bombs leave from its feet");
        database!.SetData(GameDefine.Muzzle, (muzzle ?? transform).gameObject);
        // Starts the flag at false; the throwing branch in GetAttackBTTreeNode plays only while it
        // is true.
        if (GameLogic.Instance.gameMode == 2) database.SetData(GameDefine.SurvivalPlayAtkAni, false);
        AddModelRenderers(model);
    }

    /// <summary>The blast range of a bomb: (1 + p) × (f + 2) with the hero's science sums of code "10".</summary>
    public float BlastRange()
    {
        ScienceManager.Instance.GetAtbWithSciAtbType(personId, "10", true, out int f, out float p);
        // Without science the range is 2; with f = 1 and p = 0.5 it is 1.5 × 3 = 4.5.
        return (1f + p) * (f + 2);
    }

    public override BTNode GetShootAction()
    {
        // BlastRange is taken here once, so the node keeps this blast size for as long as it
        // lives.
        var shot = new ShootBulletData(this, GameDefine.EnemyTag, GetSelfAtbWithSci("bulletSPD"), BlastRange(), faceDV, HeroFolder + "/bullet",
            "", HeroFolder + "/hit", BulletType.Bomb);
        return new PlayerShoot(shot, Attack(), "grenade_throw", checkAttackCD, BombDelayFrames);
    }

    public override void GetAttackBTTreeNode()
    {
        bool gate = GameLogic.Instance.gameMode == 1;
        var u = new BTPrioritySelector();
        if (gate)
        {
            // Mode 1 throws for real: the attack cooldown opens the branch, and the animation runs
            // beside the shoot node.
            var throwing = new BTParallel(ParallelFunction.Or, checkAttackCD);
            throwing.AddChild(Loop(GameDefine.ATTACK_ANIMATION, 1));
            throwing.AddChild(GetShootAction());
            u.AddChild(throwing);
        }
        else
        {
            // In other modes this branch only plays the throw when the database flag asks for it;
            // no shoot node is added in this method.
            var throwing = new BTParallel(ParallelFunction.Or, new BTPreconditionBool(GameDefine.SurvivalPlayAtkAni, true));
            throwing.AddChild(new PlayerSurvivalPlayAtkAni(gameObject, 0.5f, null));
            u.AddChild(throwing);
        }
        // Last in the selector, so it replaces the throw when that is not active. It uses index 1
        // like the attack loop, while run and idle use 0, so the movement animation is not
        // disturbed.
        u.AddChild(Loop(GameDefine.NONE_ANIMATION, 1));
        var m = new BTPrioritySelector();
        var run = new BTParallelFlexible(checkUseJoyStick);
        run.AddChild(JoystickRun());
        run.AddChild(Loop(GameDefine.RUN_ANIMATION, 0));
        // The same selector instance also goes under the standing branch, so a throw does not
        // belong to either way of moving.
        run.AddChild(u);
        m.AddChild(run);
        var stand = new BTParallelFlexible();
        stand.AddChild(Loop(GameDefine.IDLE_ANIMATION, 0));
        stand.AddChild(u);
        m.AddChild(stand);
        // Mode 1 needs an enemy in range before the hero turns, moves or throws in this branch. In
        // other modes it has no precondition.
        var node = gate ? new BTParallel(ParallelFunction.Or, checkInAttackRange) : new BTParallel(ParallelFunction.Or);
        node.AddChild(gate ? new PlayerFaceTo(transform, faceAngle, false, BTResult.Running) : new PlayerSurvivalFaceTo(transform, BTResult.Running));
        node.AddChild(m);
        _root!.AddChild(node);
    }

    public override void GetUseSkill()
    {
        var v = _skillValueList.Split(',');
        // The first value is cut to a whole number between 0 and 1000: "3.7" gives 3, "5000" gives
        // 1000, and text, NaN or infinity gives 0. Values are split at commas, so the decimal sign
        // has to be a point.
        int blast = v.Length > 0 && float.TryParse(v[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float r) && float.IsFinite(r) ? (int)Math.Clamp(r, 0f, 1000f) : 0;
        float raise = v.Length > 1 && float.TryParse(v[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float k) ? k : 0f;
        // A short list is reported but does not stop the build: the raise is then 0 and the branch
        // is still added.
        if (v.Length < 2) Debug.LogError("PlayerAI006: skill values \"" + _skillValueList + "\" want a blast range and a damage raise");
        // Both must hold, a ready skill cooldown and an enemy in range, so the big bomb is not
        // spent on empty ground.
        var node = new BTParallel(ParallelFunction.Or, new BTPrecondition2(checkSkillCD!, checkInAttackRange!, BTPrecondition2Param.And));
        // The first callback writes the damage raise, the second puts it back to 0 and resets the
        // cooldown. Without that second step the raise would stay in the database for ordinary
        // bombs too.
        node.AddChild(new PlaySkillAnimation(gameObject, "Skill", 1,
            () => database!.SetData(PlayerSkill.ATKSkillIncrease, raise),
            () =>
            {
                database!.SetData(PlayerSkill.ATKSkillIncrease, 0f);
                checkSkillCD!.ResetCD(1f);
            }));
        var shot = new ShootBulletData(this, GameDefine.EnemyTag, GetSelfAtbWithSci("bulletSPD"), blast, faceDV, HeroFolder + "/skill_bullet",
            "", HeroFolder + "/skill_hit", BulletType.Bomb);
        // No cooldown and no frame delay are given, because the branch's own precondition already
        // decides when to throw.
        node.AddChild(new PlayerShoot(shot, Attack(), "grenade_throw", null, 0));
        _root!.AddChild(node);
    }
}
