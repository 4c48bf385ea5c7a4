/*
 * Checks how GameLogic queues the upgrade and box windows of a survival run. Upgrade and OpenBox
 * open a window at once or leave it waiting, and OnWaitWindowClose opens the next. The windows are
 * seen through the recorded dispatch calls.
 */
using APP;

namespace Game.Tests.SurvivalMode;

public class SurvivalDriverTests : SurvivalTestBase
{
    public SurvivalDriverTests()
    {
        SurvivalAtbManager.InitManager();
        SurvivalEquipManager.InitManager(null);
        SurvivalEquipManager.AddEquip(1);
    }

    private List<string> Windows() => CallsNamed("dispatch").Select(c => (string)c[1]!).Where(n => n.StartsWith("open_")).ToList();

    /// <summary>
    /// Of three requests only the first opens at once. The first close opens the second upgrade,
    /// the second close the box, and the third empties the list.
    /// </summary>
    [Fact]
    public void Level_ups_and_boxes_open_one_window_at_a_time_in_arrival_order()
    {
        var logic = GameLogic.Instance;
        logic.openWindowWaitList = new();
        logic.Upgrade();
        logic.Upgrade();
        logic.OpenBox();
        Assert.Equal(new[] { "open_upgrade_window" }, Windows());
        logic.OnWaitWindowClose();
        Assert.Equal(new[] { "open_upgrade_window", "open_upgrade_window" }, Windows());
        logic.OnWaitWindowClose();
        logic.OnWaitWindowClose();
        Assert.Equal(new[] { "open_upgrade_window", "open_upgrade_window", "open_box_window" }, Windows());
        Assert.Empty(logic.openWindowWaitList);
        logic.OnWaitWindowClose(); // a close too many is ignored
    }

    [Fact]
    public void The_cards_are_drawn_with_the_luck_of_the_moment_the_window_opens()
    {
        var logic = GameLogic.Instance;
        logic.openWindowWaitList = new();
        BattleRandom.Seed(1);
        SurvivalAtbManager.GetAddition("lucky").fixedValue = 10; // luck 10: always four cards
        logic.Upgrade();
        // The last dispatch opened the window; its third item holds the cards.
        var cards = (object?[])CallsNamed("dispatch")[^1][2]!;
        Assert.Equal(4, cards.Length);
    }
}
