/*
 * NewBullet takes an object from the pool, sees that it carries the right bullet component and
 * launches it, or returns null when the pool has nothing for the path. The component's _type
 * decides whether a pooled object can keep it, and with it the behaviour tree it has already
 * built.
 */
using System.Numerics;
using Engine;

namespace APP;

/// <summary>Puts survival weapon bullets into the battle: pooled by path, with the bullet kind their shot names.</summary>
public static class WeaponBulletCreate
{
    private static Transform? Group => GameLogic.Instance.bulletGroup is { IsDestroyed: false } g ? g.transform : null;

    public static WeaponBulletAI? NewBullet(string path, Vector3 dv, Vector3 pos, WeaponShootBulletData data, float scale)
    {
        var go = PoolManager.Get(path, pos, Group, true);
        if (go == null)
        {
            Debug.LogError("WeaponBulletCreate: no bullet template \"" + path + "\"; the shot is left out");
            return null;
        }
        go.transform.localScale = new Vector3(scale);
        // One bullet component a pooled object: one made for another kind (or a hero bullet's) goes at once.
        var have = go.GetComponent<BulletAI>();
        var bullet = have as WeaponBulletAI;
        // An object last used as a Bomb and now wanted as Normal loses its component: a bomb is a
        // WeaponBulletAI too, but its _type differs.
        if (have != null && (bullet == null || bullet._type != data._type))
        {
            Engine.Object.DestroyImmediate(have);
            bullet = null;
        }
        bullet ??= AddBulletAIComponent(go, data._type);
        bullet.particleName = path;
        BulletAI.AddLive(bullet);
        // Comes last because it starts the bullet: position, scale and component must be in place,
        // and a beam works out its offset from the hero from that position.
        bullet.InitBulletData(data, dv, data._owner);
        return bullet;
    }

    public static WeaponBulletAI AddBulletAIComponent(GameObject go, BulletType type)
    {
        WeaponBulletAI b = type switch
        {
            BulletType.Penetrating => go.AddComponent<WeaponBulletPenetratingAI>(),
            BulletType.Bomb => go.AddComponent<WeaponBulletBombAI>(),
            BulletType.SpiltBomb => go.AddComponent<WeaponBulletSplitBombAI>(),
            _ => go.AddComponent<WeaponBulletAI>(),
        };
        // NewBullet compares this mark at the next reuse; a kind without its own case shares the
        // plain component but keeps its own type.
        b._type = type;
        return b;
    }

    public static void CreateLaunchParticle(Vector3 dv, Vector3 pos, string name) => BulletCreate.CreateLaunchParticle(dv, pos, name);

    public static GameObject? CreateHitParticle(Vector3 pos, string name, float scale)
    {
        var go = BulletCreate.CreateHitParticle(pos, name);
        if (go != null) go.transform.localScale = new Vector3(scale);
        return go;
    }
}
