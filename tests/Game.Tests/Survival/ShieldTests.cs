/*
 * Follows a Shield through gaining charges, losing them to hits and being reset for a new hero.
 * The charge count is read from the hero's database, while the attack bonus sits in the shared
 * SurvivalAtbManager, so both must agree with the shield's own state. Trigger adds a charge,
 * DecShield lowers the count and Reset clears everything.
 */
using APP;
using APP.Sci;

namespace Game.Tests.SurvivalMode;

public class ShieldTests : ArmsTestBase
{
    private int Charges => hero.database!.GetData<int>(GameDefine.ShieldCount);

    private void Tick(Shield s)
    {
        if (s.DoEvaluate()) s.Trigger();
    }

    [Fact]
    public void Charges_come_one_per_cooldown_up_to_the_maximum()
    {
        var shield = new Shield(106);
        var seen = new List<int>();
        // Samples are half a second apart, so seen[i] is the count at i / 2 seconds: seen[10] is 5
        // s.
        for (GameTimer.gameTime = 0; GameTimer.gameTime <= 16f; GameTimer.gameTime += 0.5f)
        {
            Tick(shield);
            seen.Add(Charges);
        }
        Assert.Equal(1, seen[0]);            // at once
        Assert.Equal(1, seen[9]);            // 4.5 s
        Assert.Equal(2, seen[10]);           // 5 s
        Assert.Equal(3, seen[20]);           // 10 s
        Assert.Equal(3, seen[^1]);           // and no more
    }

    [Theory]
    [InlineData(1, 0.27f)]
    [InlineData(2, 0.27f)]
    [InlineData(3, 0f)]
    [InlineData(4, 0f)]
    [InlineData(5, 1f)]
    public void The_effect_s_colour_follows_the_charges(int count, float red)
    {
        var shield = new Shield(106);
        // Trigger adds one charge, so starting one below gives the wanted count. Calling it
        // without DoEvaluate lets the test go past the three charges that normal ticking reaches.
        shield.shieldCount = count - 1;
        shield.Trigger();
        Assert.Equal(red, shield.shieldParticleMainModule[0]!.startColor.r, 3);
        Assert.Equal(red, shield.shieldParticleMainModule[1]!.startColor.r, 3);
    }

    [Fact]
    public void A_hit_takes_a_charge_turns_gold_to_green_and_the_last_one_takes_back_exactly_the_bonus()
    {
        ScienceManager.Instance.extraAtbList.Add(new ShieldExtraAtk("32", "1", "106:0:15"));
        var shield = new Shield(106);
        shield.weaponFirstId = 106;
        shield.shieldCount = 4;
        shield.Trigger();
        var atk = SurvivalAtbManager.GetAddition("atk");
        Assert.Equal(1f, shield.shieldParticleMainModule[1]!.startColor.r, 3);
        Assert.Equal(15f, atk.percents);
        GameTimer.gameTime = 3f;
        // The argument is the number of charges left, not the number taken: 5 become 4 here, and 0
        // later ends the shield. The recharge time is the clock plus the 5 second cooldown, 3 + 5
        // = 8.
        shield.DecShield(4);
        Assert.Equal(0f, shield.shieldParticleMainModule[1]!.startColor.r, 3); // green
        Assert.Equal(8f, shield.evaluated);                                      // the recharge starts over
        var effect = shield.shieldParticle!;
        shield.DecShield(0);
        Frame();
        Assert.True(effect.IsDestroyed);
        Assert.Null(shield.shieldParticle);
        // The bonus was 15 with five charges, so it is held once per shield, not per charge, and
        // returns to zero with the last one.
        Assert.Equal(0f, atk.percents);
        Assert.Equal(0, Charges);
    }

    [Fact]
    public void A_revive_takes_the_effect_and_the_bonus_with_the_charges()
    {
        ScienceManager.Instance.extraAtbList.Add(new ShieldExtraAtk("32", "1", "106:0:15"));
        var shield = new Shield(106);
        shield.Trigger();
        // The effect is kept in a local because the check for its destruction comes after Reset.
        var effect = shield.shieldParticle!;
        var reborn = UnitsTestBase.Hero(System.Numerics.Vector3.Zero, 1000);
        // The new hero must be the Player before Reset, since the zero count is expected in the
        // new hero's database.
        GameLogic.Instance.Player = reborn;
        shield.Reset();
        Frame();
        Assert.True(effect.IsDestroyed);
        Assert.Equal(0f, SurvivalAtbManager.GetAddition("atk").percents);
        Assert.Equal(0, reborn.database!.GetData<int>(GameDefine.ShieldCount));
        shield.Trigger(); // the first new charge brings one bonus back, on the new hero
        // A bonus left over from the old hero would make this 30.
        Assert.Equal(15f, SurvivalAtbManager.GetAddition("atk").percents);
        Assert.Same(reborn.transform, shield.shieldParticle!.transform.parent);
    }
}
