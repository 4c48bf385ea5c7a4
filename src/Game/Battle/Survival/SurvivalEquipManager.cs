/*
 * Keeps what the player carries in a survival run and what may be offered next. InitManager has to
 * run first, as it loads the config tables and fills the pools; without them an id has no row and
 * AddEquip refuses it. AddEquip first checks that an id can be placed, then updates pools, slots
 * and bars, and ends by rechecking the artifacts, whose offers depend on the slots. The state is
 * static and lasts until InitManager or ResetStatics replaces it. Several loops stop at the first
 * null slot, so code that empties a slot must compact the list afterwards.
 */
using System.Globalization;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// The equipment of a survival run: six weapon and six prop slots (compact, slot 0 the main weapon), the offer
/// pools, the locked equipment, the summons enemies may attack, and the damage dealt per weapon.
/// </summary>
[LuaExpose("APP")]
public static partial class SurvivalEquipManager
{
    /// <summary>
    /// Both slot lists keep this length; a free slot is a null entry, not a missing one.
    /// </summary>
    public const int SlotCount = 6;
    public const int ShieldMinId = 106;
    public const int ShieldMaxId = 113;

    /// <summary>
    /// The "New" pools hold items to start, the "Upgrade" pools the next level of items already
    /// gained. Pool picks between them by type and isNew.
    /// </summary>
    private static List<int> randomNewWeaponIdList = new();
    private static List<int> randomUpgradeWeaponIdList = new();
    private static List<int> randomNewPropIdList = new();
    private static List<int> randomUpgradePropIdList = new();
    private static List<int> randomNewArtifactIdList = new();
    private static List<int> randomUpgradeArtifactIdList = new();

    /// <summary>
    /// InitManager and ResetStatics replace the list objects, so a reference kept from an earlier
    /// run no longer shows the current slots.
    /// </summary>
    public static List<Weapon?> weaponList = EmptySlots<Weapon>();
    public static List<Prop?> propList = EmptySlots<Prop>();
    public static List<PersonAI> summonList = new();
    public static Dictionary<string, float> weaponDmgDic = new();

    /// <summary>
    /// Held for the whole run and owned here, so each is disposed before it is replaced.
    /// </summary>
    private static LuaTable? equipTable;
    private static LuaTable? synthesisTable;
    /// <summary>
    /// Holds ids that are kept out of the pools: ChangeRandomEquip does not add an id found here.
    /// </summary>
    private static List<int> unlockEquipList = new();

    /// <summary>One equipment row as the slots and pools read it.</summary>
    private readonly record struct Row(int id, int type, int level, int levelMax, int sid, string name);

    /// <summary>
    /// The order matters: the tables are needed by RowOf, the new pools must be filled before
    /// locked ids are taken out, and the artifact check comes last so that it respects the locks.
    /// </summary>
    public static void InitManager(LuaTable? unlock)
    {
        randomNewWeaponIdList = new();
        randomUpgradeWeaponIdList = new();
        randomNewPropIdList = new();
        randomUpgradePropIdList = new();
        randomNewArtifactIdList = new();
        randomUpgradeArtifactIdList = new();
        weaponList = EmptySlots<Weapon>();
        propList = EmptySlots<Prop>();
        summonList = new();
        Pacemaker.InitPacemaker();
        equipTable?.Dispose();
        synthesisTable?.Dispose();
        equipTable = GameDefine.GetConfigTable(GameDefine.defineSurvival, Define.Survival.Equip.defineName);
        synthesisTable = GameDefine.GetConfigTable(GameDefine.defineSurvival, Define.Survival.Synthesis.defineName);
        weaponDmgDic = new();
        unlockEquipList = new();
        // Lua arrays start at 1. Rows with a sid other than 0 are left out, because for weapons
        // and props the sid names the item they upgrade.
        for (int i = 1; equipTable != null && i <= equipTable.Length; i++)
        {
            if (RowOf(i) is not { } r || r.sid != 0) continue;
            if (r.type == 2) randomNewPropIdList.Add(r.id);
            else if (r.type == 1) randomNewWeaponIdList.Add(r.id);
        }
        InitUnlockEquipList(unlock);
        CheckAllArtifactCanSynthesis();
    }

    /// <summary>
    /// Locks the listed ids. Starting weapons and props are already in a new pool, so they are just
    /// removed; upgrades and artifacts would be added later, so they are remembered to block that.
    /// </summary>
    public static void InitUnlockEquipList(LuaTable? data)
    {
        for (int k = 1; data != null && k <= data.Length; k++)
        {
            if (data[k] is not double d || RowOf((int)d) is not { } r) continue;
            if (r.type == 3 || r.sid != 0) unlockEquipList.Add(r.id);
            else ChangeRandomEquip(r.type, r.id, true, false);
        }
    }

