/*
 * Calls the battle classes' own resets one after another, then switches both behaviour-tree logs
 * off, so that values left in statics by one test do not carry into the next. A resettable static
 * added to the core needs a line here too.
 */
using BT;

namespace APP;

/// <summary>Puts every static of the battle core back to its start-of-program state (tests only).</summary>
internal static class BattleStatics
{
    internal static void ResetForTests()
    {
        GameEvent.Reset();
        PoolManager.Reset();
        // Swaps in an unseeded generator and drops any earlier seed, so a test that needs
        // repeatable draws must call Seed after this.
        BattleRandom.Reset();
        GameTimer.ResetStatics();
        LoadSceneHelper.ResetStatics();
        GameCallLua.ResetStatics();
        GameCallLuaParam.ResetStatics();
        ShotFactory.Reset();
        DmgText.ResetStatics();
        GameCamera.ResetStatics();
        PersonCauseDmg.ResetStatics();
        EnemyManager.Clear();
        SurvivalAtbManager.ResetStatics();
        SurvivalEquipManager.ResetStatics();
        SurvivalWeaponTimer.ResetStatics();
        BuffTimer.ResetStatics();
        SurvivalSkillManager.ResetStatics();
        ScienceManager.Clear();
        Pacemaker.InitPacemaker();
        Debuger.DebugHelper.ResetForTests();
        BTConfiguration.ENABLE_BTACTION_LOG = false;
        BTConfiguration.ENABLE_DATABASE_LOG = false;
    }
}
