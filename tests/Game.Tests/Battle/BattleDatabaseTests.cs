/*
 * Checks Database, a blackboard that gives each name a dense integer id and keeps one value per
 * entry, whatever its type. A value can be written with its own type or as a plain object, and
 * both forms must read back alike. Reading never converts: a mismatch logs an error and gives the
 * default, while TryGetData reports it quietly. Tests usually get an id from GetDataId first and
 * then read and write by it, since that call also creates the entry.
 */
using System.Numerics;

namespace Game.Tests.Battle;

public class BattleDatabaseTests : BattleTestBase
{
    [Fact]
    public void Ids_are_dense_stable_and_per_blackboard()
    {
        var a = new Database();
        var b = new Database();
        Assert.Equal(0, a.GetDataId("HP"));
        Assert.Equal(1, a.GetDataId("SPD"));
        Assert.Equal(0, a.GetDataId("HP"));
        Assert.Equal(2, a.Count);

        // This blackboard is asked for SPD first, so HP gets id 1 here and 0 in the other; an id
        // means nothing outside its own blackboard.
        b.GetDataId("SPD");
        Assert.Equal(1, b.GetDataId("HP"));
        Assert.Equal(-1, a.IndexOfDataId("hp")); // ordinal, case-sensitive

        // Writing an unknown name creates it with the next free id. With 0 and 1 taken that is 2,
        // which the last read uses.
        a.SetData("NEW", 5);
        Assert.Equal(0, a.GetDataId("HP"));
        Assert.Equal(1, a.GetDataId("SPD"));
        Assert.Equal(5, a.GetData<int>(2));
    }

    [Fact]
    public void Absent_name_logs_yields_default_and_creates_nothing()
    {
        var db = new Database();
        using var log = new LogCapture();
        Assert.False(db.GetData<bool>("IsDeath"));
        // Reading by name must not register the name, or a misspelt read would shift the ids of
        // names added later.
        Assert.False(db.ContainsData("IsDeath"));
        Assert.Equal(new[] { "Database: Data for IsDeath does not exist!" }, log.Errors);
    }

    [Fact]
    public void AddDataInt_on_an_absent_name_logs_once_and_holds_the_amount()
    {
        var db = new Database();
        using var log = new LogCapture();
        // The missing name is logged, then counted from 0, so the entry holds 0 + 3 = 3.
        db.AddDataInt("ShieldCount", 3);
        Assert.Single(log.Errors);
        Assert.Equal(3, db.GetData<int>("ShieldCount"));
        // GetDataId creates the entry without a value, and adding treats that as 0: 1.5 and then 1
        // give 2.5.
        db.AddDataFloat(db.GetDataId("SPD"), 1.5f);
        db.AddDataFloat("SPD", 1f);
        Assert.Equal(2.5f, db.GetData<float>("SPD"));
    }

    [Fact]
    public void An_entry_never_written_reads_as_defaults()
    {
        var db = new Database();
        // The entry exists but holds nothing, so it has no type to clash with, and each read gives
        // the default of the type asked for.
        int id = db.GetDataId("x");
        Assert.False(db.GetData<bool>(id));
        Assert.Equal(0, db.GetData<int>(id));
        Assert.Equal(Vector3.Zero, db.GetData<Vector3>(id));
        Assert.Null(db.GetData<object>(id));
    }

    /// <summary>
    /// Types must match exactly, even where C# would convert by itself: an int read as float gives
    /// 0, a float read as double gives 0, and the enum value Monday read as int gives 0, not 1.
    /// </summary>
    public static TheoryData<object, Func<Database, int, object?>, object?> WrongTypes => new()
    {
        { 3, (d, i) => d.GetData<float>(i), 0f },
        { 2.5f, (d, i) => d.GetData<double>(i), 0.0 },
        { 2.5, (d, i) => d.GetData<float>(i), 0f },
        { true, (d, i) => d.GetData<int>(i), 0 },
        { new Vector3(1, 2, 3), (d, i) => d.GetData<string>(i), null },
        { DayOfWeek.Monday, (d, i) => d.GetData<int>(i), 0 },
    };

    // The typed write of a boxed value, as the trees and units make it.
    private static void WriteTyped(Database db, string name, object value)
    {
        // The switch gives the compiler the real type, so int calls SetData<int>. Passing the
        // variable directly would infer object and test the untyped write twice.
        switch (value)
        {
            case int i: db.SetData(name, i); break;
            case float f: db.SetData(name, f); break;
            case double d: db.SetData(name, d); break;
            case bool b: db.SetData(name, b); break;
            case Vector3 v: db.SetData(name, v); break;
            case DayOfWeek e: db.SetData(name, e); break;
            default: db.SetData<object>(name, value); break;
        }
    }

    [Theory, MemberData(nameof(WrongTypes))]
    public void A_wrong_type_read_logs_and_yields_the_default(object stored, Func<Database, int, object?> read, object? expected)
    {
        // Each case runs with the untyped and the typed write, because the mismatch rule must not
        // depend on how the value got in.
        foreach (bool typed in new[] { false, true })
        {
            var db = new Database();
            if (typed) WriteTyped(db, "v", stored);
            else db.SetData("v", stored);
            using var log = new LogCapture();
            Assert.Equal(expected, read(db, db.GetDataId("v")));
            read(db, db.GetDataId("v"));
            Assert.Single(log.Errors); // once per entry, not every frame
            // The failed reads leave the value alone; asked for as object, it is still there.
            Assert.Equal(stored, db.GetData<object>("v"));
        }
    }