    /// <summary>
    /// Removing an absent id does nothing. Adding does not look for duplicates, so callers must not
    /// add an id that is already in the pool.
    /// </summary>
    public static void ChangeRandomEquip(int type, int id, bool isNew, bool isAdd)
    {
        var pool = Pool(type, isNew);
        if (isAdd)
        {
            if (!unlockEquipList.Contains(id)) pool.Add(id);
        }
        else pool.Remove(id);
    }

    /// <summary>
    /// Level 1 selects the new pool and higher levels the upgrade pool, the same rule AddEquip
    /// uses.
    /// </summary>
    public static void DeleteRandomEquip(int id)
    {
        if (RowOf(id) is { } r) ChangeRandomEquip(r.type, id, r.level == 1, false);
    }

    /// <summary>An offer pool as it stands (for tests and the debug console).</summary>
    internal static IReadOnlyList<int> PoolOf(int type, bool isNew) => Pool(type, isNew);

    /// <summary>
    /// Any type other than 1 and 2 lands in the artifact pools.
    /// </summary>
    private static List<int> Pool(int type, bool isNew) => type switch
    {
        2 => isNew ? randomNewPropIdList : randomUpgradePropIdList,
        1 => isNew ? randomNewWeaponIdList : randomUpgradeWeaponIdList,
        _ => isNew ? randomNewArtifactIdList : randomUpgradeArtifactIdList,
    };

    /// <summary>
    /// Gains one equipment id: an upgrade in place, a new item in the first free slot, or an artifact made from
    /// the items of its formula. Returns false, with nothing changed, when the id cannot be placed.
    /// </summary>
    public static bool AddEquip(int id)
    {
        // Up to the end of the first switch the code only looks up and prepares, so a refusal
        // leaves slots and pools as they were.
        if (RowOf(id) is not { } r) return false;
        Weapon? newWeapon = null;
        Prop? upgradeProp = null;
        Weapon? upgradeWeapon = null;
        int free;
        switch (r.type)
        {
            case 2:
                // The sid is the id this level replaces: a row 12 with sid 11 upgrades a held 11
                // in place. If 11 is not held, the item needs a free slot like a new one.
                upgradeProp = r.sid != 0 ? propList.Find(p => p != null && p.ID == r.sid) : null;
                free = propList.IndexOf(null);
                if (upgradeProp == null && free < 0) return Refuse(id, "all prop slots are full");
                break;
            case 3:
                if (!CanSynthesise(r, out string why)) return Refuse(id, why);
                // No free slot is needed, since the artifact takes over the slot of the first
                // consumed item.
                free = -1;
                break;
            default:
                upgradeWeapon = r.sid != 0 ? weaponList.Find(w => w != null && w.ID == r.sid) : null;
                free = weaponList.IndexOf(null);
                if (upgradeWeapon == null)
                {
                    if (free < 0) return Refuse(id, "all weapon slots are full");
                    // Created before anything changes, because it can return null and the gain
                    // must then be refused.
                    newWeapon = Weapon.CreateWeapon(id);
                    if (newWeapon == null) return Refuse(id, "it has no weapon class");
                }
                break;
        }

        // The gained id leaves its pool before the next level enters, so the same card is not
        // drawn again.
        ChangeRandomEquip(r.type, id, r.level == 1, false);
        if (r.level != r.levelMax) OfferNextLevel(r);
        switch (r.type)
        {
            case 2:
                if (upgradeProp != null) upgradeProp.ChangeID(id);
                else propList[free] = Prop.CreateProp(id);
                RefreshPropBar();
                break;
            case 3:
                Synthesis(r);
                break;
            default:
                if (upgradeWeapon != null) upgradeWeapon.ChangeID(id);
                else weaponList[free] = newWeapon;
                // Called after the slot is filled, so the list already holds the gained weapon.
                SurvivalAtbManager.CountAllWeaponUseAtb(SurvivalAtbType.atkRange);
                // Slot 0 is free only while no weapon is held, so this marks the first weapon. An
                // upgrade keeps its weapon object and needs no new mark.
                if (upgradeWeapon == null && free == 0) newWeapon!.isMainWeapon = true;
                RefreshWeaponBar();
                break;
        }
        // The changed slots can complete a formula or spoil one, so offers are added and withdrawn
        // here.
        CheckAllArtifactCanSynthesis();
        return true;
    }

    private static bool Refuse(int id, string why)
    {
        Debug.LogWarning("SurvivalEquipManager: equipment " + id + " not gained: " + why);
        return false;
    }

