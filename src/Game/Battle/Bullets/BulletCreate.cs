using System.Numerics;
using Engine;

namespace APP;

/// <summary>
/// Puts shots and their effects into the battle scene: bullet units for the shooting actions, and launch and
/// hit effects, all from the pools of their template paths under the battle's bullet group.
/// </summary>
public static class BulletCreate
{
    /// <summary>The factory seam of the shooting and area actions, served by this class.</summary>
    public static readonly IShotFactory Factory = new Shots();

    private static Transform? Group => GameLogic.Instance.bulletGroup is { IsDestroyed: false } g ? g.transform : null;

    public static void NewBullet(string path, Vector3 direction, Vector3 startPos, ShootBulletData data, AttackData? atk)
    {
        var go = PoolManager.Get(path, startPos, Group, true);
        if (go == null)
        {
            Debug.LogError("BulletCreate: no bullet template \"" + path + "\"; the shot is left out");
            return;
        }
        var bullet = Find(go, data._type);
        if (bullet == null) bullet = AddBulletAIComponent(go, data._type);
        else if (bullet._type != data._type)
        {
            Engine.Object.DestroyImmediate(bullet);
            bullet = AddBulletAIComponent(go, data._type);
        }
        bullet.particleName = path;
        BulletAI.AddLive(bullet);
        bullet.InitBulletData(data, direction, atk);
    }

    private static BulletAI? Find(GameObject go, BulletType type) => type switch
    {
        BulletType.Penetrating => go.GetComponent<BulletPenetratingAI>(),
        BulletType.Bomb => go.GetComponent<BulletBombAI>(),
        _ => go.GetComponent<BulletAI>(),
    };

    public static BulletAI AddBulletAIComponent(GameObject go, BulletType type) => type switch
    {
        BulletType.Bomb => go.AddComponent<BulletBombAI>(),
        BulletType.Penetrating => go.AddComponent<BulletPenetratingAI>(),
        _ => go.AddComponent<BulletAI>(),
    };

    public static void CreateLaunchParticle(Vector3 direction, Vector3 position, string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        var go = PoolManager.Get(path, position, Group, true);
        if (go != null) go.transform.localEulerAngles = new Vector3(0f, Yaw(direction), 0f);
    }

    public static GameObject? CreateHitParticle(Vector3 position, string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return PoolManager.Get(path, position, Group, true);
    }

    /// <summary>The yaw that shows a ground direction: 90 − atan2(dz, dx) in degrees.</summary>
    public static float Yaw(Vector3 d) => 90f - MathF.Atan2(d.Z, d.X) * 57.29578f;

    private sealed class Shots : IShotFactory
    {
        public void NewBullet(string bulletName, Vector3 direction, Vector3 startPos, ShootBulletData shootData, AttackData? atkData) =>
            BulletCreate.NewBullet(bulletName, direction, startPos, shootData, atkData);

        public void CreateLaunchParticle(Vector3 direction, Vector3 position, string particleName) =>
            BulletCreate.CreateLaunchParticle(direction, position, particleName);

        public void CreateHitParticle(Vector3 position, string particleName) => BulletCreate.CreateHitParticle(position, particleName);
    }
}
