/*
 * Sets up the hero skill for a battle from one skill row. InitManager clears the last battle's
 * state, applies the row's code and value pairs through Apply, then creates the SurvivalSkill that
 * carries the levelled bonuses. Kill healing is the only part that acts later, through the enemy
 * death event.
 */
using Engine;

namespace APP;

/// <summary>
/// The survival hero skill of the battle: fixed bonuses at the start from the skill row's codes, and the
/// levelled part that grows with every level-up.
/// </summary>
public static class SurvivalSkillManager
{
    public const string SkillTable = "skill";

    public static SurvivalSkill? skill;

    /// <summary>The skill's sniper execute threshold once a level set one; every sniper takes it, not the default.</summary>
    public static float? SnipeExecute;

    private static Action? _healOnKill;

    public static void InitManager(int skillId)
    {
        // Clearing comes first: a missing row then leaves no skill and the default threshold, and
        // the SurvivalSkill constructor below may already set a new one.
        skill = null;
        SnipeExecute = null;
        Sniper.snipeExecute = Sniper.DefaultExecute;
        using var row = GameDefine.GetConfigTable(GameDefine.defineGame, SkillTable, skillId);
        if (row == null)
        {
            Debug.LogWarning("SurvivalSkillManager: no skill row " + skillId + "; no survival skill");
            return;
        }
        // One code may be stored as a number and several as text; any other cell counts as "0",
        // meaning no fixed bonuses.
        string types = row["typeList"] switch { string s => s, double d => ((int)d).ToString(), _ => "0" };
        if (types != "0")
        {
            var codes = SurvivalSkill.Parse(types);
            var values = SurvivalSkill.Parse(row["valueList"]);
            if (codes.Length != values.Length)
                Debug.LogError("SurvivalSkillManager: skill " + skillId + " has " + codes.Length + " codes and " + values.Length + " values; the shorter list counts");
            for (int i = 0; i < Math.Min(codes.Length, values.Length); i++) Apply((int)codes[i], values[i]);
        }
        int levelId = row["levelId"] is double l ? (int)l : 0;
        // Without a number here the maximum is 1, the starting level, so Upgrade does nothing.
        int levelMax = row["levelMax"] is double m ? (int)m : 1;
        if (levelId != 0) skill = new SurvivalSkill(levelId, levelMax);
    }

    private static void Apply(int code, float value)
    {
        switch (code)
        {
            case 15:
                SurvivalAtbManager.AddAddition(SurvivalAtbType.hp, value, 0);
                // Must follow the addition, because the refreshed HP limit is computed from it.
                SurvivalHero.RefreshHp();
                break;
            case 16: GameLogic.Instance.relifeCount += (int)value; break;
            case 17: SurvivalAtbManager.AddAddition(SurvivalAtbType.gfCount, value, 0); break;
            case 18: SurvivalAtbManager.AddAddition(SurvivalAtbType.gfOutput, value, 0); break;
            case 19: GameEvent.Add(GameDefine.EventOnEnemyDeath, _healOnKill ??= HealOnKill); break;
        }
    }

    private static void HealOnKill()
    {
        // Looked up at each kill, so the healing goes to whoever is the hero then, not the one
        // present at set-up.
        var hero = GameLogic.Instance.Player;
        if (hero is { IsDestroyed: false, database: not null }) hero.HP += 1;
    }

    internal static void ResetStatics()
    {
        skill = null;
        SnipeExecute = null;
        Sniper.snipeExecute = Sniper.DefaultExecute;
    }
}
