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

        b.GetDataId("SPD");
        Assert.Equal(1, b.GetDataId("HP"));
        Assert.Equal(-1, a.IndexOfDataId("hp")); // ordinal, case-sensitive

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
        Assert.False(db.ContainsData("IsDeath"));
        Assert.Equal(new[] { "Database: Data for IsDeath does not exist!" }, log.Errors);
    }

    [Fact]
    public void AddDataInt_on_an_absent_name_logs_once_and_holds_the_amount()
    {
        var db = new Database();
        using var log = new LogCapture();
        db.AddDataInt("ShieldCount", 3);
        Assert.Single(log.Errors);
        Assert.Equal(3, db.GetData<int>("ShieldCount"));
        db.AddDataFloat(db.GetDataId("SPD"), 1.5f);
        db.AddDataFloat("SPD", 1f);
        Assert.Equal(2.5f, db.GetData<float>("SPD"));
    }

    [Fact]
    public void An_entry_never_written_reads_as_defaults()
    {
        var db = new Database();
        int id = db.GetDataId("x");
        Assert.False(db.GetData<bool>(id));
        Assert.Equal(0, db.GetData<int>(id));
        Assert.Equal(Vector3.Zero, db.GetData<Vector3>(id));
        Assert.Null(db.GetData<object>(id));
    }

    public static TheoryData<object, Func<Database, int, object?>, object?> WrongTypes => new()
    {
        { 3, (d, i) => d.GetData<float>(i), 0f },
        { 2.5f, (d, i) => d.GetData<double>(i), 0.0 },
        { 2.5, (d, i) => d.GetData<float>(i), 0f },
        { true, (d, i) => d.GetData<int>(i), 0 },
        { new Vector3(1, 2, 3), (d, i) => d.GetData<string>(i), null },
        { DayOfWeek.Monday, (d, i) => d.GetData<int>(i), 0 },
    };

    [Theory, MemberData(nameof(WrongTypes))]
    public void A_wrong_type_read_logs_and_yields_the_default(object stored, Func<Database, int, object?> read, object? expected)
    {
        var db = new Database();
        db.SetData("v", stored);
        using var log = new LogCapture();
        Assert.Equal(expected, read(db, db.GetDataId("v")));
        read(db, db.GetDataId("v"));
        Assert.Single(log.Errors); // once per entry, not every frame
        Assert.Equal(stored, db.GetData<object>("v"));
    }

    [Fact]
    public void Reads_by_id_trace_only_when_switched_on()
    {
        var db = new Database();
        db.SetData("HP", 10);
        using var log = new LogCapture();
        db.GetData<int>(0);
        BT.BTConfiguration.ENABLE_DATABASE_LOG = true;
        db.GetData<int>(0);
        db.GetData<int>("HP");
        Assert.Equal(new[] { "Database: getting data for HP" }, log.Lines.Select(l => l.text));
    }
}
