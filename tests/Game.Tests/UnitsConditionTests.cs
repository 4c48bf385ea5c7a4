/*
 * Checks the guards that decide whether a unit's action may run, together with the helpers that
 * tolerate null or missing things. A guard is built directly, activated where it reads a database,
 * and asked through Check; between calls the test changes the database or a transform, and the
 * answer has to follow the current value. CheckRange does more than answer, since it also writes
 * the chosen object under the key it was given.
 */
using System.Numerics;
using APP;
using Engine;
using GameFrame.Extension;

namespace Game.Tests;

public class UnitsConditionTests : UnitsTestBase
{
    [Theory]
    [InlineData(CheckRangeType.In, 5f, new[] { 3f, 3f, 4f }, 0, true)]   // nearest, the earlier of a tie
    [InlineData(CheckRangeType.In, 2.9f, new[] { 3f, 3f, 4f }, -1, false)]
    [InlineData(CheckRangeType.In, 4f, new[] { 6f, 4f }, 1, true)]        // edge counts as inside
    [InlineData(CheckRangeType.Out, 5f, new[] { 3f, 6f, 6f }, 1, true)]   // farthest, the earlier of a tie
    [InlineData(CheckRangeType.Out, 7f, new[] { 3f, 6f }, -1, false)]     // the farthest decides
    public void A_range_guard_chooses_its_candidate_first_and_then_tests_the_range(CheckRangeType type, float range, float[] distances, int chosen, bool pass)
    {
        var self = Unit(Soldier, Vector3.Zero);
        // Each unit stands on the Z axis at its listed distance, and list order equals the order
        // in the row, which is what settles a tie.
        var list = distances.Select((d, i) => (PersonAI)Unit(Monster, new Vector3(0, 0, d), null, 10 + i)).ToList();
        var guard = new CheckRange<PersonAI>(range, self.transform, list, "target", type);
        guard.Activate(self.database!);
        Assert.Equal(pass, guard.Check());
        var written = self.database!.GetData<GameObject>("target");
        // When the check fails nothing may be left as a target, so a row with index -1 expects
        // null under the key.
        Assert.Same(chosen < 0 ? null : list[chosen].gameObject, written);
    }

    [Fact]
    public void Distance_height_contact_and_joystick_guards()
    {
        var go = new GameObject("bullet");
        var db = go.AddComponent<Database>();
        // The limit is compared with the squared distance and must be exceeded: 10² + 30² is 1000
        // and fails, while 30.01² brings the sum to about 1000.6 and passes.
        var travelled = new CheckDistance(1000, go.transform);
        go.transform.position = new Vector3(10, 0, 30); // exactly 1000 squared
        Assert.False(travelled.Check());
        go.transform.position = new Vector3(10, 0, 30.01f);
        Assert.True(travelled.Check());
        // The three height checks that follow rely on the object being back at height 0.
        go.transform.position = Vector3.Zero;

        Assert.True(new CheckHeight(go.transform, 1, CheckFunc.LessThan).Check());
        Assert.False(new CheckHeight(go.transform, 0, CheckFunc.GreaterThan).Check());
        Assert.True(new CheckHeight(go.transform, 0, CheckFunc.EqualTo).Check());

        // With false the key holds a single object, with true a list. The answer is no for an
        // unset key, for a destroyed object that is still stored there, and for an empty list.
        var contact = new CheckTriggerEnter("collideObj", false);
        contact.Activate(db);
        Assert.False(contact.Check());
        var other = new GameObject("enemy");
        db.SetData("collideObj", other);
        Assert.True(contact.Check());
        GameObject.DestroyImmediate(other);
        Assert.False(contact.Check());
        var many = new CheckTriggerEnter("hits", true);
        many.Activate(db);
        db.SetData("hits", new List<GameObject>());
        Assert.False(many.Check());

        // The joystick flag is read from the global database, not from the one the guard is
        // activated on, so the global one must exist before the first Check. Setting the flag
        // there alone turns the answer to true.
        GameLogic.Instance.database = new GameObject("global").AddComponent<Database>();
        var stick = new CheckUseJoyStick(GameDefine.IsUseJoyStick, true);
        stick.Activate(db);
        Assert.False(stick.Check());
        GameLogic.Instance.database.SetData(GameDefine.IsUseJoyStick, true);
        Assert.True(stick.Check());
    }

    [Fact]
    public void Null_safe_lookups_call_back_only_with_what_they_find()
    {
        var root = new GameObject("root");
        var child = new GameObject("gem");
        child.transform.SetParent(root.transform, false);
        child.AddComponent<Database>();
        int calls = 0;
        // The call on null works because it is an extension method: it returns false and leaves
        // the callback alone. The next line shows the reverse, a live object with no callback.
        Assert.False(((GameObject?)null).HasVaule(_ => calls++));
        Assert.True(root.HasVaule(null));
        // Neither call finds anything: no child has the first name, and without a name the
        // Database on the child is not reached from the root. Only the lookup by the child's real
        // name below raises the count.
        root.transform.FindType<Database>("nothing", _ => calls++);
        root.transform.FindType<Database>(_ => calls++);
        Assert.Equal(0, calls);
        root.transform.FindType<Database>("gem", _ => calls++);
        Assert.Equal(1, calls);
        Assert.True(GameUtils.IsListNullOrEmpty<int>(null));
        Assert.True(GameUtils.IsListNullOrEmpty(new List<int>()));
        Assert.False(GameUtils.IsListNullOrEmpty(new List<int> { 1 }));
    }
}
