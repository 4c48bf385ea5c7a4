/*
 * Reads and writes the two energy values that EndlessItem.HitTargets uses to decide how many
 * targets a pass can pay for.
 */
namespace APP;

/// <summary>A player's energy on its blackboard: "EnergySum" (the total) and "EnergyOnce" (one bullet's price).</summary>
public static class EndlessEnergy
{
    public static double Sum(EndlessPlayerAI p) => Read(p, GameDefine.EnergySum);

    public static double Once(EndlessPlayerAI p) => Read(p, GameDefine.EnergyOnce);

    public static void SetSum(EndlessPlayerAI p, double energy) => p.database?.SetData(GameDefine.EnergySum, energy);

    private static double Read(EndlessPlayerAI p, string key)
    {
        var db = p.database;
        if (db == null || !db.ContainsData(key)) return 0;
        // The value comes back boxed, and each pattern matches only its exact type, so every
        // numeric type needs its own arm.
        return db.GetData<object>(key) switch
        {
            double d => d,
            float f => f,
            int i => i,
            long l => l,
            _ => 0,
        };
    }
}
