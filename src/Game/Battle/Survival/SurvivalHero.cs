namespace APP;

/// <summary>The survival additions as the controlled hero takes them: its HP limit and its speed.</summary>
internal static class SurvivalHero
{
    /// <summary>The hero's HP limit follows its survival level and the "hp" addition; a failing script leaves it.</summary>
    public static void RefreshHp()
    {
        var hero = GameLogic.Instance.Player;
        if (hero == null || hero.IsDestroyed || hero.database == null) return;
        try { hero.SurvivalUpgradeRefreshHp(); }
        catch (Exception e)
        {
            Engine.Debug.LogError("SurvivalHero: the scripts gave no survival HP for hero " + hero.personId + " (" + e.Message + "); its HP stays");
        }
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
