/*
 * Turns a ready cooldown into bullets. Execute first settles the direction, then waits for the
 * cooldown, and then either hands over to the beam or fires one volley, restarts the cooldown and
 * charges the energy. The cooldown object comes from the player and is shared with its other
 * shooting node, so a volley from one delays the other. Ended reports a finished attack or a
 * missing target or shot data; Running means still waiting.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>
/// One volley when the shared attack cooldown is ready: along the joystick or at the target, from the two
/// muzzles by turns, with a launch effect throttled per muzzle. The own player pays for every volley and
/// stops auto fire when it cannot pay another.
/// </summary>
public class EndlessPlayerShoot : BTAction
{
    private readonly Transform selfTrs;
    private readonly string endlessShootDataNmae;
    private readonly bool isSelf, isLock, changeDV;
    private readonly CheckEndlessCD checkEndlessCD;
    private readonly EndlessPlayerAI player;
    public int muzzleIdx;
    /// <summary>
    /// Ticks still to wait after the cooldown is ready; Enter sets it to 1.
    /// </summary>
    public int delayFrame;
    /// <summary>
    /// Despite the name, holds the clock time after which each muzzle may show its launch effect
    /// again.
    /// </summary>
    public readonly float[] lastLaunchParticleTime = new float[2];
    private int _shootId, _trackId, _atkId, _superId;

    public EndlessPlayerShoot(EndlessPlayerAI player, string shootDataName, bool isSelf, bool isLock, bool changeDV, CheckEndlessCD cd)
    {
        this.player = player;
        selfTrs = player.transform;
        endlessShootDataNmae = shootDataName;
        this.isSelf = isSelf;
        this.isLock = isLock;
        this.changeDV = changeDV;
        checkEndlessCD = cd;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        // The cooldown is not handed to the base as a precondition, so it is activated here by
        // hand to resolve its ids.
        checkEndlessCD.Activate(database);
        _shootId = database.GetDataId(endlessShootDataNmae);
        _trackId = database.GetDataId(GameDefine.TrackTarget);
        _atkId = database.GetDataId(GameDefine.ATK);
        _superId = database.GetDataId(GameDefine.Superpower);
    }

    protected override void Enter() => delayFrame = 1;

    protected override BTResult Execute()
    {
        Vector3 dir;
        // The body is not turned here, because the joystick branch has its own step for facing.
        if (changeDV) dir = player.JoystickDirection();
        else
        {
            var target = database!.GetData<EndlessEnemyAI>(_trackId);
            if (target == null || target.IsDestroyed) return BTResult.Ended;
            var d = target.transform.position - selfTrs.position;
            // Aims along the ground, so a height difference does not tilt the shot.
            d.Y = 0;
            if (d.LengthSquared() > 1e-8f)
            {
                selfTrs.localEulerAngles = new Vector3(0, 90f - MathF.Atan2(d.Z, d.X) * LineDefine.Rad2Deg, 0);
                dir = Vector3.Normalize(d);
            }
            else dir = Vector3.Zero;
        }
        // Tested after the turn, so the player keeps facing the target while it waits.
        if (!checkEndlessCD.Check()) return BTResult.Running;
        // The beam skips the one-tick delay, the muzzles and the bullet cost below.
        if (database!.GetData<bool>(_superId))
        {
            SuperpowerAttack();
            return BTResult.Ended;
        }
        if (delayFrame > 0) { delayFrame--; return BTResult.Running; }
        var shot = database.GetData<EndlessShootData>(_shootId);
        if (shot == null) return BTResult.Ended;
        var muzzles = player.muzzleList;
        int m = muzzleIdx;
        // Without a usable muzzle the shot starts 1 above the player's position.
        Vector3 origin = muzzles.Count > 0 && muzzles[m % muzzles.Count] is { IsDestroyed: false } mz ? mz.transform.position : selfTrs.position + new Vector3(0, 1, 0);
        if (muzzles.Count > 0) muzzleIdx = (muzzleIdx + 1) % muzzles.Count;
        // There are two throttle slots, so a third muzzle would share slot 1 with the second.
        int slot = Math.Min(m, 1);
        var pc = ParticleController.Instance;
        if (lastLaunchParticleTime[slot] < GameTimer.gameTime)
        {
            lastLaunchParticleTime[slot] = GameTimer.gameTime + pc.GetBulletParticleInterval();
            if (pc.Check("BulletLaunch", isSelf)) BulletCreate.CreateLaunchParticle(dir, origin, shot.launchParticleName);
        }
        // A switched-off bullet effect skips the bullet, but the cooldown still restarts below.
        if (pc.Check("Bullet", isSelf))
            EndlessBulletCreate.NewBullet(null, dir, origin, shot, database.GetData<int>(_atkId), isLock);
        checkEndlessCD.ResetTime();
        if (isSelf) BulletEnergyControl(shot);
        return BTResult.Ended;
    }

    private void BulletEnergyControl(EndlessShootData shot)
    {
        GameCallLua.PlaySound2D("suncha");
        if (GameGuide.isGuide) return;
        int cost = player.EnergyOnce * shot.bulletCount;
        player.Energy -= cost;
        // A unit cost of 2 with 3 bullets costs 6: from 10 energy 4 is left, which cannot pay
        // again, so firing stops.
        if (player.Energy < cost) StopAttack();
    }

    /// <summary>Auto fire off, no target, and the UI told.</summary>
    public void StopAttack()
    {
        database!.SetData(GameDefine.AutoAttack, false);
        database.SetData<EndlessEnemyAI?>(_trackId, null);
        EndlessCallLuaHelper.SendCloseAutoFire();
    }

    /// <summary>A beam pass while the superpower is on; the beam's contacts are charged by its own component.</summary>
    protected virtual void SuperpowerAttack()
    {
        GameCallLua.PlaySound2D("suncha");
        // A false from Attack ends automatic fire; a missing beam just lets the cooldown run
        // again.
        if (player.superpower is { IsDestroyed: false } beam && !beam.Attack(player)) StopAttack();
        checkEndlessCD.ResetTime();
    }
}
