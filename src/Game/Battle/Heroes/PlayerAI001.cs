/*
 * Builds this hero's part of the behaviour tree from shoot, skill and movement nodes. InitDB first
 * stores the gun list under GameDefine.Muzzle, the entry where the shooting code of these heroes
 * keeps its muzzles. GetShootAction and GetSkillAction return their nodes to the caller, while
 * GetUsingSkill hangs its own branch on _root, gated by the database flag IsUseSkill.
 */
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>Hero 1: two guns firing by turns; while its skill lasts it blasts the area around itself instead.</summary>
[LuaExpose("APP")]
public class PlayerAI001 : PlayerAI
{
    public const string ModelName = "Character01_Solider_Model";
    public const string HitOfSkill = "Prefabs/Particle/hero/1/hit";

    protected override void InitDB()
    {
        base.InitDB();
        var muzzles = new List<GameObject>();
        foreach (var name in new[] { ModelName + "/left_muzzle", ModelName + "/right_muzzle" })
        {
            // A missing muzzle is only logged, so the stored list can hold two, one or no guns,
            // and its order is left before right.
            var t = transform.Find(name);
            if (t != null) muzzles.Add(t.gameObject);
            else Debug.LogError("PlayerAI001: the model has no " + name + "; that gun does not fire");
        }
        database!.SetData(GameDefine.Muzzle, muzzles);
        if (transform.Find(ModelName) is { } model) AddModelRenderers(model);
    }

    public override BTNode GetShootAction()
    {
        // The science value of code "12" is read once, when the node is built, and travels in the
        // bullet data; a later change needs a new node to take effect.
        ScienceManager.Instance.GetAtbWithSciAtbType(personId, "12", true, out int pass, out _);
        var shot = new ShootBulletData(this, GameDefine.EnemyTag, GetSelfAtbWithSci("bulletSPD"), faceDV, HeroFolder + "/bullet",
            HeroFolder + "/launch", HeroFolder + "/hit", BulletType.Normal, pass);
        return new PlayerShootByTurns(shot, Attack(), "suncha", checkAttackCD);
    }

    public override PlayerUseSkill GetSkillAction() =>
        new(gameObject, _skillTypeList, _skillValueList, new List<string> { GameDefine.SKILL_ANIMATION, "Skill01 0" }, GameDefine.SkillAnimationLayer,
            checkSkillCD!, checkSkillDUR!, HeroFolder + "/skill", null, new List<string> { "suncha_skill_gun", "suncha_skill_bg" });

    public override void GetUsingSkill()
    {
        // The running branch comes first and needs the joystick; the standing one has no
        // precondition and is the fallback, so it must stay last.
        var node = new BTPrioritySelector(new BTPreconditionBool(GameDefine.IsUseSkill, true));
        var run = new BTParallel(ParallelFunction.Or, checkUseJoyStick);
        run.AddChild(JoystickRun());
        run.AddChild(new PlayerAoe(this, Attack(), GameDefine.EnemyTag, HitOfSkill, checkAttackCD));
        node.AddChild(run);
        var stand = new BTParallel(ParallelFunction.Or);
        // This is a second PlayerAoe, but it holds the same checkAttackCD as the one in the
        // running branch, so both blasts are paced by one cooldown.
        stand.AddChild(new PlayerAoe(this, Attack(), GameDefine.EnemyTag, HitOfSkill, checkAttackCD));
        node.AddChild(stand);
        _root!.AddChild(node);
    }
}
