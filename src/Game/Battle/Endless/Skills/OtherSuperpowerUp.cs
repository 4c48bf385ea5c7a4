namespace APP;

/// <summary>A peer's superpower, from its relayed state.</summary>
public static class OtherSuperpowerUp
{
    public static void UseSkill(EndlessPlayerAI player, bool before, bool now)
    {
        if (before == now || player.database == null) return;
        player.ChangeSuperpower(now);
    }
}
