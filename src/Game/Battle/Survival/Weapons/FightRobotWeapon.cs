using Engine;

namespace APP;

/// <summary>The fight robot (artifact 142, from drones or turrets): robots that follow the hero, fight and blast.</summary>
public class FightRobotWeapon : SummonWeapon
{
    public const int RobotId = 142;
    public const string Prefab = "Prefabs/Summon/fightRobot";
    public const string Bullet = "Prefabs/Particle/summon/fightRobot/bullet";

    public FightRobotWeapon(int id) : base(id)
    {
        EndCD();
    }

    public override string GetBulletName() => Bullet;
    public override Template? FindSummonPrefabs() => Resources.Load(Prefab);

    public override void CreateSummon()
    {
        var hero = Hero;
        if (hero == null) return;
        var at = GetPointInScene(hero.transform.position + RandomOffset());
        var robot = MakeSummon<FightRobotAI>(at, PlayerGroup, true);
        robot?.navMeshAgent?.Warp(at);
    }

    /// <summary>Live robots also take a new melee area, so upgrades reach them.</summary>
    public override void OnSummonCellChanged(string name)
    {
        base.OnSummonCellChanged(name);
        if (name == SurvivalAtbType.atkArea) TellSummons(name);
    }
}
