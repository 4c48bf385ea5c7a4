/*
 * Applies one skill level's bonuses to the shared survival additions and swaps them for the next
 * level's on upgrade. The constructor and Upgrade both go through GetSkillValue, which takes back
 * the stored values, then adds the new row's through ChangeAtb. That works only because skillValue
 * remembers exactly what was last applied.
 */
using System.Globalization;
using Engine;

namespace APP;

/// <summary>
/// The levelled part of the survival hero skill: each level row holds the total percent bonuses of that level,
/// which replace the previous level's.
/// </summary>
public class SurvivalSkill
{
    public const string LevelTable = "skillLevel";

    /// <summary>
    /// Row id in the level table; it moves up by one per level, so the rows of a skill must have
    /// consecutive ids.
    /// </summary>
    public int id;
    public int level;
    public int maxLevel;
    public SurvivalSkillType[]? skillType;
    public float[]? skillValue;

    public SurvivalSkill(int id, int maxLevel)
    {
        this.id = id;
        this.maxLevel = maxLevel;
        level = 1;
        GetSkillValue();
    }

    public void GetSkillValue()
    {
        using var row = GameDefine.GetConfigTable(GameDefine.defineGame, LevelTable, id);
        if (row == null)
        {
            Debug.LogError("SurvivalSkill: no skill level row " + id + "; the level changes nothing");
            // Leaves before anything is taken back, so the bonuses of the last row read stay in
            // force.
            return;
        }
        // Types come from the first row read and are kept; later rows supply only values, matched
        // to these types by position.
        skillType ??= Parse(row["skillType"]).Select(v => (SurvivalSkillType)(int)v).ToArray();
        var values = Parse(row["skillValue"]);
        if (values.Length != skillType.Length)
            Debug.LogError("SurvivalSkill: level row " + id + " has " + values.Length + " values for " + skillType.Length + " types; the shorter list counts");
        // Undo before redo: going from 10 to 15 adds -10, then 15, leaving 15 rather than 25.
        // skillValue was cut to n, so the index stays inside skillType.
        if (skillValue != null)
            for (int i = 0; i < skillValue.Length; i++) ChangeAtb(skillType[i], -skillValue[i]);
        int n = Math.Min(values.Length, skillType.Length);
        skillValue = values[..n];
        for (int i = 0; i < n; i++) ChangeAtb(skillType[i], skillValue[i]);
    }

    public void Upgrade()
    {
        if (level >= maxLevel) return;
        level++;
        id++;
        GetSkillValue();
    }

    public void ChangeAtb(SurvivalSkillType type, float value)
    {
        switch (type)
        {
            case SurvivalSkillType.exp: SurvivalAtbManager.AddAddition(SurvivalAtbType.exp, 0, value); break;
            case SurvivalSkillType.atk: SurvivalAtbManager.AddAddition(SurvivalAtbType.atk, 0, value); break;
            case SurvivalSkillType.spd: SurvivalAtbManager.AddAddition(SurvivalAtbType.spd, 0, value); break;
            case SurvivalSkillType.gfAtk: SurvivalAtbManager.AddAddition(SurvivalAtbType.gfAtk, 0, value); break;
            case SurvivalSkillType.gfHp: SurvivalAtbManager.AddAddition(SurvivalAtbType.gfHp, 0, value); break;
            case SurvivalSkillType.hp: SurvivalAtbManager.AddAddition(SurvivalAtbType.hp, 0, value); break;
            case SurvivalSkillType.snipeExecute:
                // Set, not summed, unlike the other cases: 15 becomes 0.15, and the new level's
                // value overwrites the negative one from the undo step.
                SurvivalSkillManager.SnipeExecute = value / 100f;
                Sniper.snipeExecute = value / 100f;
                break;
        }
    }

    /// <summary>Numbers separated by ","; a number cell is one value; a broken entry is logged and left out.</summary>
    internal static float[] Parse(object? cell)
    {
        // A cell with a single number arrives as a double, not as text.
        if (cell is double d) return new[] { (float)d };
        var list = new List<float>();
        foreach (var part in (cell as string ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)) list.Add(v);
            else Debug.LogError("SurvivalSkill: \"" + part + "\" is not a number; left out");
        }
        return list.ToArray();
    }
}
