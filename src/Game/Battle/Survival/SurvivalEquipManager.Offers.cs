using LuaBinding;

namespace APP;

// The level-up and box cards drawn from the offer pools.
public static partial class SurvivalEquipManager
{
    /// <summary>Three cards (four with luck) from new items with a free slot and upgrades; [-1] when nothing can be offered.</summary>
    public static int[] RandomUpgradeReward(int lucky)
    {
        int count = 3;
        if (lucky != 0 && BattleRandom.Range(0, 100) < lucky * 10) count = 4;
        bool weaponFree = weaponList.Contains(null);
        bool propFree = propList.Contains(null);
        List<int>? fresh = null;
        if ((weaponFree || propFree) && (randomNewWeaponIdList.Count > 0 || randomNewPropIdList.Count > 0))
        {
            fresh = new List<int>();
            if (weaponFree) fresh.AddRange(randomNewWeaponIdList);
            if (propFree) fresh.AddRange(randomNewPropIdList);
        }
        List<int>? upgrade = null;
        if (randomUpgradeWeaponIdList.Count > 0 || randomUpgradePropIdList.Count > 0)
            upgrade = new List<int>(randomUpgradeWeaponIdList.Concat(randomUpgradePropIdList));
        var result = new List<int>();
        for (int i = 0; i < count; i++)
        {
            bool hasFresh = fresh is { Count: > 0 }, hasUpgrade = upgrade is { Count: > 0 };
            List<int>? from = hasFresh && hasUpgrade ? (BattleRandom.Range(0, 2) == 1 ? upgrade : fresh)
                : hasFresh ? fresh : hasUpgrade ? upgrade : null;
            if (from == null) break;
            Take(from, result);
        }
        return result.Count == 0 ? new[] { -1 } : result.ToArray();
    }

    /// <summary>One, three or five cards (luck makes more likely), artifacts first, then upgrades; [-1] when none.</summary>
    public static int[] RandomBoxReward(int lucky)
    {
        var (first, second) = BoxOdds(lucky);
        int r = BattleRandom.Range(0, 100);
        int count = r < first ? 1 : r < first + second ? 3 : 5;
        List<int>? upgrade = randomUpgradeWeaponIdList.Count > 0 || randomUpgradePropIdList.Count > 0
            ? new List<int>(randomUpgradeWeaponIdList.Concat(randomUpgradePropIdList)) : null;
        List<int>? newArtifact = randomNewArtifactIdList.Count > 0 ? new List<int>(randomNewArtifactIdList) : null;
        List<int>? upArtifact = randomUpgradeArtifactIdList.Count > 0 ? new List<int>(randomUpgradeArtifactIdList) : null;
        var result = new List<int>();
        for (int i = 0; i < count; i++)
        {
            bool hasNew = newArtifact is { Count: > 0 }, hasUp = upArtifact is { Count: > 0 };
            List<int>? from = hasNew && hasUp ? (BattleRandom.Range(0, 2) == 1 ? upArtifact : newArtifact)
                : hasNew ? newArtifact : hasUp ? upArtifact : upgrade is { Count: > 0 } ? upgrade : null;
            if (from == null) break;
            Take(from, result);
        }
        return result.Count == 0 ? new[] { -1 } : result.ToArray();
    }

    /// <summary>The odds in percent of one card and of three cards (the rest is five) at that luck.</summary>
    public static (int first, int second) BoxOdds(int lucky)
    {
        int first = 95, second = 4;
        for (int i = 0; i < lucky; i++)
        {
            if (first > 0)
            {
                first -= 5;
                second += i % 2 == 0 || i == 9 ? 5 : 4;
            }
            else second -= 5;
        }
        return (first, second);
    }

    private static void Take(List<int> from, List<int> into)
    {
        int idx = BattleRandom.Range(0, from.Count);
        into.Add(from[idx]);
        from.RemoveAt(idx);
    }

    /// <summary>
    /// The artifact card id leads to: a synthesis whose formula holds the card's line at or above its level while
    /// the rest of the formula is equipped; -1 for none. An artifact already owned is passed over for the next.
    /// </summary>
    public static int CheckCanSynthesisArtifact(int id)
    {
        if (RowOf(id) is not { } card) return -1;
        for (int i = 1; synthesisTable != null && i <= synthesisTable.Length; i++)
        {
            using var s = synthesisTable[i] as LuaTable;
            if (s == null || s["eid"] is not double e) continue;
            int eid = (int)e;
            if (Owns(eid)) continue;
            var formula = Ids(s["formula"]);
            int f = formula.FindIndex(k => RowOf(k) is { } r && r.name == card.name && r.level >= card.level);
            if (f < 0) continue;
            bool rest = true;
            for (int k = 0; k < formula.Count && rest; k++)
                if (k != f && !EquippedLine(formula[k])) rest = false;
            if (rest) return eid;
        }
        return -1;
    }

    /// <summary>The equipped items that share an attribute with card id (props for a weapon, weapons for a prop); [-1] for none.</summary>
    public static int[] CheckAllAddition(int id)
    {
        if (RowOf(id) is not { } card) return new[] { -1 };
        int kind = card.type;
        if (kind == 3)
        {
            using var s = SynthesisRow(card.sid);
            kind = s?["type"] is double t ? (int)t : 1;
        }
        var names = new List<string>();
        var fixedOnly = new List<bool>();
        SurvivalAtbManager.GetPropAllCanAddition(id, ref names, ref fixedOnly);
        var related = new List<int>();
        IEnumerable<int> equipped = kind == 1
            ? propList.TakeWhile(p => p != null).Select(p => p!.ID)
            : weaponList.TakeWhile(w => w != null).Select(w => w!.ID);
        foreach (int other in equipped)
        {
            using var row = equipTable?[other] as LuaTable;
            if (row == null || related.Contains(other)) continue;
            for (int i = 0; i < names.Count; i++)
            {
                var cell = row[names[i]];
                bool carries = fixedOnly[i] ? cell is double d && d > 0 : cell is string text && text != "0";
                if (carries) { related.Add(other); break; }
            }
        }
        return related.Count == 0 ? new[] { -1 } : related.ToArray();
    }

    /// <summary>An item of row k's line is in the slots of its kind (levels not compared).</summary>
    private static bool EquippedLine(int k)
    {
        if (RowOf(k) is not { } need) return false;
        if (need.type == 2)
        {
            foreach (var p in propList)
            {
                if (p == null) break;
                if (RowOf(p.ID) is { } have && have.name == need.name) return true;
            }
            return false;
        }
        foreach (var w in weaponList)
        {
            if (w == null) break;
            if (RowOf(w.ID) is { } have && have.name == need.name) return true;
        }
        return false;
    }

    /// <summary>An artifact is owned when a weapon or a prop slot holds it (the super lucky star is a prop).</summary>
    private static bool Owns(int eid) =>
        weaponList.Exists(w => w != null && w.ID == eid) || propList.Exists(p => p != null && p.ID == eid);
}
