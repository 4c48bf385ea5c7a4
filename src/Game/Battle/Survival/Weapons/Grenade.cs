using System.Numerics;

namespace APP;

/// <summary>
/// The grenade line: throws "bulletCount" bombs in random ground directions and lengths. As main weapon it first
/// plays the hero's throw and throws once the animation is over.
/// </summary>
public class Grenade : ShootWeapon
{
    public const int SplitId = 153;
    public const string BulletPath = "Prefabs/Particle/hero/6/bullet";
    public const float BombScale = 0.5f;
    /// <summary>Shortest throw: a bomb at rest would hover by the hero for good.</summary>
    public const float MinThrow = 0.2f;
    /// <summary>Battle seconds a throw waits for the hero's animation before it goes anyway.</summary>
    public const float AnimationWait = 1f;

    public int atkAniId;
    public bool isAtkAni;
    private float _aniStart;

    public Grenade(int id) : base(id)
    {
        bulletName = BulletPath;
        ResolveAnimation();
    }

    private void ResolveAnimation()
    {
        atkAniId = Hero?.database?.GetDataId(GameDefine.SurvivalPlayAtkAni) ?? -1;
        isAtkAni = false;
    }

    public override WeaponShootBulletData CreateWeaponShootBulletData() =>
        new(HeroId, this, Cell(SurvivalAtbType.bulletSpd), Cell(SurvivalAtbType.atkArea), "", "Prefabs/Particle/hero/6/hit", BulletType.Bomb);

    public override bool IsActive() => true;

    public override void Trigger()
    {
        var db = Hero?.database;
        if (!isMainWeapon || db == null || atkAniId < 0)
        {
            PlayLaunchSound();
            Shoot();
            return;
        }
        if (!isAtkAni)
        {
            isAtkAni = true;
            _aniStart = GameTimer.gameTime;
            PlayLaunchSound();
            db.SetData<object>(atkAniId, true);
            return;
        }
        if (db.GetData<bool>(atkAniId) && GameTimer.gameTime - _aniStart < AnimationWait) return;
        db.SetData<object>(atkAniId, false);
        isAtkAni = false;
        Shoot();
    }

    public void Shoot()
    {
        int n = (int)Cell(SurvivalAtbType.bulletCount);
        var hero = Hero?.transform.position ?? Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var dv = GetShootDV();
            WeaponBulletCreate.NewBullet(bulletName, dv, hero + dv + new Vector3(0, 1.5f, 0), weaponShootBulletData!, BombScale);
        }
        ResetCD();
    }

    /// <summary>A random ground direction whose length (0.2 to 1) scales the bomb's speed.</summary>
    public override Vector3 GetShootDV()
    {
        var u = BattleRandom.OnUnitSphere();
        var dv = new Vector3(u.X, 0f, u.Z);
        float len = dv.Length();
        if (len < MinThrow) dv = len > 1e-6f ? dv / len * MinThrow : new Vector3(MinThrow, 0f, 0f);
        return dv;
    }

    public override void Reset() => ResolveAnimation();

    public override void ChangeID(int id)
    {
        base.ChangeID(id);
        if (id != SplitId) return;
        int slot = SurvivalEquipManager.weaponList.IndexOf(this);
        if (slot < 0) return;
        SurvivalEquipManager.weaponList[slot] = new SplitGrenade(id) { isMainWeapon = isMainWeapon };
    }

    public override void OnChangeUseAtbDic(string name)
    {
        base.OnChangeUseAtbDic(name);
        if (name == SurvivalAtbType.atkArea && weaponShootBulletData != null) weaponShootBulletData._range = useAtbDic[name].value;
        else if (name == SurvivalAtbType.repel)
        {
            repelData ??= new RepelData();
            repelData.distance = useAtbDic[name].value;
        }
    }

    public override void PlayLaunchSound() => GameCallLua.PlaySound2D("grenade_throw");
}
