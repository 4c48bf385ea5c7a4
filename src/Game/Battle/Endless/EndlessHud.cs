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

    public static int SelfEquip() => Self?.equipId ?? 0;
    public static int SelfOverLoad() => Self?.overLoadId ?? 0;
    public static int SelfOverLoadLevels() => Self is { } p ? EndlessPlayerAI.OverLoadLevels(p.equipId) : 0;

    /// <summary>The weapon row after the own one, back to the first after the last (0 without an own player).</summary>
    public static int NextEquip()
    {
        if (Self is not { } p) return 0;
        return EndlessPlayerAI.HasEquip(p.equipId + 1) ? p.equipId + 1 : EndlessPlayerAI.HasEquip(1) ? 1 : p.equipId;
    }

    /// <summary>The overload level after the own one, back to 1 after the weapon's last (0 without an own player).</summary>
    public static int NextOverLoad()
    {
        int levels = SelfOverLoadLevels();
        if (levels == 0) return 0;
        return SelfOverLoad() % levels + 1;
    }

    public static string EquipName(int id) =>
        EndlessPlayerAI.HasEquip(id) && GameDefine.GetConfigTableData<object>(GameDefine.defineEndless, "equip", id, "name") is string s ? s : "";
}
