using APP;
using Game.Tests.Battle;
using Xunit;

namespace Game.Tests.EndlessMode;

/// <summary>A skill's switching against the battle clock: the cycling superpower's phases and the plain skills.</summary>
public class EndlessSkillTimelineTests : BattleLuaTestBase
{
    public EndlessSkillTimelineTests()
    {
        Lua.DoString("_G.ultimate_socket = { send = function() end, send_lua = function() end }");
        GameTimer.gameTime = 0;
    }

    public override void Dispose()
    {
        base.Dispose();
        GameTimer.gameTime = 0;
    }

    // Steps the clock in ticks of 0.02 s up to t, checking the cooldown each tick as the clock job does.
    private static void RunTo(EndlessSkill s, float t)
    {
        while (GameTimer.gameTime < t - 1e-4f)
        {
            GameTimer.gameTime += 0.02f;
            s.CheckCD();
        }
    }

    [Fact]
    public void Switching_the_beam_off_early_starts_its_cooldown_and_on_again_waits_for_it()
    {
        var s = new SuperpowerUp { id = 4, duration = 10, interval = 20 };
        Assert.True(s.UseSkill());
        Assert.False(s.isEnd);
        RunTo(s, 2);
        Assert.False(s.UseSkill());
        Assert.True(s.isEnd);
        Assert.Equal(20f, s.GetCD(), 2);
        RunTo(s, 7);
        Assert.True(s.UseSkill());
        Assert.True(s.isEnd); // still cooling down
        RunTo(s, 21.9f);
        Assert.True(s.isEnd);
        RunTo(s, 22.1f);
        Assert.False(s.isEnd); // the beam starts when the cooldown ends, 15 s after the switch
        RunTo(s, 32.1f);
        Assert.True(s.isEnd); // 10 s on, then the cooldown again
        Assert.True(Calls().Count(c => c.Length > 1 && "refresh_skill_cd".Equals(c[1])) > 1000); // one a tick
    }

    [Fact]
    public void A_beam_without_a_cooldown_and_the_plain_skills_stay_on_until_switched_off()
    {
        var beam = new SuperpowerUp { id = 4, duration = 3, interval = 0 };
        Assert.True(beam.UseSkill());
        RunTo(beam, 30);
        Assert.True(beam.isUse);
        Assert.False(beam.isEnd);
        var pierce = new BulletPenetrating { id = 3, duration = 5, interval = 20 };
        Assert.True(pierce.UseSkill());
        RunTo(pierce, 60);
        Assert.True(pierce.isUse);
        Assert.False(pierce.UseSkill());
        Assert.Equal(0, Calls().Count(c => c.Length > 1 && "refresh_skill_cd".Equals(c[1])));
    }
}
