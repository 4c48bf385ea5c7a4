namespace APP;

/// <summary>A peer's lock target, from its relayed state: applied on every call, cleared when the enemy is gone.</summary>
public static class OtherPlayerLock
{
    public static void UseSkill(EndlessPlayerAI player, bool before, bool now, string uniqueId)
    {
        if (player.database == null) return;
        EndlessEnemyAI? target = now && EndlessIds.IsSafe(uniqueId) ? EndlessLuaCallHelper.FindEnemy(uniqueId) : null;
        player.database.SetData(GameDefine.AtkTarget, target);
    }
}
