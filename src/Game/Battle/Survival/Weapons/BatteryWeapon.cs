/*
 * Supplies the turret's prefab, bullet and launch effects to the summon logic of its base class,
 * places each turret at a random offset from the hero, and gives up its slot to a FightRobotWeapon
 * when its id becomes the robot's.
 */
using Engine;

namespace APP;

/// <summary>The turret line (114–121): turrets round the hero every "cd", each living "duration" seconds.</summary>
public class BatteryWeapon : SummonWeapon
{
    public const string Prefab = "Prefabs/Summon/battery";
    public const string Bullet = "Prefabs/Particle/hero/4/bullet";
    public const string Launch = "Prefabs/Particle/hero/4/launch";

    public BatteryWeapon(int id) : base(id)
    {
        EndCD();
    }

    public override string GetBulletName() => Bullet;
    public override string GetLaunchName() => Launch;
    public override Template? FindSummonPrefabs() => Resources.Load(Prefab);

    public override void CreateSummon()
    {
        var hero = Hero;
        if (hero == null) return;
        MakeSummon<BatteryAI>(GetPointInScene(hero.transform.position + RandomOffset()), PlayerGroup, true);
    }

    public override void OnSummonCellChanged(string name)
    {
        base.OnSummonCellChanged(name);
        // shotSpeed is a separate copy of the cell, so it has to be refreshed on each change.
        if (name == SurvivalAtbType.bulletSpd) shotSpeed = useAtbDic[name].value;
    }

    public override void ChangeID(int id)
    {
        if (id == FightRobotWeapon.RobotId)
        {
            // Clears this weapon before the robot takes its slot, and returns so that the base
            // never applies the robot's id here.
            Clear();
            SwapInSlot(new FightRobotWeapon(id));
            return;
        }
        base.ChangeID(id);
    }
}
