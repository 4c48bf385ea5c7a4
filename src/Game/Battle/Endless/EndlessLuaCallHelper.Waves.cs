using Engine;
using LuaBinding;

namespace APP;

// The sequence and boss entry points.
public static partial class EndlessLuaCallHelper
{
    public static void CreateSequence(LuaTable? data)
    {
        if (!Ready("CreateSequence")) return;
        if (data == null) { Debug.LogError("EndlessLuaCallHelper.CreateSequence: no sequence table"); return; }
        SequenceCreate.CreateWithTable(data);
    }

    /// <summary>A new boss; one already on the field is dismissed first.</summary>
    public static void CreateBoss(LuaTable? data)
    {
        if (!Ready("CreateBoss")) return;
        string? fault = EndlessBossRow.Read(data, out var row);
        if (fault != null) { Debug.LogError("EndlessLuaCallHelper.CreateBoss: " + fault + "; refused"); return; }
        SequenceCreate.SetBoss(SequenceCreate.CreateBoss(row));
    }

    public static void BossDisappear()
    {
        if (!Ready("BossDisappear")) return;
        if (GameLogic.Instance.endlessBoss is { IsDestroyed: false, database: not null } boss)
            boss.database.SetData(EndlessEnemyAI.DieTimeKey, Math.Max(GameTimer.gameTime, 0.0001f));
    }

    /// <summary>The boss's HP; a kill on maps 1 and 2 pauses the running poison and boomerang items for 19 s more.</summary>
    private static void SetBossHp(EndlessBossAI boss, int hp)
    {
        if (hp < boss.HP) boss.ChangeHitMat(true);
        boss.HP = hp;
        var logic = GameLogic.Instance;
        if (hp != 0 || logic.mapId is not (1 or 2) || logic.endlessItemList == null) return;
        for (int i = 0; i < 2 && i < logic.endlessItemList.Count; i++)
            if (logic.endlessItemList[i] is { isStart: true, isPause: false } item)
            {
                item.isPause = true;
                item.endTime += 19f;
            }
    }
}