    /// <summary>
    /// Tries the following id first and accepts it only if its sid and type match. Otherwise the
    /// whole table is scanned and the first matching row is offered; if none matches, nothing is.
    /// </summary>
    private static void OfferNextLevel(Row r)
    {
        // Quiet, because the last row of the table has no follower and that is no error.
        if (RowOf(r.id + 1, quiet: true) is { } next && next.sid == r.id && next.type == r.type)
        {
            ChangeRandomEquip(r.type, next.id, false, true);
            return;
        }
        for (int i = 1; equipTable != null && i <= equipTable.Length; i++)
            if (RowOf(i) is { } c && c.type == r.type && c.sid == r.id)
            {
                ChangeRandomEquip(r.type, c.id, false, true);
                return;
            }
    }

    // ---- synthesis ----

    /// <summary>Every consumed id must be equipped right now (an item upgraded past its formula level no longer is).</summary>
    private static bool CanSynthesise(Row artifact, out string why)
    {
        why = "";
        if (SynthesisRow(artifact.sid) is not { } s) { why = "no synthesis row " + artifact.sid; return false; }
        using (s)
        {
            // Checked before any item is consumed, since Synthesis reads this cell only after the
            // slots have changed.
            if (s["randomAgain"] == null) { why = "synthesis row " + artifact.sid + " has no \"randomAgain\""; return false; }
            foreach (int c in Ids(s["consume"]))
                if (FindEquipped(c) == null) { why = "consumed equipment " + c + " is not equipped"; return false; }
        }
        return true;
    }

    /// <summary>
    /// Matches the exact id, so a higher level of the same item does not count, unlike in
    /// FormulaEquipped. Callers only test the result for null.
    /// </summary>
    private static object? FindEquipped(int id)
    {
        if (RowOf(id) is not { } r) return null;
        return r.type == 1 ? weaponList.Find(w => w != null && w.ID == id) : propList.Find(p => p != null && p.ID == id);
    }

    /// <summary>
    /// Turns the first consumed item into the artifact and removes the others: with "5,12", the
    /// slot of 5 becomes the artifact and the slot of 12 is emptied. CanSynthesise must have
    /// passed, or a slot index of -1 would throw.
    /// </summary>
    private static void Synthesis(Row artifact)
    {
        using var s = SynthesisRow(artifact.sid)!;
        var consume = Ids(s["consume"]);
        for (int i = 0; i < consume.Count; i++)
        {
            int c = consume[i];
            bool weapon = RowOf(c)?.type == 1;
            if (weapon)
            {
                int slot = weaponList.FindIndex(w => w != null && w.ID == c);
                var w = weaponList[slot]!;
                // Clear runs for each consumed item, including the one that stays on under the
                // artifact's id.
                w.Clear();
                if (i == 0) w.ChangeID(artifact.id);
                else weaponList[slot] = null;
            }
            else
            {
                int slot = propList.FindIndex(p => p != null && p.ID == c);
                var p = propList[slot]!;
                p.Clear();
                if (i == 0) p.ChangeID(artifact.id);
                else propList[slot] = null;
            }
        }
        // Closes the gaps before the bars are sent and before any loop that stops at a null slot
        // runs.
        Compact(weaponList);
        Compact(propList);
        RefreshWeaponBar();
        RefreshPropBar();
        SurvivalAtbManager.CountAllWeaponUseAtb(SurvivalAtbType.atkRange);
        // These ids go back into the new pools and can be drawn again, unless they are locked.
        foreach (int again in Ids(s["randomAgain"]))
            if (RowOf(again) is { } r) ChangeRandomEquip(r.type, again, true, true);
    }

    /// <summary>
    /// Works in place and keeps order and length: A, null, B becomes A, B, null.
    /// </summary>
    private static void Compact<T>(List<T?> slots) where T : class
    {
        var kept = slots.Where(x => x != null).ToList();
        for (int i = 0; i < slots.Count; i++) slots[i] = i < kept.Count ? kept[i] : null;
    }

    /// <summary>
    /// Offers every artifact whose formula is equipped and whose consumed items are all held; withdraws offers
    /// that no longer qualify (an item upgraded past what the synthesis consumes).
    /// </summary>
    private static void CheckAllArtifactCanSynthesis()
    {
        for (int i = 1; synthesisTable != null && i <= synthesisTable.Length; i++)
        {
            using var s = synthesisTable[i] as LuaTable;
            if (s == null || s["eid"] is not double e) continue;
            int eid = (int)e;
            bool owned = Owns(eid);
            // Both tests are needed: the formula accepts a higher level of an item, while a
            // consumed item must be held at exactly its listed id.
            bool ready = !owned && FormulaEquipped(Ids(s["formula"])) && Ids(s["consume"]).TrueForAll(c => FindEquipped(c) != null);
            bool offered = randomNewArtifactIdList.Contains(eid);
            // The offered test prevents duplicates. A locked artifact is dropped inside
            // ChangeRandomEquip, so it stays unoffered however often this runs.
            if (ready && !offered) ChangeRandomEquip(3, eid, true, true);
            else if (!ready && offered && !owned) randomNewArtifactIdList.RemoveAll(x => x == eid);
        }
    }

