/*
 * Turns a Lua table into typed player state, all or nothing. Read takes the keys in a fixed order
 * and stops at the first bad one, returning null with a message, so a caller never receives a
 * half-filled object. Most missing keys get a default through ?? before the range check; pos is
 * required, and angle and dv count only when isMove is present.
 */
using System.Numerics;
using LuaBinding;

namespace APP;

/// <summary>
/// A player net table from the server, checked whole before anything of it is applied: a position in the
/// arena, a known weapon and overload level, finite numbers and safe ids.
/// </summary>
public sealed class EndlessPlayerNet
{
    public const float PosLimit = 100f;

    public Vector3 pos;
    public int hp;
    public bool auto;
    /// <summary>
    /// Tells a table without isMove apart from one that says the player stands still; while false,
    /// angle and dv stay zero.
    /// </summary>
    public bool hasMove;
    public bool isMove;
    public float angle;
    public Vector3 dv;
    public int equipId;
    public int overLoadId;
    public int penetrating;
    public int characterId;
    public bool speedup;
    public bool turbo;
    public string lockId = "";
    public float poison;
    public float dart;

    /// <summary>The checked table, or null with the fault (naming the key and the value).</summary>
    public static EndlessPlayerNet? Read(LuaTable? t, out string fault)
    {
        fault = "";
        if (t == null) { fault = "data is not a table"; return null; }
        var n = new EndlessPlayerNet();
        // Lua arrays count from 1, so pos[1] is x and pos[2] is z, with the height set to 0. The
        // using disposes the table handle on the failing return as well.
        using (var pos = t["pos"] as LuaTable)
        {
            if (pos == null || !EndlessArgs.Float(pos[1], -PosLimit, PosLimit, out float x) || !EndlessArgs.Float(pos[2], -PosLimit, PosLimit, out float z))
            { fault = "pos is not two numbers within ±" + PosLimit; return null; }
            n.pos = new Vector3(x, 0, z);
        }
        // Keys the server left out take the start values; a key that is there must be sound.
        if (!EndlessArgs.Int(t["hp"] ?? 100.0, -1_000_000, 1_000_000, out n.hp)) { fault = "hp " + EndlessArgs.Show(t["hp"]); return null; }
        if (!EndlessArgs.Int(t["auto"] ?? 0.0, int.MinValue, int.MaxValue, out int auto)) { fault = "auto " + EndlessArgs.Show(t["auto"]); return null; }
        n.auto = auto != 0;
        // Only 1 means moving. With isMove = 0, hasMove is true, isMove is false, angle is still
        // read and dv is left unchecked; 2 passes the check but also gives isMove false.
        if (t["isMove"] is { } mv)
        {
            if (!EndlessArgs.Int(mv, int.MinValue, int.MaxValue, out int m)) { fault = "isMove " + EndlessArgs.Show(mv); return null; }
            n.hasMove = true;
            n.isMove = m == 1;
            if (!EndlessArgs.Float(t["angle"] ?? 0.0, -100000, 100000, out n.angle)) { fault = "angle " + EndlessArgs.Show(t["angle"]); return null; }
            using var dv = t["dv"] as LuaTable;
            if (n.isMove)
            {
                // x and z are required while y falls back to 0. The vector is kept unscaled, so
                // (1, 0, 1) stays longer than one unit.
                if (dv == null || !EndlessArgs.Float(dv["x"], -2, 2, out float dx) || !EndlessArgs.Float(dv["y"] ?? 0.0, -2, 2, out float dy)
                    || !EndlessArgs.Float(dv["z"], -2, 2, out float dz)) { fault = "dv is not a direction"; return null; }
                n.dv = new Vector3(dx, dy, dz);
            }
        }
        if (!EndlessArgs.Int(t["equip_id"] ?? 1.0, 1, 100000, out n.equipId) || !EndlessPlayerAI.HasEquip(n.equipId))
        { fault = "equip_id " + EndlessArgs.Show(t["equip_id"]) + " is not a weapon row"; return null; }
        // The highest level depends on the weapon, so equipId has to be read and confirmed before
        // this check.
        if (!EndlessArgs.Int(t["over_load_id"] ?? 1.0, 1, 100, out n.overLoadId) || n.overLoadId > EndlessPlayerAI.OverLoadLevels(n.equipId))
        { fault = "over_load_id " + EndlessArgs.Show(t["over_load_id"]) + " is not a level of weapon " + n.equipId; return null; }
        if (!EndlessArgs.Int(t["penetrating"] ?? 0.0, 0, 99, out n.penetrating)) { fault = "penetrating " + EndlessArgs.Show(t["penetrating"]); return null; }
        if (!EndlessArgs.Int(t["character_id"] ?? 1.0, 0, 100000, out n.characterId)) { fault = "character_id " + EndlessArgs.Show(t["character_id"]); return null; }
        // Unlike auto, where any nonzero value is true, speedup and turbo need a positive one: -1
        // gives false.
        if (!EndlessArgs.Int(t["speedup"] ?? 0.0, int.MinValue, int.MaxValue, out int su)) { fault = "speedup " + EndlessArgs.Show(t["speedup"]); return null; }
        if (!EndlessArgs.Int(t["turbo"] ?? 0.0, int.MinValue, int.MaxValue, out int tu)) { fault = "turbo " + EndlessArgs.Show(t["turbo"]); return null; }
        n.speedup = su > 0;
        n.turbo = tu > 0;
        // A missing lock becomes the empty string, which skips the id check; a value that is not a
        // string is refused.
        var lk = t["lock"] ?? "";
        if (lk is not string ls || (ls.Length > 0 && !EndlessIds.IsSafe(ls))) { fault = "lock " + EndlessArgs.Show(lk) + " is not a safe id"; return null; }
        n.lockId = ls;
        if (!EndlessArgs.Float(t["poison"] ?? 0.0, -1, 600, out n.poison)) { fault = "poison " + EndlessArgs.Show(t["poison"]); return null; }
        if (!EndlessArgs.Float(t["dart"] ?? 0.0, -1, 600, out n.dart)) { fault = "dart " + EndlessArgs.Show(t["dart"]); return null; }
        return n;
    }
}
