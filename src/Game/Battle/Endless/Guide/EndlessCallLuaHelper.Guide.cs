/*
 * Puts together one Lua call as text, a random formation with its position, route and enemies, and
 * hands it to Run. GuideCreateEnemyTimer calls it on its interval, and the enemy ids draw on that
 * timer's counter, so building the text also moves its count of living enemies.
 */
using System.Text;
using LuaBinding;

namespace APP;

public static partial class EndlessCallLuaHelper
{
    /// <summary>
    /// One random tutorial formation through the scripts' own CreateArray: a row the map may use, one of its
    /// routes, a random start, and each slot's enemy at its config HP with the next tutorial serial.
    /// </summary>
    public static void CreateGuideArray()
    {
        var logic = GameLogic.Instance;
        var rows = logic.arrayRandomData;
        var data = logic.arrayData;
        if (rows == null || rows.Count == 0 || data == null) return;
        int index = rows[BattleRandom.Range(0, rows.Count)];
        if (index < 0 || index >= data.Count) return;
        var row = data[index];
        if (row.rid.Count == 0 || row.idAry.Length == 0) return;
        float x = BattleRandom.Range(-1f, 1f), y = BattleRandom.Range(-1f, 1f);
        int route = row.rid[BattleRandom.Range(0, row.rid.Count)];
        var sb = new StringBuilder("_G.APP.EndlessLuaCallHelper.CreateArray({{");
        // The list index counts from 0 and the id sent counts from 1, so row 0 goes out as
        // array_id 1.
        sb.Append("x=").Append(Num(x)).Append(",y=").Append(Num(y)).Append(",array_id=").Append(index + 1)
            .Append(",live_sec=0,duration=").Append(Num(row.duration)).Append(",is_special=0,route_id=").Append(route).Append(",enemies={");
        for (int i = 0; i < row.idAry.Length; i++)
        {
            int eid = row.idAry[i];
            int hp = EnemyHp(eid);
            if (i > 0) sb.Append(',');
            // Reading Count raises both the serial and the living total, so read it exactly once
            // per enemy. With eid 5 in slot 0 and serial 7 the id is "5_0_7".
            sb.Append("{eid=").Append(eid).Append(",id=").Append(LuaLiteral.String(eid + "_" + i + "_" + GuideCreateEnemyTimer.Count))
                .Append(",hp=").Append(hp).Append(",uid=0,max_hp=").Append(hp).Append(",frozen_sec=0,mul=0,frozen=0}");
        }
        // Closes the enemies, the formation and the outer list, in that order.
        sb.Append("}}},0)");
        Run("CreateGuideArray", sb.ToString());
    }

    private static int EnemyHp(int eid)
    {
        try
        {
            var v = GameDefine.GetConfigTableData<object>(GameDefine.defineEndless, Define.Endless.Enemy.defineName, eid, Define.Endless.Enemy.hp);
            // Clamped before the cast so it fits an int: 0.4 becomes 1, and a value that is not a
            // finite double also gives 1.
            return v is double d && double.IsFinite(d) ? (int)Math.Clamp(d, 1, 1e9) : 1;
        }
        catch (Exception e) when (e is InvalidCastException or KeyNotFoundException) { return 1; }
    }
}
