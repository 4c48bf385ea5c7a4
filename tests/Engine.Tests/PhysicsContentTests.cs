/*
 * Loads a unit and a level from template text, instantiates them and checks that component fields,
 * nested children and animator layers arrive as written, both in the first instance and in a copy
 * made from that instance. The loaded pieces are then put to work together: the grid is queried
 * for blocked cells and areas, and one unit is driven through the other so that trigger messages
 * and the agent's height can be checked.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>The physics, navigation and animation components read from content files and copied by instancing.</summary>
public class PhysicsContentTests
{
    /// <summary>
    /// The text covers the kinds of value a field can take: flags, numbers, vectors as arrays, an
    /// enum by name, nested lists of layers and states, and a child object with a component. The
    /// area mask 9 is bits 0 and 3.
    /// </summary>
    private const string Unit = @"{
      'name': 'TestUnit', 'tag': 'Enemy', 'layer': 11,
      'components': [
        { 'type': 'CapsuleCollider', 'fields': { 'isTrigger': true, 'radius': 0.4, 'height': 1.8, 'center': [0, 0.9, 0] } },
        { 'type': 'Rigidbody', 'fields': { 'isKinematic': true, 'constraints': 'FreezePositionY', 'drag': 2 } },
        { 'type': 'NavMeshAgent', 'fields': { 'speed': 5, 'radius': 0.4, 'stoppingDistance': 0.5, 'baseOffset': 0.1, 'areaMask': 9 } },
        { 'type': 'Animator', 'fields': { 'layers': [
            { 'name': 'Base Layer', 'defaultState': 'Idle', 'states': [
                { 'name': 'Idle', 'length': 1, 'loop': true }, { 'name': 'Die', 'length': 0.8 } ] },
            { 'name': 'Attack', 'defaultState': 'None', 'states': [ { 'name': 'Attack', 'length': 0.5 } ] } ] } } ],
      'children': [ { 'name': 'HitBox', 'components': [ { 'type': 'SphereCollider', 'fields': { 'radius': 0.3, 'center': [0, 1, 0] } } ] } ]
    }";

    /// <summary>
    /// Three rows of 20 half-unit cells from the origin cover x -5 to 5 and z -5 to -3.5. The last
    /// row is the one nearest the origin, so area 3 lies at z -5 to -4.5.
    /// </summary>
    private const string Level = @"{
      'name': 'Leve', 'components': [ { 'type': 'NavGrid', 'fields': {
          'origin': [-5, 0, -5], 'cellSize': 0.5, 'obstacleLayer': 9,
          'rows': [ '....................', '....................', '3333333333333333333.' ], 'blocked': [[0, 0], [1, 0]] } } ],
      'children': [ { 'name': 'Wall', 'layer': 9, 'position': [0, 0, -3.5], 'components': [ { 'type': 'BoxCollider', 'fields': { 'size': [2, 2, 0.5] } } ] } ]
    }";

    /// <summary>
    /// Run on both the instance and its copy, so a field that loads but is not carried over by
    /// copying shows up on the second call.
    /// </summary>
    private static void Check(GameObject unit)
    {
        var capsule = unit.GetComponent<CapsuleCollider>()!;
        Assert.Equal((true, 0.4f, 1.8f, new Vector3(0, 0.9f, 0)), (capsule.isTrigger, capsule.radius, capsule.height, capsule.center));
        var body = unit.GetComponent<Rigidbody>()!;
        Assert.Equal((true, RigidbodyConstraints.FreezePositionY, 2f), (body.isKinematic, body.constraints, body.drag));
        var agent = unit.GetComponent<NavMeshAgent>()!;
        Assert.Equal((5f, 0.4f, 0.5f, 0.1f, 9), (agent.speed, agent.radius, agent.stoppingDistance, agent.baseOffset, agent.areaMask));
        var animator = unit.GetComponent<Animator>()!;
        Assert.Equal(2, animator.layerCount);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0.8f, animator.layers[0].states[1].length);
        Assert.Equal(0.3f, unit.transform.Find("HitBox")!.GetComponent<SphereCollider>()!.radius);
    }

    [Fact]
    public void Units_from_a_template_carry_their_colliders_agent_and_animator_and_meet_by_tag()
    {
        World.Reset();
        using var content = new TempContent().Write("templates/Test/TestUnit.json", Unit).Write("templates/Test/Leve.json", Level);
        // Capturing starts before the templates are loaded, so an error logged while reading or
        // instancing them fails the check below.
        using var logs = new LogCapture();
        var level = GameObject.Instantiate(Resources.Load("Test/Leve"))!;
        var a = GameObject.Instantiate(Resources.Load("Test/TestUnit"), new Vector3(-2, 0, -4.5f), Quaternion.Identity)!;
        var b = GameObject.Instantiate(a, new Vector3(2, 0, -4.5f), Quaternion.Identity); // a copy of a copy
        Assert.Empty(logs.Errors);
        Check(a);
        Check(b);

        var grid = level.GetComponent<NavGrid>()!;
        Assert.Equal((20, 3), (grid.Width, grid.Height));
        Assert.False(grid.Walkable(new Vector3(-4.9f, 0, -4.9f), NavMesh.AllAreas)); // blocked cell [0, 0]
        Assert.False(grid.Walkable(new Vector3(0, 0, -3.5f), NavMesh.AllAreas));     // under the wall
        // The point lies in the row of 3s, so a mask of area 3 alone finds it, and the hit reports
        // the area as a bit, 8, and not as the number 3.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, -4.9f), out var hit, 0.2f, 1 << 3));
        Assert.Equal(1 << 3, hit.mask);

        var heard = new List<string>();
        a.AddComponent(new Ear(heard));
        // The copy is turned from an agent-driven kinematic body into a freely moving one: drag
        // goes to 0 so that it keeps its speed, and its agent is switched off so that it does not
        // steer the object. At -6 units a second, 1.5 s take it from x = 2 to about -7, right
        // through the other unit at -2.
        b.GetComponent<Rigidbody>()!.isKinematic = false;
        b.GetComponent<Rigidbody>()!.drag = 0f;
        b.GetComponent<NavMeshAgent>()!.enabled = false;
        b.GetComponent<Rigidbody>()!.velocity = new Vector3(-6, 0, 0);
        World.Current.Run(90);
        // Repeated messages are folded together, so this checks which messages came and which came
        // first, not how often.
        Assert.Equal(new[] { "enter Enemy", "exit Enemy" }, heard.Distinct().ToArray());
        Assert.Equal(0.1f, a.transform.position.Y, 3); // the agent stands on the ground plus its base offset
    }

    private sealed class Ear : MonoBehaviour, ITriggerHandler
    {
        private readonly List<string> _heard;
        public Ear() : this(new List<string>()) { }
        public Ear(List<string> heard) => _heard = heard;
        /// <summary>
        /// Both units also carry a sphere on a child, so only capsules are noted; otherwise the
        /// child's contacts would add entries of their own.
        /// </summary>
        public void OnTriggerEnter(Collider other) { if (other is CapsuleCollider) _heard.Add("enter " + other.tag); }
        public void OnTriggerExit(Collider other) { if (other is CapsuleCollider) _heard.Add("exit " + other.tag); }
    }
}
