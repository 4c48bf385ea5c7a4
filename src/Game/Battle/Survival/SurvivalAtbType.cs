/*
 * Names the attributes as string constants and lists them in one array that code can walk in a
 * fixed order. The array is written out separately from the constants, so a new constant is seen
 * by a walk over All only once it is added there too. IsFixedOnly goes by spelling alone, so
 * renaming an attribute can change how its value is treated.
 */
namespace APP;

/// <summary>The 30 survival attribute names, in the order the addition table is built and walked.</summary>
public static class SurvivalAtbType
{
    /// <summary>
    /// Ends in "Count", as do gfCount, reboundCount and shieldCount, so IsFixedOnly returns true
    /// for it; the comparison is ordinal, so case matters.
    /// </summary>
    public const string bulletCount = "bulletCount";
    public const string gfCount = "gfCount";
    public const string gfASpd = "gfASpd";
    public const string gfHp = "gfHp";
    public const string gfOutput = "gfOutput";
    public const string gfAtk = "gfAtk";
    public const string cd = "cd";
    public const string atk = "atk";
    public const string dot = "dot";
    public const string atkRange = "atkRange";
    public const string atkArea = "atkArea";
    public const string aSpd = "aSpd";
    public const string penetrating = "penetrating";
    public const string duration = "duration";
    public const string repel = "repel";
    public const string reboundCount = "reboundCount";
    public const string bulletSpd = "bulletSpd";
    public const string spd = "spd";
    public const string pickArea = "pickArea";
    public const string lucky = "lucky";
    public const string exp = "exp";
    public const string coin = "coin";
    public const string hp = "hp";
    public const string regeneration = "regeneration";
    public const string def = "def";
    public const string shieldCount = "shieldCount";
    public const string cri = "cri";
    public const string criDmg = "criDmg";
    public const string shield = "shield";
    public const string extraBulletAtk = "extraBulletAtk";

    /// <summary>
    /// Readonly protects the reference, not the elements, so callers must treat the shared array as
    /// read-only.
    /// </summary>
    public static readonly string[] All =
    {
        bulletCount, gfCount, gfASpd, gfHp, gfOutput, gfAtk, cd, atk, dot, atkRange, atkArea, aSpd, penetrating,
        duration, repel, reboundCount, bulletSpd, spd, pickArea, lucky, exp, coin, hp, regeneration, def,
        shieldCount, cri, criDmg, shield, extraBulletAtk,
    };

    /// <summary>The counts: only their fixed part is used.</summary>
    public static bool IsFixedOnly(string name) => name.EndsWith("Count", StringComparison.Ordinal);
}