    /// <summary>
    /// Items match by name and at least the needed level, so a level 6 item meets a formula row of
    /// level 5. An empty formula counts as met.
    /// </summary>
    private static bool FormulaEquipped(List<int> formula)
    {
        foreach (int f in formula)
        {
            if (RowOf(f) is not { } need) return false;
            bool met = false;
            if (need.type == 2)
            {
                foreach (var p in propList)
                {
                    if (p == null) break;
                    if (RowOf(p.ID) is { } have && have.name == need.name && have.level >= need.level) { met = true; break; }
                }
            }
            else
            {
                foreach (var w in weaponList)
                {
                    if (w == null) break;
                    if (RowOf(w.ID) is { } have && have.name == need.name && have.level >= need.level) { met = true; break; }
                }
            }
            if (!met) return false;
        }
        return true;
    }

    // ---- slots, statistics, bars ----

    public static int[] GetWeaponListIdArray() => weaponList.Select(w => w?.ID ?? 0).ToArray();

    public static int[] GetPropListIdArray() => propList.Select(p => p?.ID ?? 0).ToArray();

    /// <summary>
    /// Both bounds are inclusive, and the lowest slot wins when several weapons match.
    /// </summary>
    public static Weapon? FindWeapon(int minId, int maxId) => weaponList.Find(w => w != null && w.ID >= minId && w.ID <= maxId);

    /// <summary>After a revive: every weapon resets, and the new hero takes its speed with the "spd" addition.</summary>
    public static void ResetAllWeapon()
    {
        foreach (var w in weaponList)
        {
            if (w == null) break;
            w.Reset();
        }
        SurvivalHero.RefreshSpeed();
    }

    /// <summary>
    /// Sums by icon, so weapons with the same icon share one total.
    /// </summary>
    public static void OnWeaponCauseDmg(string icon, float dmg) =>
        weaponDmgDic[icon] = weaponDmgDic.TryGetValue(icon, out float sum) ? sum + dmg : dmg;

    /// <summary>
    /// The bar receives an id for each slot, with 0 for a free one.
    /// </summary>
    private static void RefreshWeaponBar() => GameCallLua.RefreshSurvivalWeapon(GetWeaponListIdArray());

    private static void RefreshPropBar() => GameCallLua.RefreshSurvivalProp(GetPropListIdArray());

    // ---- config ----

    private static Row? RowOf(int id, bool quiet = false)
    {
        // Before InitManager there is no table, and the result is null without a log entry.
        if (equipTable == null) return null;
        using var row = equipTable[id] as LuaTable;
        if (row == null)
        {
            if (!quiet) Debug.LogError("SurvivalEquipManager: no row " + id + " of config table survival_equip");
            return null;
        }
        // The values are copied out, so the Lua row can be disposed on return. A missing number
        // reads as 0, so a row without a sid counts as having no predecessor.
        return new Row(id, Int(row["type"]), Int(row["level"]), Int(row["levelMax"]), Int(row["sid"]), row["name"] as string ?? "");
    }

    /// <summary>
    /// The caller owns the returned row and has to dispose it.
    /// </summary>
    private static LuaTable? SynthesisRow(int key) => synthesisTable?[key] as LuaTable;

    private static int Int(object? v) => v is double d ? (int)d : 0;

    /// <summary>Ids separated by ","; an empty text gives none.</summary>
    private static List<int> Ids(object? cell)
    {
        var ids = new List<int>();
        // A cell with a single id may arrive as a number instead of text, so 12 is turned into
        // "12" and parsed like a list of one.
        string text = cell switch { string s => s, double d => d.ToString(CultureInfo.InvariantCulture), _ => "" };
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) ids.Add(id);
            else Debug.LogError("SurvivalEquipManager: \"" + part + "\" is not an equipment id");
        return ids;
    }

    /// <summary>
    /// The list is built from an array of nulls, so it has all its entries at once and slots can be
    /// set by index.
    /// </summary>
    private static List<T?> EmptySlots<T>() where T : class => new(new T?[SlotCount]);

    /// <summary>
    /// Clearing the table fields after disposal makes a repeated call harmless and keeps RowOf from
    /// reading a disposed table.
    /// </summary>
    internal static void ResetStatics()
    {
        equipTable?.Dispose();
        synthesisTable?.Dispose();
        equipTable = synthesisTable = null;
        weaponList = EmptySlots<Weapon>();
        propList = EmptySlots<Prop>();
        summonList = new();
        weaponDmgDic = new();
        randomNewWeaponIdList = new();
        randomUpgradeWeaponIdList = new();
        randomNewPropIdList = new();
        randomUpgradePropIdList = new();
        randomNewArtifactIdList = new();
        randomUpgradeArtifactIdList = new();
        unlockEquipList = new();
    }
}
