using System.Globalization;
using LuaBinding;

namespace APP;

/// <summary>A weapon row of endless/equip, read once per change: attack, speeds, range, penetration, effect number and the overload lists.</summary>
public sealed class EndlessEquipRow
{
    public int atk;
    public float spd, atkRange, aSpd, bulletSpd;
    public int penetrating;
    public int weapon;
    public int[] bulletCount = System.Array.Empty<int>();
    public int[] mul = System.Array.Empty<int>();

    /// <summary>The row, or null when it is missing or a column cannot be read (counts and costs must pair up).</summary>
    public static EndlessEquipRow? Read(int id)
    {
        if (GameCallLuaParam.ConfigTable == null || id < 1) return null;
        using var rows = GameCallLuaParam.ConfigTable.Get(GameDefine.defineEndless + "_" + Define.Endless.Equip.defineName) as LuaTable;
        using var row = rows?.Get(id) as LuaTable;
        if (row == null) return null;
        if (row["atk"] is not double atk || row["spd"] is not double spd || row["atkRange"] is not double range || row["aSpd"] is not double aspd) return null;
        var r = new EndlessEquipRow
        {
            atk = (int)atk, spd = (float)spd, atkRange = (float)range, aSpd = (float)aspd,
            bulletSpd = row["bulletSpd"] is double bs ? (float)bs : 20f,
            penetrating = row["penetrating"] is double p ? (int)p : 0,
        };
        string icon = row["icon"] as string ?? "";
        r.weapon = int.TryParse(icon.Replace("weapon", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) ? w : 1;
        var counts = LuaCells.Ints(row["bulletCount"]);
        var costs = LuaCells.Ints(row["mul"]);
        if (counts == null || costs == null || counts.Length == 0 || counts.Length != costs.Length) return null;
        r.bulletCount = counts;
        r.mul = costs;
        return r;
    }

}
