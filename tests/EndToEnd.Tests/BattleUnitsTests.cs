using System.Numerics;
using APP;
using Engine;

namespace EndToEnd.Tests;

/// <summary>
/// The demo gate's squad with the real scripts: three hero-2 heroes at the birth point, the keyboard joystick,
/// following, the shotgun cone with knock-back, the skill on its cooldown in the HUD, bars, and a bullet.
/// </summary>
[Collection(BattleCollection.Name)]
public class BattleUnitsTests
{
    private static void Until(BattleFixture f, Func<bool> done, int max = 2000)
    {
        for (int i = 0; i < max && !done(); i++) f.World.Step(BattleFixture.Step);
        Assert.True(done());
    }

    private static BattleFixture Gate(string staff)
    {
        var f = new BattleFixture();
        var r = f.Lua.State!.DoStringResults("return require('battle.gates').start(1, { staff = '" + staff + "', time = 300 })");
        Assert.True(r[0] is true);
        Until(f, () => f.Logic.State == BattleState.Started);
        return f;
    }

    [Fact]
    public void The_squad_runs_with_the_keyboard_follows_fires_the_cone_and_its_skill_and_a_dead_hero_is_reported_once()
    {
        using var f = Gate("1:3");
        var logic = f.Logic;
        Until(f, () => logic.enemyList.Count == 3);
        var squad = logic.playerList.ToArray();
        Assert.Equal(3, squad.Length);
        Assert.All(squad, h => Assert.IsType<PlayerAI002>(h));
        Assert.All(squad, h => Assert.Equal(2, h.personId));
        var lead = Assert.IsType<PlayerAI002>(logic.Player);
        Assert.Same(squad[0], lead);
        Assert.Equal(PlayerCreate.birth_pos, lead.transform.position);
        foreach (var h in squad.Skip(1))
        {
            var o = h.transform.position - lead.transform.position;
            Assert.True(MathF.Abs(o.X) <= 1 && MathF.Abs(o.Z) <= 1, "a later hero stands " + o + " from the first");
        }
        Assert.Equal(new[] { true, false, false }, squad.Select(h => h.transform.Find("Role")!.gameObject.activeSelf));
        f.Frames(1);
        Assert.All(squad, h => Assert.True(h.HPbar!.activeSelf));
        Assert.Same(logic.playerHpParent, lead.HPbar!.transform.parent);

        // Enemies out of reach while the squad runs: D for a second moves every hero toward +x.
        var enemies = logic.enemyList.ToArray();
        for (int i = 0; i < enemies.Length; i++) enemies[i].transform.position = new Vector3(-40 + 3 * i, 0, 40);
        var start = lead.transform.position;
        Input.SimulateKey(KeyCode.D, true);
        f.Frames(50);
        Assert.True((bool)f.Eval("require('battle.joystick').on")!);
        Assert.InRange(lead.transform.position.X - start.X, 4f, 6f);
        Assert.InRange(MathF.Abs(lead.transform.localEulerAngles.Y - 90f), 0f, 0.5f);
        Input.SimulateKey(KeyCode.D, false);
        f.Frames(2);
        var stop = lead.transform.position;
        f.Frames(20);
        Assert.Equal(stop, lead.transform.position); // no sliding once the key is up

        // A hero left behind beyond 2 units follows by navigation and stops within reach.
        var straggler = squad[2];
        straggler.transform.position = lead.transform.position + new Vector3(-8, 0, 0);
        f.Frames(3);
        Assert.True(straggler.navMeshAgent!.enabled);
        Until(f, () => Vector3.Distance(straggler.transform.position, lead.transform.position) <= 2.05f, 400);
        f.Frames(2);
        Assert.False(straggler.navMeshAgent.enabled);

        // The cone: the nearest enemy straight ahead is hit and pushed back, one 45 degrees off is not.
        var ahead = enemies[0];
        var aside = enemies[1];
        var at = lead.transform.position;
        ahead.transform.position = at + new Vector3(4, 0, 0);
        aside.transform.position = at + new Vector3(4, 0, 4.2f);
        foreach (var h in squad.Skip(1)) h.Pause(); // one shooter, so the cone is the lead's alone
        Until(f, () => ahead.HP < ahead.LimitHp, 200);
        Assert.Equal(aside.LimitHp, aside.HP);
        // The knock-back flies over the next frames and ends by itself.
        Until(f, () => !ahead.database!.GetData<bool>(GameDefine.IsRepel), 120);
        Assert.True(ahead.transform.position.X - at.X > 4.5f, "the hit enemy was not knocked back");
        Assert.Contains(GameCamera.dmgTextList, t => t.target == ahead.gameObject);
        foreach (var h in squad.Skip(1)) h.Resume();

        // The skill opens by itself once its cooldown (10 s from the start) has run; the HUD shows the cooldown.
        Until(f, () => lead.database!.GetData<bool>(GameDefine.IsUseSkill), 800);
        Until(f, () => !lead.database!.GetData<bool>(GameDefine.IsUseSkill), 400);
        f.Frames(2);
        Assert.InRange(logic.GetPlayerSkillCDPrecent(0), 0.9f, 1f);
        Assert.InRange(Convert.ToDouble(f.Eval("require('battle.skill_hud').share")), 0.9, 1.0);
        Assert.Equal("10", f.Eval("require('battle.screen').hud.transform:Find('Skill/Time').gameObject:GetComponent(Quellbase.LuaHelper.GetType('Engine.UI.Text')).text"));

        // A dead hero reports itself once and control stays with the others.
        var dying = squad[1];
        dying.database!.SetData(GameDefine.HP, 0);
        f.Frames(5);
        Assert.Equal(1, logic.playerDeathCount);
        Assert.DoesNotContain(dying, logic.playerList);
        Assert.Equal(2, logic.playerDeathData!.id);
        f.Frames(5);
        Assert.Equal(1, logic.playerDeathCount);
        Assert.Contains(logic.Player!, logic.playerList);
    }

    [Fact]
    public void A_bullet_in_the_gate_flies_hits_and_goes_back_to_its_pool()
    {
        using var f = Gate("1:1");
        var logic = f.Logic;
        Until(f, () => logic.enemyList.Count == 1);
        var hero = logic.Player!;
        var enemy = logic.enemyList[0];
        var at = hero.transform.position + new Vector3(20, 0, 0);
        hero.transform.position = at;
        enemy.transform.position = at + new Vector3(0, 0, 12);
        var shot = new ShootBulletData(hero, GameDefine.EnemyTag, 30, "", "Prefabs/Particle/hero/1/bullet", "Prefabs/Particle/hero/1/launch",
            "Prefabs/Particle/hero/1/hit", BulletType.Normal, 0);
        var atk = new AttackData(hero, GameDefine.ATK, GameDefine.ATKType, GameDefine.StarLv);
        BulletCreate.NewBullet(shot._bulletName, Vector3.UnitZ, at + new Vector3(0, 1, 0), shot, atk);
        var bullet = Assert.Single(logic.bulletList!);
        Until(f, () => logic.bulletList!.Count == 0, 200);
        Assert.True(enemy.HP < enemy.LimitHp);
        Assert.False(bullet.gameObject.activeSelf);
        Assert.Same(logic.bulletGroup!.transform, bullet.transform.parent);
        BulletCreate.NewBullet(shot._bulletName, Vector3.UnitX, at, shot, atk);
        Assert.Same(bullet, Assert.Single(logic.bulletList!));
    }
}
