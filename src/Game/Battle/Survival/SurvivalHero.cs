namespace APP;

/// <summary>The survival additions as the controlled hero takes them: its HP limit and its speed.</summary>
internal static class SurvivalHero
{
    /// <summary>
    /// New HP limit = the "hp" addition applied to (the hero's HP at its survival level + science fixed) ×
    /// (1 + science percents); the HP moves by the same difference as the limit.
    /// </summary>
    public static void RefreshHp()
    {
        var hero = GameLogic.Instance.Player;
        if (hero?.database == null || SurvivalAtbManager.survivalAtbDic == null) return;
        int levelHp;
        try { levelHp = GameCallLua.GetPlayerHpByLevel(hero.personId); }
        catch (Exception e)
        {
            Engine.Debug.LogError("SurvivalHero: the scripts gave no survival HP for hero " + hero.personId + " (" + e.Message + "); its HP stays");
            return;
        }
        ScienceManager.Instance.GetAtbWithSciAtbType(hero.personId, SciAtbType.hp, true, out int f, out float p);
        float limit = SurvivalAtbManager.GetAddition(SurvivalAtbType.hp).CountAtb((levelHp + f) * (1f + p));
        int newLimit = (int)limit;
        int old = hero.LimitHp;
        if (newLimit <= 0) return; // the scripts gave no level HP: keep what the hero has
        hero.database.SetData(hero.hpLimitDataId, newLimit);
        hero.HP = hero.HP + (newLimit - old);
        hero.RefreshUI();
    }

    /// <summary>The hero's blackboard "SPD" = the "spd" addition applied to its own config speed.</summary>
    public static void RefreshSpeed()
    {
        var hero = GameLogic.Instance.Player;
        if (hero?.database == null || SurvivalAtbManager.survivalAtbDic == null) return;
        float own = OwnSpeed(hero);
        hero.database.SetData(GameDefine.SPD, SurvivalAtbManager.GetAddition(SurvivalAtbType.spd).CountAtb(own));
    }

    private static float OwnSpeed(PersonAI hero)
    {
        using var row = GameDefine.GetConfigTable(GameDefine.defineGame, "character", hero.personId);
        return row?["SPD"] is double d ? (float)d : 0f;
    }
}
