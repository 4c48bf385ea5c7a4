namespace APP;

/// <summary>A peer's attack-speed skill, from its relayed state.</summary>
public static class OtherPlayerSpeedup
{
    public static void UseSkill(EndlessPlayerAI player, bool before, bool now)
    {
        if (before == now || player.database == null) return;
        player.database.SetData(AtkSpeedUp.Key, now ? AtkSpeedUp.addValue : 0f);
    }
}
