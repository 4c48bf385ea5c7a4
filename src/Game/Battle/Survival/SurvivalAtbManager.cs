/*
 * Keeps a table with one fixed part and one percent part per attribute name. InitManager must
 * build it first; then AddAddition and ChangeAtbByProp change entries and pass them to
 * SwitchAtbTypeChange, which refreshes the hero, the healing buff or the weapons, depending on the
 * name. The remaining methods read equipment rows or turn entries into coin counts and text.
 */
using System.Globalization;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// The survival attribute additions of the run: one entry per attribute name, fed by badges, props, the hero
/// skill and the shield, and pushed at once to the hero or to every weapon that uses the attribute.
/// </summary>
[LuaExpose("APP")]
public static class SurvivalAtbManager
{
    public const float BasePickArea = 3.0f;

    /// <summary>
    /// Null before InitManager and after ResetStatics; GetAddition and ChangeAtbByProp throw in
    /// that state.
    /// </summary>
    public static Dictionary<string, SurvivalAtbAddition>? survivalAtbDic;

    /// <summary>Rebuilds the table for a new run and adds the equipped badges (pushed nowhere: nothing exists yet).</summary>
    public static void InitManager()
    {
        var dic = new Dictionary<string, SurvivalAtbAddition>();
        // Each name in All gets an entry, so the direct dic[name] lookups below cannot miss.
        // gfOutput starts with a fixed part of 1, so a base of 0 already counts as 1.
        foreach (var name in SurvivalAtbType.All)
            dic.Add(name, new SurvivalAtbAddition
            {
                onlyFixedValue = SurvivalAtbType.IsFixedOnly(name),
                fixedValue = name == SurvivalAtbType.gfOutput ? 1f : 0f,
            });
        survivalAtbDic = dic;
        using var badges = GameCallLua.ReadEquipBadge();
        // Lua arrays count from 1, hence k runs from 1 to Length inclusive. A slot that holds no
        // number, or one that truncates to 0, is skipped.
        for (int k = 1; badges != null && k <= badges.Length; k++)
        {
            if (badges[k] is not double d || (int)d == 0) continue;
            int id = (int)d;
            using var item = GameDefine.GetConfigTable(GameDefine.defineGame, "item", id);
            if (item == null) continue;
            string? name = item["ATBType"] is double t ? BadgeAttribute((int)t) : null;
            if (name == null) continue;
            // Badges add to the percent part only, and they sum instead of compounding: 5 and 10
            // on one attribute make +15 %.
            dic[name].percents += item["ATBValue"] is double v ? (float)v : 0f;
        }
    }

    /// <summary>
    /// Types outside 1 to 6 give null, and InitManager then skips the badge.
    /// </summary>
    private static string? BadgeAttribute(int type) => type switch
    {
        1 => SurvivalAtbType.hp,
        2 => SurvivalAtbType.atk,
        3 => SurvivalAtbType.def,
        4 => SurvivalAtbType.shield,
        5 => SurvivalAtbType.cri,
        6 => SurvivalAtbType.criDmg,
        _ => null,
    };

    /// <summary>The live entry of that name (not a copy).</summary>
    public static SurvivalAtbAddition GetAddition(string name)
    {
        var dic = survivalAtbDic ?? throw new InvalidOperationException("SurvivalAtbManager: the additions are not built yet (InitManager)");
        return dic.TryGetValue(name, out var a) ? a : throw new ArgumentException("SurvivalAtbManager: no survival attribute \"" + name + "\"");
    }

    /// <summary>
    /// Negative arguments take an addition back. The push follows at once, so callers need no
    /// refresh of their own.
    /// </summary>
    public static void AddAddition(string name, float fixedValue, float percents)
    {
        var a = GetAddition(name);
        a.fixedValue += fixedValue;
        a.percents += percents;
        SwitchAtbTypeChange(name, a);
    }

    /// <summary>
    /// Adds (or takes back) everything equipment row id gives, with the science of its line's first id. The row is
    /// checked whole first: a malformed row changes nothing, so a later removal always matches what was added.
    /// </summary>
    public static bool ChangeAtbByProp(int id, int firstId, bool isAdd)
    {
        using var row = GameDefine.GetConfigTable(GameDefine.defineSurvival, "equip", id);
        if (row == null) return false;
        var cells = new List<(string name, EquipCell cell)>();
        foreach (var name in SurvivalAtbType.All)
        {
            if (!EquipCell.TryRead(row[name], SurvivalAtbType.IsFixedOnly(name), out var cell, out string error))
            {
                Debug.LogError("SurvivalAtbManager: equipment row " + id + " column \"" + name + "\": " + error + "; the row is refused whole");
                return false;
            }
            if (cell.present) cells.Add((name, cell));
        }
        var dic = survivalAtbDic ?? throw new InvalidOperationException("SurvivalAtbManager: the additions are not built yet (InitManager)");
        float s = isAdd ? 1f : -1f;
        // Without a hero the table still changes, but nothing is refreshed.
        bool hasHero = GameLogic.Instance.Player != null;
        foreach (var (name, cell) in cells)
        {
            var a = dic[name];
            // f is a fixed bonus and p a fraction (0.1 is 10 %). Both are asked for again on
            // removal, so taking a row back cancels it only while the science gives the same
            // values as when it was added.
            ScienceManager.Instance.GetAtbWithSurvivalAtbType(firstId, name, false, out int f, out float p);
            // Fixed-only attributes ignore p and cut the cell to a whole number: 2.7 with f = 1
            // adds 3. A fixed cell is scaled by the science: 10 with f = 2 and p = 0.5 adds 18.
            if (a.onlyFixedValue) a.fixedValue += s * ((int)cell.amount + f);
            else if (cell.isFixed) a.fixedValue += s * (cell.amount + f) * (1f + p);
            else
            {
                // p becomes percent points: a cell of 10 with p = 0.05 adds 15. The science's
                // fixed bonus goes to the fixed part, unscaled.
                a.percents += s * (cell.amount + 100f * p);
                if (f != 0) a.fixedValue += s * f;
            }
            if (hasHero) SwitchAtbTypeChange(name, a);
        }
        return true;
    }

