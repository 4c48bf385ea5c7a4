/*
 * Runs a bomb weapon whose explosions are queued and answered later by smaller bombs. AddChildData
 * stores an explosion point, and IsActive passes the queued points whose time has come to
 * CreateChildBullet. The two bullet data objects, one for each kind of bomb, are built in the
 * constructor from the cells and kept in step with them by OnChangeUseAtbDic.
 */
using System.Numerics;

namespace APP;

/// <summary>
/// The split grenade: its bombs explode with "atk" and, half a second later, release "gfCount" small bombs with
/// "gfAtk", half the speed and half the radius, round the explosion.
/// </summary>
public class SplitGrenade : Grenade
{
    public const float ChildDelay = 0.5f;
    public const float ChildScale = 0.3f;
    public const string SplitBulletPath = "Prefabs/Particle/hero/6/skill_bullet";

    public string childBulletName;
    public List<SplitGrenadeChildData> childShootData;
    public WeaponShootBulletData childShootBulletData;

    public SplitGrenade(int id) : base(id)
    {
        childBulletName = BulletPath;
        bulletName = SplitBulletPath;
        weaponShootBulletData = CreateWeaponShootBulletData();
        childShootData = new List<SplitGrenadeChildData>();
        childShootBulletData = new WeaponShootBulletData(HeroId, this, 0.5f * Cell(SurvivalAtbType.bulletSpd),
            0.5f * Cell(SurvivalAtbType.atkArea), "", "Prefabs/Particle/hero/6/hit", BulletType.Bomb);
    }

    public override WeaponShootBulletData CreateWeaponShootBulletData() =>
        new(HeroId, this, Cell(SurvivalAtbType.bulletSpd), Cell(SurvivalAtbType.atkArea), "", "Prefabs/Particle/hero/6/skill_hit", BulletType.SpiltBomb);

    public override bool IsActive()
    {
        // DoEvaluate asks IsActive before it looks at the cooldown, so child bombs are released
        // while the weapon is still cooling down.
        if (childShootData is { Count: > 0 }) CreateChildBullet();
        return true;
    }

    public void CreateChildBullet()
    {
        int k = (int)Cell(SurvivalAtbType.gfCount);
        // Every entry gets the same delay, so the list is in time order and the loop can stop at
        // the first entry not yet due.
        while (childShootData.Count > 0 && GameTimer.gameTime > childShootData[0].time)
        {
            var at = childShootData[0].pos;
            for (int i = 0; i < k; i++)
            {
                var u = BattleRandom.OnUnitSphere() * 0.5f;
                WeaponBulletCreate.NewBullet(childBulletName, new Vector3(u.X, 0f, u.Z), at, childShootBulletData, ChildScale);
            }
            childShootData.RemoveAt(0);
        }
    }

    public float GetParentAtk() => Cell(SurvivalAtbType.atk);

    /// <summary>The child bombs' damage; neither kind adds the extra-bullet attack.</summary>
    public override float GetAtk() => Cell(SurvivalAtbType.gfAtk);

    public void AddChildData(Vector3 position) => childShootData.Add(new SplitGrenadeChildData(position));

    /// <summary>
    /// The base constructor already calls this for each cell, before the child bullet data exists,
    /// hence the null checks.
    /// </summary>
    public override void OnChangeUseAtbDic(string name)
    {
        if (name == SurvivalAtbType.atkRange)
        {
            float r = useAtbDic[name].value;
            AtkRangeSqr = r * r;
        }
        else if (name == SurvivalAtbType.bulletSpd && weaponShootBulletData != null)
        {
            weaponShootBulletData._bulletSpeed = useAtbDic[name].value;
            // The child keeps half of the new value: a speed of 12 gives it 6.
            if (childShootBulletData != null) childShootBulletData._bulletSpeed = 0.5f * useAtbDic[name].value;
        }
        else if (name == SurvivalAtbType.atkArea && weaponShootBulletData != null)
        {
            weaponShootBulletData._range = useAtbDic[name].value;
            if (childShootBulletData != null) childShootBulletData._range = 0.5f * useAtbDic[name].value;
        }
    }
}
