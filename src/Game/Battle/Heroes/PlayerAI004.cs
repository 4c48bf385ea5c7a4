/*
 * Builds a complete behaviour tree without an attack node and manages the drones that fight for
 * the hero. In game mode 1 CreateBTTreeNode also makes the lasting drones, summonCount of them.
 * The skill callback adds extra ones at its start, and RemoveUav marks those beyond summonCount as
 * dead at its end. All drones sit in uavList, through which pausing, resuming and recovery are
 * passed on to them.
 */
using System.Globalization;
using System.Numerics;
using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>Hero 4: never shoots itself; it commands drones, more of them while its skill lasts.</summary>
[LuaExpose("APP")]
public class PlayerAI004 : PlayerAI
{
    public const string DroneResource = "Prefabs/Summon/drone";

    public List<UavAI> uavList = new();
    public int summonCount;

    protected override void InitDB()
    {
        base.InitDB();
        var model = transform.childCount > 0 ? transform.GetChild(0) : transform;
        AddModelRenderers(model);
        uavList = new List<UavAI>();
    }

    /// <summary>
    /// Does not call the base method, so every branch the hero needs is added here. They go on the
    /// root from most to least urgent: death, then skill or facing an enemy, following, joystick,
    /// and last the idle loop.
    /// </summary>
    public override void CreateBTTreeNode()
    {
        var root = _root!;
        bool gate = GameLogic.Instance.gameMode == 1;
        var die = new BTParallel(ParallelFunction.And, checkHP);
        die.AddChild(Loop(GameDefine.DEATH_ANIMATION, 0));
        die.AddChild(new PersonDeath(this));
        root.AddChild(die);
        if (gate)
        {
            var skill = new BTSequence(checkSkillCD);
            _skillAction = GetSkillAction();
            skill.AddChild(_skillAction);
            root.AddChild(skill);
        }
        else
        {
            // Outside mode 1 this branch takes the place of the skill: the hero turns to its
            // target while running or standing.
            var s = new BTPrioritySelector(checkInAttackRange);
            var run = new BTParallel(ParallelFunction.Or, checkUseJoyStick);
            run.AddChild(new PlayerSurvivalFaceTo(transform, BTResult.Running));
            run.AddChild(JoystickRun());
            run.AddChild(Loop(GameDefine.RUN_ANIMATION, 0));
            s.AddChild(run);
            var stand = new BTParallel(ParallelFunction.Or);
            stand.AddChild(new PlayerSurvivalFaceTo(transform, BTResult.Running));
            stand.AddChild(Loop(GameDefine.IDLE_ANIMATION, 0));
            s.AddChild(stand);
            root.AddChild(s);
        }
        var follow = new BTParallel(ParallelFunction.Or, checkNeedFollow);
        follow.AddChild(new PlayerDoNav(transform));
        follow.AddChild(Loop(GameDefine.RUN_ANIMATION, 0));
        root.AddChild(follow);
        var joy = new BTParallel(ParallelFunction.Or, checkUseJoyStick);
        joy.AddChild(new PlayerFaceTo(transform, GameDefine.JoyStickAngle, true, BTResult.Ended));
        joy.AddChild(JoystickRun());
        joy.AddChild(Loop(GameDefine.FAST_ANIMATION, 0));
        root.AddChild(joy);
        root.AddChild(Loop(GameDefine.IDLE_ANIMATION, 0));
        // Other modes stop here, so summonCount stays 0 and no drones are made with the tree.
        if (!gate) return;
        ScienceManager.Instance.GetAtbWithSciAtbType(personId, "2", true, out int extra, out _);
        // One drone is given and science code "2" adds to it: an extra of 2 makes 3. RemoveUav
        // later uses this number as the size to shrink back to.
        summonCount = 1 + extra;
        for (int i = 0; i < summonCount; i++) CreateUav();
    }

    public virtual void CreateUav()
    {
        // A missing prefab is logged and leaves uavList as it was, so the list can end up shorter
        // than summonCount.
        var template = Resources.Load(DroneResource);
        var go = template == null ? null : Engine.Object.Instantiate(template, transform.parent);
        if (go == null)
        {
            Debug.LogError("PlayerAI004: no drone \"" + DroneResource + "\"; hero 4 fights without it");
            return;
        }
        // Picks a random point on a level circle of radius 3 around the head position: angle 0
        // gives the offset (3, 0, 0), a quarter turn (0, 0, 3).
        float a = BattleRandom.Range(0f, MathF.PI * 2f);
        go.transform.position = transform.position + headPos + new Vector3(3f * MathF.Cos(a), 0f, 3f * MathF.Sin(a));
        var uav = go.AddComponent<UavAI>();
        uavList.Add(uav);
        uav.InitData(this);
        uav.BTTreeInit();
        // Set last, once the drone has its owner's data and its tree, so it does not run half
        // built.
        uav.isRunning = true;
    }

    public virtual void RemoveUav()
    {
        // Flags from the newest backwards and spares the first summonCount. With 2 lasting drones
        // and 5 in the list, indexes 4, 3 and 2 are flagged. This loop only sets the flag and
        // leaves the entries in the list.
        for (int i = uavList.Count - 1; i >= summonCount && i >= 0; i--) uavList[i].database!.SetData(UavAI.IsDeath, true);
    }

    public override PlayerUseSkill GetSkillAction() =>
        new(gameObject, _skillTypeList, _skillValueList, new List<string> { "Skill02" }, GameDefine.AttackAnimationLayer,
            checkSkillCD!, checkSkillDUR!, "", (_, start) =>
            {
                if (!start)
                {
                    RemoveUav();
                    return;
                }
                // The whole value must be one integer, held between 0 and 16: "3" gives 3, "40"
                // gives 16, "-1" and the unreadable "2.5" give 0.
                int n = int.TryParse(_skillValueList.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? Math.Clamp(v, 0, 16) : 0;
                for (int i = 0; i < n; i++) CreateUav();
            }, null);

    public override void OnPause()
    {
        base.OnPause();
        // Loops over a copy, so a change to uavList during the calls cannot break the enumeration.
        foreach (var u in uavList.ToArray()) u.Pause();
    }

    public override void OnResume()
    {
        base.OnResume();
        foreach (var u in uavList.ToArray()) u.Resume();
    }

    public override void Recovery()
    {
        // Runs backwards so that a drone leaving the list during its own Recovery does not shift
        // those still to be visited. The drones go before the hero they belong to.
        for (int i = uavList.Count - 1; i >= 0; i--) uavList[i].Recovery();
        uavList.Clear();
        base.Recovery();
    }
}
