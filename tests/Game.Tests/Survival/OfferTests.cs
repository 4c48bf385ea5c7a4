using APP;

namespace Game.Tests.SurvivalMode;

public class OfferTests : SurvivalTestBase
{
    public OfferTests()
    {
        SurvivalAtbManager.InitManager();
        SurvivalEquipManager.InitManager(null);
    }

    [Fact]
    public void Without_luck_a_level_up_offers_three_different_cards_from_the_pools()
    {
        Equip(1);
        for (int seed = 0; seed < 20; seed++)
        {
            BattleRandom.Seed(seed);
            var cards = SurvivalEquipManager.RandomUpgradeReward(0);
            Assert.Equal(3, cards.Length);
            Assert.Equal(3, cards.Distinct().Count());
            Assert.All(cards, c => Assert.Contains(c, new[] { 2, 9, 12, 13, 14, 15, 16, 17, 18 }));
        }
    }

    [Fact]
    public void With_nothing_to_offer_the_cards_are_minus_1()
    {
        for (int i = 0; i < 6; i++) SurvivalEquipManager.weaponList[i] = new Suncha(8);
        Equip(12, 13, 15, 16, 17, 18);
        Assert.Equal(new[] { -1 }, SurvivalEquipManager.RandomUpgradeReward(0));
        Assert.Equal(new[] { -1 }, SurvivalEquipManager.RandomBoxReward(19));
    }

    [Fact]
    public void A_box_offers_artifacts_first_and_an_upgrade_when_nothing_else_is_left()
    {
        Equip(1, 9, 2, 3);
        for (int seed = 0; seed < 20; seed++)
        {
            BattleRandom.Seed(seed);
            var cards = SurvivalEquipManager.RandomBoxReward(19);
            Assert.Equal(19, cards[0]);
            Assert.True(cards.Length <= 3, "only the artifact and the two upgrades can be offered");
        }
    }
}
