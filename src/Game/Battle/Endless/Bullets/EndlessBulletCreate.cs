/*
 * Spawns the bullets of a volley and aims them. NewBullet looks up side offsets and focus flags by
 * the bullet count, takes an object from the pool for each bullet, makes sure it has an
 * EndlessBulletAI and starts it. Focus bullets get the target and fly parallel; the others get no
 * target and spread outwards.
 */
using System.Numerics;
using Engine;

namespace APP;

/// <summary>Turns one volley into one to five bullets side by side, each from the pool of the shot's bullet path.</summary>
public static class EndlessBulletCreate
{
    public const int MaxBullets = 5;

    /// <summary>
    /// Both tables are indexed by bullet count, then by bullet, so their rows must keep the same
    /// lengths.
    /// </summary>
    private static float[][]? offestAry;
    private static bool[][]? isFocusAry;

    private static void Build()
    {
        offestAry = new[]
        {
            System.Array.Empty<float>(),
            new[] { 0f },
            new[] { 0.25f, -0.25f },
            new[] { 0.25f, 0f, -0.25f },
            new[] { 0.5f, 0.25f, -0.25f, -0.5f },
            new[] { 0.5f, 0.25f, 0f, -0.25f, -0.5f },
        };
        isFocusAry = new[]
        {
            System.Array.Empty<bool>(),
            new[] { true },
            new[] { true, true },
            new[] { false, true, false },
            new[] { false, true, true, false },
            new[] { false, false, true, false, false },
        };
    }

    /// <summary>Side offsets of a volley of n bullets (1 to 5).</summary>
    public static float[] Offsets(int n)
    {
        // The clamp gives an empty row for 0 or less and the row of five for anything above 5.
        if (offestAry == null) Build();
        return offestAry![Math.Clamp(n, 0, MaxBullets)];
    }

    public static void NewBullet(EndlessEnemyAI? target, Vector3 direction, Vector3 position, EndlessShootData data, int atk, bool isLock)
    {
        if (offestAry == null) Build();
        // A unit vector has a squared length of 1; a much shorter one gives no usable aim and is
        // replaced by +X.
        if (direction.LengthSquared() < 0.5f) direction = new Vector3(1, 0, 0);
        // The horizontal perpendicular: for direction (1, 0, 0) it is (0, 0, -1), so offset 0.25
        // starts the bullet at z - 0.25.
        var side = new Vector3(direction.Z, 0, -direction.X);
        int n = data.bulletCount;
        if (n < 1 || data.bulletName.Length == 0) return;
        if (n > MaxBullets) n = MaxBullets;
        var logic = GameLogic.Instance;
        for (int i = 0; i < n; i++)
        {
            float o = offestAry![n][i];
            var go = PoolManager.Get(data.bulletName, position + o * side, logic.bulletGroup?.transform, true);
            if (go == null) return;
            var bullet = AddBulletAIComponent(go, data.type);
            bullet.particleName = data.bulletName;
            logic.endlessBulletList?.Add(bullet);
            // Of five bullets only the middle one is focused, of four the inner two. An unfocused
            // bullet adds its offset to the direction as well: 0.5 turns it about 27 degrees
            // outwards and makes the vector, and so its speed, about 1.12 times as long.
            if (target != null && isFocusAry![n][i])
            {
                bullet.InitBulletData(data, target, direction, atk, isLock);
                target.focusBulletList.Add(bullet);
            }
            else bullet.InitBulletData(data, null, direction + o * side, atk, false);
        }
    }

    public static EndlessBulletAI AddBulletAIComponent(GameObject go, EndlessBulletType type) =>
        go.GetComponent<EndlessBulletAI>() ?? go.AddComponent<EndlessBulletAI>();
}
