using System.Globalization;
using Engine;

namespace APP;

/// <summary>
/// A debug aid: the setting "DebugSurvivalEquip" (e.g. QUELL_DEBUGSURVIVALEQUIP=16,53,123) lists equipment ids
/// gained in that order right after the start weapon, so any weapon, upgrade or artifact can be tried at once.
/// </summary>
public static class SurvivalDebugEquip
{
    public const string Key = "DebugSurvivalEquip";

    public static void Apply()
    {
        string list = Settings.GetString(Key, "");
        if (list.Length == 0) return;
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                Debug.LogError(Key + ": \"" + part + "\" is not an equipment id; skipped");
                continue;
            }
            if (!SurvivalEquipManager.AddEquip(id)) Debug.LogWarning(Key + ": equipment " + id + " was not gained");
        }
    }
}