    /// <summary>Pushes one entry's current value to what depends on it.</summary>
    public static void SwitchAtbTypeChange(string name, SurvivalAtbAddition addition)
    {
        switch (name)
        {
            case SurvivalAtbType.hp:
                SurvivalHero.RefreshHp();
                break;
            case SurvivalAtbType.spd:
                SurvivalHero.RefreshSpeed();
                break;
            case SurvivalAtbType.regeneration:
                // Only the fixed part counts for healing, and a negative sum is passed as 0.
                BuffTimer.AddBuff("", BuffType.treatment, Math.Max(0f, addition.fixedValue));
                break;
            // Nothing is pushed for these names; coin, for one, is read when
            // GetCoinCountWithAddition runs.
            case SurvivalAtbType.pickArea:
            case SurvivalAtbType.lucky:
            case SurvivalAtbType.exp:
            case SurvivalAtbType.coin:
            case SurvivalAtbType.def:
                break;
            // Any other name is taken for a weapon attribute and offered to the weapons.
            default:
                CountAllWeaponUseAtb(name);
                break;
        }
    }

    public static void CountAllWeaponUseAtb(string name)
    {
        if (GameLogic.Instance.Player == null) return;
        foreach (var w in SurvivalEquipManager.weaponList)
        {
            // A null slot ends the walk, so weapons have to fill the list from the front without
            // gaps.
            if (w == null) break;
            w.ChangeUseAtbDic(name);
        }
    }

    /// <summary>The attribute names that equipment row id carries, in table order.</summary>
    public static List<string> GetWeaponAllUseAtb(int id)
    {
        var names = new List<string>();
        using var row = GameDefine.GetConfigTable(GameDefine.defineSurvival, "equip", id);
        if (row == null) return names;
        // An unreadable cell is just left out here, while ChangeAtbByProp refuses the whole row
        // for it.
        foreach (var name in SurvivalAtbType.All)
            if (EquipCell.TryRead(row[name], SurvivalAtbType.IsFixedOnly(name), out var cell, out _) && cell.present) names.Add(name);
        return names;
    }

    /// <summary>
    /// Appends to both lists in step, so the flag at an index belongs to the name at that index.
    /// Entries already there stay, and both lists must exist.
    /// </summary>
    public static void GetPropAllCanAddition(int id, ref List<string> names, ref List<bool> onlyFixed)
    {
        foreach (var name in GetWeaponAllUseAtb(id))
        {
            names.Add(name);
            onlyFixed.Add(SurvivalAtbType.IsFixedOnly(name));
        }
    }

    public static int GetCoinCountWithAddition(int count)
    {
        var coin = GetAddition(SurvivalAtbType.coin);
        // The percent part scales the count before the fixed part is added, and the sum is rounded
        // down: 100 coins with +10 % and +2.5 give 112.5, so 112. A negative sum gives 0.
        return (int)MathF.Floor(Math.Max(0f, coin.fixedValue + count * (1f + coin.percents / 100f)));
    }

    /// <summary>The entry for the UI: +2(+10%), -1, -5%, +0%.</summary>
    public static string GetAdditionString(string name)
    {
        var a = GetAddition(name);
        float f = a.fixedValue, p = a.percents;
        // Negative numbers bring their own minus sign, so "+" is added only to positive ones.
        string text = f > 0 ? "+" + Num(f) : f < 0 ? Num(f) : "";
        if (text.Length == 0)
        {
            if (p > 0) text = "+" + Num(p) + "%";
            else if (p < 0) text = Num(p) + "%";
        }
        else if (p > 0) text += "(+" + Num(p) + "%)";
        else if (p < 0) text += "(" + Num(p) + "%)";
        return text.Length == 0 ? "+0%" : text;
    }

    /// <summary>
    /// Seven digits hide float noise, so 0.1 + 0.2 shows as 0.3.
    /// </summary>
    private static string Num(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    internal static void ResetStatics() => survivalAtbDic = null;
}
