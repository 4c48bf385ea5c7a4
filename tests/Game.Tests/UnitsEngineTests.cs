/*
 * Steps the world to check trigger contacts and path walking. Things are placed and given a frame
 * before they move, whether by setting positions, by a velocity or through a NavMeshAgent.
 * ContactLog components gather the events as text with the other object's tag, and the lists are
 * compared whole, so a missing, repeated or misordered event fails the test.
 */
using System.Numerics;
using APP;
using BT;
using Engine;

namespace Game.Tests;

/// <summary>The engine pieces the units stand on, exercised with the real unit templates and level.</summary>
public class UnitsEngineTests : UnitsTestBase
{
    [Fact]
    public void Two_units_whose_triggers_meet_see_enter_and_exit_once_each_with_the_others_tag()
    {
        var soldier = Spawn(Soldier, new Vector3(-3, 0, 0));
        var monster = Spawn(Monster, new Vector3(3, 0, 0));
        var a = soldier.AddComponent<ContactLog>();
        var b = monster.AddComponent<ContactLog>();
        Frame();
        // The gap of 6 closes by 0.2 a frame, so the units meet around frame 30 and are 6 apart
        // again on swapped sides after 60, which covers both enter and exit.
        for (int i = 0; i < 60; i++)
        {
            soldier.transform.position += new Vector3(0.1f, 0, 0);
            monster.transform.position -= new Vector3(0.1f, 0, 0);
            Frame();
        }
        Assert.Equal(new[] { "enter Enemy", "exit Enemy" }, a.Events);
        Assert.Equal(new[] { "enter Character", "exit Character" }, b.Events);
    }

    [Fact]
    public void A_fast_small_body_does_not_pass_through_a_thin_trigger()
    {
        var gate = new GameObject("Gate") { tag = "Obstacle" };
        gate.AddComponent(new BoxCollider { size = new Vector3(4, 2, 0.05f), isTrigger = true });
        var log = gate.AddComponent<ContactLog>();
        var shot = new GameObject("Shot") { tag = GameDefine.BulletTag };
        shot.transform.position = new Vector3(0, 0, -5);
        shot.AddComponent(new SphereCollider { radius = 0.05f, isTrigger = true });
        var body = shot.AddComponent(new Rigidbody { constraints = RigidbodyConstraints.FreezePositionY });
        Frame();
        // From -5 the steps land on -3, -1 and 1, so no end position touches the gate. Only a test
        // along the whole path of a frame can find the contact.
        body.velocity = new Vector3(0, 0, 120); // 2 units a frame over a 0.05 thick trigger
        Frames(10);
        Assert.True(shot.transform.position.Z > 5);
        Assert.Equal(new[] { "enter Bullet", "exit Bullet" }, log.Events);
    }

    [Fact]
    public void An_agent_walks_around_a_pillar_of_the_level_and_reports_the_remaining_distance()
    {
        // The level is loaded before the soldier is spawned, so the pillar is already there when
        // the path is planned.
        LoadLevel();
        Frame();
        // Pillar08 stands at (0, 22): walk from south of it to north of it.
        var soldier = Spawn(Soldier, new Vector3(0, 0, 17));
        var agent = soldier.GetComponent<NavMeshAgent>()!;
        Frame();
        Assert.True(agent.SetDestination(new Vector3(0, 0, 27)));
        // The path is read one frame after the destination is set.
        Frame();
        Assert.True(agent.corners.Count > 2, "a straight line through the pillar would have two corners");
        float first = agent.remainingDistance;
        Assert.True(first > 10f, "the way around is longer than the 10 units through the pillar: " + first);
        float lastX = 0;
        // The condition also records the largest sideways distance on the way; the absolute value
        // accepts a detour on either side.
        Assert.True(World.RunUntil(() =>
        {
            lastX = MathF.Max(lastX, MathF.Abs(soldier.transform.position.X));
            return Vector3.Distance(soldier.transform.position, new Vector3(0, 0, 27)) < 0.3f;
        }, 600));
        // Half of the pillar's width is 1.2, so a smaller maximum would mean the soldier had
        // walked through it.
        Assert.True(lastX > 1.2f, "it went around the 2.4 wide pillar");
        Assert.True(agent.remainingDistance < 0.3f);
    }
}
