using System.Numerics;
using Engine;

namespace APP;

/// <summary>What the enemies' shots share: the target, the aim at it and the start above the muzzle.</summary>
internal static class EnemyShots
{
    public static GameObject? Target(Database db, int id)
    {
        var t = db.GetData<GameObject>(id);
        return t == null || t.IsDestroyed ? null : t;
    }

    /// <summary>Normalised toward the target, keeping any height difference.</summary>
    public static Vector3 Aim(Database db, int targetId, PersonAI owner)
    {
        var t = Target(db, targetId);
        if (t == null || owner == null || owner.IsDestroyed) return Vector3.Zero;
        var d = t.transform.position - owner.transform.position;
        return d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>The muzzle's position plus the owner's head height times the share.</summary>
    public static Vector3 Start(Database db, int muzzleId, PersonAI owner, float share)
    {
        var muzzle = db.GetData<GameObject>(muzzleId);
        var at = muzzle != null && !muzzle.IsDestroyed ? muzzle.transform.position : owner.transform.position;
        return at + (owner is EnemyAI e ? e.headPos * share : Vector3.Zero);
    }

    public static bool Ready(Database db, int targetId, int muzzleId)
    {
        var m = db.GetData<GameObject>(muzzleId);
        return Target(db, targetId) != null && m != null && !m.IsDestroyed;
    }
}
