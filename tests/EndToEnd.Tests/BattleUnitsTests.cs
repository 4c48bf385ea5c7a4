using System.Numerics;
using APP;
using Engine;

namespace EndToEnd.Tests;

/// <summary>The demo gate's units: template bodies, HP bars on the battle canvas, the hero's stand-in hit and an enemy's death.</summary>
[Collection(BattleCollection.Name)]
public class BattleUnitsTests
{
    [Fact]
    public void The_hero_hits_the_nearest_enemy_in_range_once_a_second_until_it_dies_and_counts_as_a_kill()
    {
        using var f = new BattleFixture();
        var r = f.Lua.State!.DoStringResults("return require('battle.gates').start(1, { staff = '1:2', time = 120 })");
        Assert.True(r[0] is true);
        for (int i = 0; i < 400 && (f.Logic.State != BattleState.Started || f.Logic.enemyList.Count < 2); i++) f.World.Step(BattleFixture.Step);
        var logic = f.Logic;
        Assert.Equal(2, logic.enemyList.Count);
        var hero = Assert.IsType<PlayerAI>(logic.Player);
        var near = (EnemyAI)logic.enemyList[0];
        var far = (EnemyAI)logic.enemyList[1];
        var at = hero.transform.position;
        near.transform.position = at + new Vector3(5, 0, 0);
        far.transform.position = at + new Vector3(PlayerAI.DemoRange + 10, 0, 0);

        // Bodies from the unit templates, bars under the battle canvas's roots: the hero's shown, an unhurt enemy's hidden.
        Assert.Equal(GameDefine.PlayerTag, hero.gameObject.tag);
        Assert.Equal(GameDefine.EnemyTag, near.gameObject.tag);
        Assert.True(hero.transform.Find("Role")!.gameObject.GetComponentsInChildren<MeshRenderer>().Length >= 4);
        Assert.NotNull(near.GetComponent<NavMeshAgent>());
        f.Frames(1);
        Assert.Same(logic.playerHpParent, hero.HPbar!.transform.parent);
        Assert.True(hero.HPbar.activeSelf);
        Assert.Same(logic.enemyHpParent, near.HPbar!.transform.parent);
        Assert.False(near.HPbar.activeSelf);

        float start = GameTimer.gameTime;
        while (near.HP == near.LimitHp && GameTimer.gameTime < start + 3f) f.World.Step(BattleFixture.Step);
        Assert.Equal(near.LimitHp - (int)PlayerAI.DemoDmg, near.HP);
        Assert.Equal(far.LimitHp, far.HP);
        Assert.Contains(GameCamera.dmgTextList, t => t.target == near.gameObject && t.hp == (int)PlayerAI.DemoDmg);
        f.Frames(1);
        Assert.True(near.HPbar.activeSelf);
        Assert.InRange(near.HPbar.transform.Find("fill")!.gameObject.GetComponent<Engine.UI.RectTransform>()!.anchorMax.X, 0.9f, 0.93f);

        var bar = near.HPbar;
        int hits = (int)Math.Ceiling(near.LimitHp / PlayerAI.DemoDmg);
        for (int i = 0; i < (int)((hits + 1) * PlayerAI.DemoInterval / BattleFixture.Step) && !near.IsDestroyed; i++) f.World.Step(BattleFixture.Step);
        f.Frames(1);
        Assert.True(near.IsDestroyed);
        Assert.True(bar.IsDestroyed);
        Assert.Equal(new PersonAI[] { far }, logic.enemyList);
        Assert.Equal(1, logic.enemyDeathCount);
        Assert.Equal(far.LimitHp, far.HP);
    }
}
