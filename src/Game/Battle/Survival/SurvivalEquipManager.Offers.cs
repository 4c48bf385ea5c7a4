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

    private static void Take(List<int> from, List<int> into)
    {
        int idx = BattleRandom.Range(0, from.Count);
        into.Add(from[idx]);
        from.RemoveAt(idx);
    }
}
