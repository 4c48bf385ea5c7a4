/*
 * Checks which particle kinds ParticleController lets through for its fight, item and enemy
 * switches, and how Init and ChangeSwitch set those switches from a Lua table or by name.
 */
using APP;
using Game.Tests.Battle;
using Xunit;

namespace Game.Tests.EndlessMode;

using LogCapture = Game.Tests.Battle.LogCapture;

public class ParticleSwitchTests : BattleLuaTestBase
{
    /// <summary>
    /// A Bullet with isSelf true passes although fight is off, while EnemyDie with isSelf true
    /// still follows the enemy switch.
    /// </summary>
    [Theory]
    [InlineData("Bullet", true, false, true)]
    [InlineData("BulletHit", false, false, false)]
    [InlineData("BulletLaunch", false, true, true)]
    [InlineData("ItemUse", false, false, true)]
    [InlineData("EnemyDie", true, false, false)]
    public void Checks_follow_their_switch(string kind, bool isSelf, bool fight, bool expected)
    {
        var pc = new ParticleController { fight = fight, item = true, enemy = false };
        Assert.Equal(expected, pc.Check(kind, isSelf));
    }

    [Fact]
    public void Missing_table_or_keys_mean_on_and_the_interval_follows_fight()
    {
        var pc = new ParticleController { fight = false, item = false, enemy = false };
        using var log = new LogCapture();
        pc.Init(null);
        // All three start as false, so true here proves that Init(null) set them.
        Assert.True(pc.fight && pc.item && pc.enemy);
        Assert.Single(log.Warnings);
        Lua.DoString("sw = { fight = false, item = 3 }");
        using var sw = (LuaBinding.LuaTable)Lua.GetGlobal("sw")!;
        pc.Init(sw);
        // Only a real false turns a switch off: item = 3 and the absent enemy both count as on.
        Assert.Equal((false, true, true), (pc.fight, pc.item, pc.enemy));
        Assert.Equal(0.3f, pc.GetBulletParticleInterval());
        Assert.False(pc.ChangeSwitch("sound", false));
        Assert.True(pc.ChangeSwitch("fight", true));
        Assert.Equal(1.0f, pc.GetBulletParticleInterval());
    }
}
