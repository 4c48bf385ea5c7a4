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

    // luck → odds of one and three box cards, share of four-card level-ups in percent
    [Theory]
    [InlineData(0, 95, 4, 0)]
    [InlineData(1, 90, 9, 10)]
    [InlineData(10, 45, 50, 100)]
    [InlineData(19, 0, 91, 100)]
    public void Luck_raises_the_odds_of_more_cards(int luck, int one, int three, int fourCards)
    {
        Assert.Equal((one, three), SurvivalEquipManager.BoxOdds(luck));
        Equip(1);
        // Enough upgrades in the pool for five box cards.
        foreach (int id in new[] { 3, 4, 5, 6, 7 }) SurvivalEquipManager.ChangeRandomEquip(1, id, false, true);
        const int draws = 2000;
        var boxes = new Dictionary<int, int> { [1] = 0, [3] = 0, [5] = 0 };
        int fours = 0;
        BattleRandom.Seed(luck);
        for (int i = 0; i < draws; i++)
        {
            boxes[SurvivalEquipManager.RandomBoxReward(luck).Length]++;
            int cards = SurvivalEquipManager.RandomUpgradeReward(luck).Length;
            Assert.InRange(cards, 3, 4);
            if (cards == 4) fours++;
        }
        // A seeded source: the shares fall within a few points of the odds every run.
        Assert.InRange(boxes[1] * 100.0 / draws, one - 2.5, one + 2.5);
        Assert.InRange(boxes[3] * 100.0 / draws, three - 2.5, three + 2.5);
        Assert.InRange(boxes[5] * 100.0 / draws, 100 - one - three - 2.5, 100 - one - three + 2.5);
        Assert.InRange(fours * 100.0 / draws, fourCards - 2.5, fourCards + 2.5);
    }

    [Fact]
    public void The_artifact_hint_names_the_synthesis_a_card_leads_to_and_related_items_share_an_attribute()
    {
        Equip(1, 9);
        // Row 1 of the synthesis: rifle 3 and clip 9 make the laser 19.
        Assert.Equal(19, SurvivalEquipManager.CheckCanSynthesisArtifact(2));
        Assert.Equal(19, SurvivalEquipManager.CheckCanSynthesisArtifact(3));
        Assert.Equal(-1, SurvivalEquipManager.CheckCanSynthesisArtifact(4)); // above the formula's level
        Assert.Equal(-1, SurvivalEquipManager.CheckCanSynthesisArtifact(12)); // relic 20 wants 13 and 14 too
        Equip(12, 13);
        Assert.Equal(20, SurvivalEquipManager.CheckCanSynthesisArtifact(14));
        // A rifle card relates to the clip (a bullet count above 0) and both attack props; the boots' "atk" is "0".
        Assert.Equal(new[] { 9, 12, 13 }, SurvivalEquipManager.CheckAllAddition(2));
        Assert.Equal(new[] { -1 }, SurvivalEquipManager.CheckAllAddition(14));
    }
}
