using LuaBinding;

namespace APP;

/// <summary>What the endless HUD script shows, read from the battle as plain numbers.</summary>
[LuaExpose("APP")]
public static class EndlessHud
{
    private static EndlessPlayerAI? Self => GameLogic.Instance.endlessPlayer is { IsDestroyed: false, database: not null } p ? p : null;
    private static EndlessBossAI? Boss => GameLogic.Instance.endlessBoss is { IsDestroyed: false, database: not null } b ? b : null;

    public static bool HasSelf() => Self != null;
    public static double SelfEnergy() => Self?.Energy ?? 0;
    public static int SelfHp() => Self?.HP ?? 0;
    public static bool SelfAuto() => Self?.AutoAttack ?? false;
    public static bool HasBoss() => Boss != null;
    public static int BossHp() => Boss?.HP ?? 0;
    public static int BossHpLimit() => Boss?.LimitHp ?? 0;
    public static double BossTimeLeft() => Boss is { } b ? Math.Max(0, b.DieTime - GameTimer.gameTime) : 0;
    public static int WaveCount() => GameLogic.Instance.sequenceList?.Count ?? 0;
    public static int PlayerCount() => GameLogic.Instance.endlessPlayerList?.Count ?? 0;
    public static int EnemyCount() => ArrayCreate.EnemyCount(GameLogic.Instance);
}