    [Fact]
    public void Rewrites_keep_the_latest_value_and_its_type()
    {
        var db = new Database();
        int id = db.GetDataId("v");
        db.SetData(id, 1);
        db.SetData(id, 2);
        Assert.Equal(2, db.GetData<int>(id));

        // Another type replaces the value whole; the old type no longer reads.
        db.SetData(id, 0.5f);
        using (var log = new LogCapture())
        {
            // The int 2 written before must be gone: an entry keeps only its last value, not one
            // for each type.
            Assert.Equal(0, db.GetData<int>(id));
            Assert.Single(log.Errors);
        }
        Assert.Equal(0.5f, db.GetData<float>(id));

        // The scripts' untyped write, then a typed one, then a reference.
        db.SetData("v", (object)4.0);
        // A value written as object counts by its actual type, so the boxed 4.0 reads as a double.
        Assert.Equal(4.0, db.GetData<double>(id));
        db.SetData(id, 5.0);
        Assert.Equal(5.0, db.GetData<double>("v"));
        var go = new Engine.GameObject("target");
        db.SetData(id, go);
        Assert.Same(go, db.GetData<Engine.GameObject>(id));
        db.SetData(id, Vector3.UnitX);
        Assert.Equal(Vector3.UnitX, db.GetData<Vector3>(id));
    }

    [Fact]
    public void Plain_values_of_any_size_rewrite_in_place_and_read_back()
    {
        // Small, the largest kept in the entry itself, too large for it, holding a reference.
        RoundTrip<byte>(7, 9);
        RoundTrip(new Quaternion(1, 2, 3, 4), new Quaternion(5, 6, 7, 8));
        RoundTrip(new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 1, 2, 3, 1), Matrix4x4.Identity);
        RoundTrip(("a", 1), ("b", 2));
    }

    /// <summary>
    /// Writes one entry twice, next to a second entry that must stay untouched, then switches it
    /// between kinds. T must not be int, because the mismatch check below reads the entry as int
    /// and expects it to fail.
    /// </summary>
    private static void RoundTrip<T>(T first, T second) where T : struct
    {
        var db = new Database();
        int id = db.GetDataId("v"), other = db.GetDataId("w");
        db.SetData(id, first);
        db.SetData(other, 3);
        db.SetData(id, second);
        // The second value is checked in three forms, typed, boxed and through TryGetData, which
        // must all see the last write.
        Assert.Equal(second, db.GetData<T>(id));
        Assert.Equal(second, db.GetData<object>(id)); // boxed as written
        Assert.True(db.TryGetData(id, out object? boxed) && second.Equals(boxed));
        Assert.Equal(3, db.GetData<int>(other)); // a neighbour's write does not leak into it
        using (var log = new LogCapture())
        {
            Assert.Equal(0, db.GetData<int>(id));
            Assert.Single(log.Errors);
        }
        // A reference, then an int, then the plain value again: each write replaces the kind whole.
        var go = new Engine.GameObject("t");
        // Going from plain value to reference, to int and back would reveal remains of an earlier
        // kind being read as the current value.
        db.SetData(id, go);
        Assert.Same(go, db.GetData<Engine.GameObject>(id));
        db.SetData(id, 5);
        Assert.Equal(5, db.GetData<int>(id));
        db.SetData(id, first);
        Assert.Equal(first, db.GetData<T>(id));
    }

    [Fact]
    public void TryGetData_and_HasValue_read_either_form_quietly()
    {
        var db = new Database();
        int typed = db.GetDataId("typed"), script = db.GetDataId("script"), empty = db.GetDataId("empty"), obj = db.GetDataId("obj");
        db.SetData(typed, 1.5f);
        db.SetData("script", (object)2.5);
        db.SetData(obj, new List<int>());
        using var log = new LogCapture();
        Assert.True(db.TryGetData(typed, out float f) && f == 1.5f);
        // The exact-type rule holds here too: 1.5f is not handed out as a double, but the answer
        // is just false and nothing is logged.
        Assert.False(db.TryGetData(typed, out double _));
        Assert.True(db.TryGetData(script, out double d) && d == 2.5);
        Assert.False(db.TryGetData(script, out float _));
        // Asking for object accepts the float and boxes it with its own type.
        Assert.True(db.TryGetData(typed, out object? boxed) && boxed is 1.5f);
        Assert.True(db.TryGetData(obj, out List<int>? list) && list != null);
        Assert.False(db.TryGetData(empty, out int _));
        // The results follow the order typed, script, empty, obj. Only the entry that was created
        // but never written has no value.
        Assert.Equal(new[] { true, true, false, true }, new[] { typed, script, empty, obj }.Select(db.HasValue));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_copied_value_does_not_follow_later_writes()
    {
        var a = new Database();
        var b = new Database();
        a.SetData("pos", new Vector3(1, 2, 3));
        // Vector3 is a value type, so the second blackboard holds its own copy. A stored class
        // instance would be shared instead.
        b.SetData("pos", a.GetData<Vector3>("pos"));
        a.SetData("pos", Vector3.Zero);
        Assert.Equal(new Vector3(1, 2, 3), b.GetData<Vector3>("pos"));
        Assert.Equal(Vector3.Zero, a.GetData<Vector3>("pos"));
    }

    [Fact]
    public void Reads_by_id_trace_only_when_switched_on()
    {
        var db = new Database();
        // HP is the first name here and so has id 0, which the reads below use.
        db.SetData("HP", 10);
        using var log = new LogCapture();
        db.GetData<int>(0);
        BT.BTConfiguration.ENABLE_DATABASE_LOG = true;
        db.GetData<int>(0);
        // Of the three reads only the second leaves a line: the first ran before the switch was
        // on, and this one goes by name, which is not traced.
        db.GetData<int>("HP");
        Assert.Equal(new[] { "Database: getting data for HP" }, log.Lines.Select(l => l.text));
    }
}
