/*
 * Hits enemies in a cone and pushes them along the line of aim. CountAoeArea fills _targetList
 * using the current attack range and InCone, and Settlement adds the push to the base class's
 * handling of each target. Activate must come first, because it looks up the id through which the
 * range is read. The launch sound and effect are separate overrides and have no bearing on who is
 * hit.
 */
using System.Numerics;
using Engine;

namespace APP;

/// <summary>The shotgun: every enemy within the attack range and 30 degrees either side of the aim is hit and knocked back.</summary>
public class PlayerAoeShotgun : PersonAoe
{
    public const string LaunchPath = "Prefabs/Particle/hero/2/launch";
    public const string SkillLaunchPath = "Prefabs/Particle/hero/2/skill_launch";

    protected float _angle = 30f;
    protected float _repelDistance;
    protected string _launchSoundName;
    protected int atkRangeDBId;

    public PlayerAoeShotgun(float repelDistance, PersonAI owner, string attackDVDataName, string muzzleDataName, AttackData atkData,
        string targetTag, string launchSoundName, CheckCD? precondition)
        : base(0f, owner, attackDVDataName, muzzleDataName, atkData, targetTag, "", precondition)
    {
        _repelDistance = repelDistance;
        _launchSoundName = launchSoundName ?? "";
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        atkRangeDBId = database.GetDataId(GameDefine.ATKRange);
    }

    protected override void Enter() => GameCallLua.PlaySound2D(_launchSoundName);

    public override void CreateLaunchParticle()
    {
        // The flag may not be in the database yet, so its presence is tested first; without it the
        // ordinary effect is used.
        bool skill = database!.ContainsData(GameDefine.IsUseSkill) && database.GetData<bool>(GameDefine.IsUseSkill);
        var fx = PoolManager.Get(skill ? SkillLaunchPath : LaunchPath, GetShootStartPos(), _parent, false);
        // The effect is turned to the aim, and this is skipped when the pool returns nothing.
        if (fx != null) fx.transform.localEulerAngles = new Vector3(0f, BulletCreate.Yaw(GetShootDV()), 0f);
    }

    public override void CountAoeArea()
    {
        _range = database!.GetData<float>(atkRangeDBId);
        var reach = GetShootDV() * _range;
        var self = _owner.transform.position;
        foreach (var e in GameLogic.Instance.enemyList)
        {
            if (e == null || e.IsDestroyed) continue;
            var v = e.transform.position - self;
            // Comparing squares avoids a root: at range 6 the limit is 36. Height counts in the
            // distance, and a target exactly at the range is still hit, unlike one on the cone's
            // edge.
            if (v.LengthSquared() <= _range * _range && InCone(v, reach, _angle)) _targetList.Add(e);
        }
    }

    /// <summary>
    /// Strictly inside the cone. Computed in double and with a hair of margin, so a target placed exactly on the
    /// edge stays outside whatever the float noise of its position.
    /// </summary>
    public static bool InCone(Vector3 v, Vector3 reach, float halfAngle)
    {
        double lv = Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y + (double)v.Z * v.Z);
        double lr = Math.Sqrt((double)reach.X * reach.X + (double)reach.Y * reach.Y + (double)reach.Z * reach.Z);
        // A vector without length has no angle and would lead to a division by zero. An enemy
        // standing on the hero therefore counts as inside.
        if (lv < 1e-9 || lr < 1e-9) return true;
        double cos = ((double)v.X * reach.X + (double)v.Y * reach.Y + (double)v.Z * reach.Z) / (lv * lr);
        // Rounding can push the cosine just past 1, where Acos returns NaN; the comparison would
        // then fail for a target straight ahead. The clamp prevents that.
        double deg = Math.Acos(Math.Clamp(cos, -1.0, 1.0)) * (180.0 / Math.PI);
        // With a half angle of 30 the limit is 29.9999 degrees, so 29.9998 is inside and 29.99995
        // is not.
        return deg < halfAngle - 1e-4;
    }

    public override void Settlement(PersonAI target)
    {
        base.Settlement(target);
        float factor = database!.ContainsData(PlayerSkill.RepelDistanceSkillIncrease)
            ? 1f + database.GetData<float>(PlayerSkill.RepelDistanceSkillIncrease) : 1f;
        // The push follows the aim, not the line from hero to enemy, so the whole group moves one
        // way. A distance of 2 with an increase of 0.5 becomes 3.
        target.Repel(GetShootDV(), factor * _repelDistance);
    }
}
