/*
 * Ties aiming and beam together through one database entry, TargetEnemy: the range check and the
 * ray's shot data are both given its name. InitDB creates the entry empty, then CreateBTTreeNode
 * installs the range check before the base class builds the tree. GetAttackBTTreeNode keeps the
 * base attack tree in game mode 1 and builds a tree of facing and moving in the others.
 * PlaySkillParticle is handed to the skill node as a callback and tracks each shield by its object
 * name.
 */
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>Hero 3: twin beams at the nearest enemy in range; its skill shows a shield on every hero it reaches.</summary>
[LuaExpose("APP")]
public class PlayerAI003 : PlayerAI
{
    public const string TargetEnemy = "targetEnemy";
    public const string ShieldName = "shield";
    public const string ShieldEffect = "Prefabs/Particle/common/buff/shield";

    /// <summary>
    /// Bone path from the model's root to one weapon, with {0} replaced by the side: "L" gives a
    /// path ending in "Bip001 L Forearm/Bip001 L Hand/Bip001 L Weapon".
    /// </summary>
    private static readonly string[] ArmBones = { "Bip001", "Bip001 Pelvis", "Bip001 Spine", "Bip001 Neck", "Bip001 {0} Clavicle",
        "Bip001 {0} UpperArm", "Bip001 {0} Forearm", "Bip001 {0} Hand", "Bip001 {0} Weapon" };

    protected override void InitDB()
    {
        base.InitDB();
        var model = transform.childCount > 0 ? transform.GetChild(0) : transform;
        var muzzles = new List<GameObject>();
        foreach (var side in new[] { "L", "R" })
        {
            string path = string.Join("/", ArmBones.Select(b => string.Format(b, side)));
            // A rig without the full bone chain still fires from a bone of that name wherever it sits.
            var t = model.Find(path) ?? FindDeep(model, "Bip001 " + side + " Weapon");
            if (t != null) muzzles.Add(t.gameObject);
            else Debug.LogError("PlayerAI003: model \"" + model.name + "\" has no \"Bip001 " + side + " Weapon\"; that beam is not drawn");
        }
        database!.SetData(GameDefine.Muzzle, muzzles);
        // The entry exists with no target before the tree is built, so the nodes that share it
        // start from "nobody aimed at".
        database.SetData(TargetEnemy, (GameObject?)null);
        AddModelRenderers(model);
    }

    public override void CreateBTTreeNode()
    {
        // Must come before the base call. GetAttackBTTreeNode passes the field's current value to
        // its selector, so a check assigned afterwards would not be the one that node holds.
        checkInAttackRange = new CheckInAttackRange<PersonAI>(transform, GameLogic.Instance.enemyList, TargetEnemy, faceDV, faceAngle);
        base.CreateBTTreeNode();
    }

    public override void GetAttackBTTreeNode()
    {
        // Mode 1 uses the base tree. The tree built below for other modes holds no shoot node,
        // only facing, movement and animation, and it applies only while checkInAttackRange
        // passes.
        if (GameLogic.Instance.gameMode == 1)
        {
            base.GetAttackBTTreeNode();
            return;
        }
        var s = new BTPrioritySelector(checkInAttackRange);
        var run = new BTParallel(ParallelFunction.Or, checkUseJoyStick);
        run.AddChild(new PlayerSurvivalFaceTo(transform, BTResult.Running));
        run.AddChild(JoystickRun());
        run.AddChild(Loop(GameDefine.RUN_ANIMATION, 0));
        s.AddChild(run);
        // Fallback when the joystick is idle: it has no precondition, so it has to follow the
        // running branch.
        var stand = new BTParallel(ParallelFunction.Or);
        stand.AddChild(new PlayerSurvivalFaceTo(transform, BTResult.Running));
        stand.AddChild(Loop(GameDefine.IDLE_ANIMATION, 0));
        s.AddChild(stand);
        _root!.AddChild(s);
    }

    public override BTNode GetShootAction()
    {
        // In the place where heroes 1 and 5 pass a bullet prefab, the ray gets the TargetEnemy
        // key. It must stay the same key as in CreateBTTreeNode, or the beam loses its target.
        var shot = new ShootBulletData(this, GameDefine.EnemyTag, GetSelfAtbWithSci("bulletSPD"), faceDV, TargetEnemy,
            HeroFolder + "/launch", HeroFolder + "/hit", BulletType.Ray, 0);
        return new PlayerShootRay(shot, Attack(), "ray_shoot", "ray_hit", checkAttackCD);
    }

    public override PlayerUseSkill GetSkillAction() =>
        new(gameObject, _skillTypeList, _skillValueList, new List<string> { "Skill01" }, GameDefine.AttackAnimationLayer,
            checkSkillCD!, checkSkillDUR!, "", PlaySkillParticle, null);

    /// <summary>The shield on a hero the skill reaches: made once at the start, taken off at the end.</summary>
    public virtual void PlaySkillParticle(GameObject obj, bool isStart)
    {
        if (obj == null || obj.IsDestroyed) return;
        var shield = obj.transform.Find(ShieldName);
        if (isStart)
        {
            // A second start while the shield is still there adds nothing, so one hero never
            // carries two from this method.
            if (shield != null) return;
            var go = PoolManager.Get(ShieldEffect, obj.transform.position + new System.Numerics.Vector3(0, 1.5f, 0), obj.transform, false);
            // The name is what the lookup above finds. Without it a repeated start would stack
            // shields and the end call would find none to remove.
            if (go != null) go.name = ShieldName;
        }
        else if (shield != null) GameObject.DestroyImmediate(shield.gameObject);
    }
}
