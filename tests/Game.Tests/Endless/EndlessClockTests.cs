/*
 * Drives the endless mode's clock by hand: real time is replaced by a field that the tests advance
 * before calling TimerUpdate. Server frames go in through the static SyncFrame, and the results
 * are read from the static GameTimer.gameTime, from item and skill deadlines, and from the Lua
 * calls recorded by the base class. The last test covers the text form of a sync record. Clock
 * source and game lists are static, so the constructor prepares them for each test and Dispose
 * puts the clock source back.
 */
using APP;
using Game.Tests.Battle;
using Xunit;

namespace Game.Tests.EndlessMode;

using LogCapture = Game.Tests.Battle.LogCapture;

/// <summary>The endless clock job, the server frame pull, the time clear and the sync record text.</summary>
public class EndlessClockTests : BattleLuaTestBase
{
    /// <summary>
    /// Fake real time in seconds; it moves only when a test adds to it.
    /// </summary>
    private float _real;

    public EndlessClockTests()
    {
        Lua.DoString("_G.ultimate_socket = { send = function() end, send_lua = function(self, ...) calls[#calls + 1] = { 'send_lua', ... } end }");
        EndlessTiming.RealTime = () => _real;
        var logic = GameLogic.Instance;
        logic.arrayList = new();
        logic.sequenceList = new();
        logic.endlessItemList = new();
        logic.endlessSkillList = new();
        logic.endlessPlayerList = new();
    }

    /// <summary>
    /// The real-time source goes back to the engine clock, since the delegate would otherwise keep
    /// reading this finished test's field.
    /// </summary>
    public override void Dispose()
    {
        EndlessTiming.RealTime = static () => Engine.Time.realtimeSinceStartup;
        base.Dispose();
        GameGuide.isGuide = false;
    }

    /// <summary>
    /// Counts recorded calls whose first argument is 'send_shoot'. The constant is on the left of
    /// Equals so that a nil argument does no harm.
    /// </summary>
    private int Pulses() => Calls().Count(c => c.Length > 1 && "send_shoot".Equals(c[1]));

    [Fact]
    public void The_clock_follows_real_time_and_pulses_every_tenth_without_catching_up()
    {
        var job = new EndlessTiming();
        job.TimerUpdate();
        Assert.Equal(0f, GameTimer.gameTime);
        Assert.Equal(0, Pulses());

        // The jump spans three tenths but gives one pulse. Afterwards 0.09 s is too short for the
        // next one, and 0.09 + 0.02 = 0.11 s is enough.
        _real += 0.35f;
        job.TimerUpdate();
        Assert.Equal(0.35f, GameTimer.gameTime, 5);
        Assert.Equal(1, Pulses());
        Assert.Equal(0.1f, job.netSum, 5);

        _real += 0.09f; job.TimerUpdate();
        Assert.Equal(1, Pulses());
        _real += 0.02f; job.TimerUpdate();
        Assert.Equal(2, Pulses());
    }

    [Fact]
    public void Server_frames_pull_the_clock_forward_only()
    {
        // SyncFrame is static, so the job is created only for what its constructor does.
        _ = new EndlessTiming();
        Assert.True(EndlessTiming.SyncFrame(500));
        // The base is one below the first frame, so that frame already counts as one step of 0.2
        // s. Frame 510 then gives (510 - 499) * 0.2 = 2.2.
        Assert.Equal(499, EndlessTiming.firstSyncFrame);
        Assert.Equal(0.2f, GameTimer.gameTime, 5);
        EndlessTiming.SyncFrame(510);
        Assert.Equal(2.2f, GameTimer.gameTime, 4);
        using var log = new LogCapture();
        Assert.False(EndlessTiming.SyncFrame(505));
        Assert.Equal(2.2f, GameTimer.gameTime, 4);
        // Frame 511 stands for 2.4 s, which is behind a clock at 10, so the clock stays.
        GameTimer.gameTime = 10f;
        EndlessTiming.SyncFrame(511);
        Assert.Equal(10f, GameTimer.gameTime);
    }

    [Fact]
    public void A_first_frame_of_zero_is_a_frame_and_bad_frames_are_refused()
    {
        _ = new EndlessTiming();
        Assert.True(EndlessTiming.SyncFrame(0));
        Assert.True(EndlessTiming.SyncFrame(1));
        // Here -1 is a real base, from 0 - 1, and must not be read as "no frame yet"; frame 1 then
        // gives 2 * 0.2 = 0.4.
        Assert.Equal(-1, EndlessTiming.firstSyncFrame);
        Assert.Equal(0.4f, GameTimer.gameTime, 5);
        using var log = new LogCapture();
        Assert.False(EndlessTiming.SyncFrame(-3));
        // A far jump is accepted but moves the clock by MaxPull at most, and is logged. Together
        // with the refused -3 that makes two errors.
        Assert.True(EndlessTiming.SyncFrame(1_000_000));
        Assert.Equal(0.4f + EndlessTiming.MaxPull, GameTimer.gameTime, 3);
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void Clearing_the_time_moves_stored_deadlines_with_the_clock()
    {
        _ = new EndlessTiming();
        GameTimer.gameTime = 40f;
        var item = EndlessItem.Create(1)!;
        item.isStart = true;
        item.endTime = 45f;
        var skill = EndlessSkill.Create(2)!;
        skill.endTime = 41f;
        GameLogic.Instance.endlessItemList!.Add(item);
        GameLogic.Instance.endlessSkillList!.Add(skill);
        // Deadlines are absolute clock times, so taking 40 off the clock takes 40 off each: 45
        // becomes 5 and 41 becomes 1, and the remaining time is unchanged.
        EndlessTiming.ClearTime();
        Assert.Equal(0f, GameTimer.gameTime);
        Assert.Equal(5f, item.endTime);
        Assert.Equal(1f, skill.endTime);
        Assert.False(item.IsEnd());
    }

    [Fact]
    public void Running_items_tick_and_stop_when_their_time_is_over()
    {
        var job = new EndlessTiming();
        var item = EndlessItem.Create(3)!;
        item.isStart = true;
        item.endTime = 0.05f;
        GameLogic.Instance.endlessItemList!.Add(item);
        _real += 0.02f; job.TimerUpdate();
        Assert.True(item.isStart);
        // The clock now stands at 0.06, past the deadline of 0.05.
        _real += 0.04f; job.TimerUpdate();
        Assert.False(item.isStart);
    }

    /// <summary>
    /// Halves round away from zero as the number reads in decimal: 0.005f is stored slightly below
    /// 0.005 and still gives 0.01. A value that rounds to zero loses its minus sign.
    /// </summary>
    public static TheoryData<float, string> Decimals => new()
    {
        { 12.345f, "12.35" }, { -12.345f, "-12.35" }, { 0f, "0.00" }, { -0.001f, "0.00" }, { 0.005f, "0.01" }, { 26.25f, "26.25" }, { -3f, "-3.00" },
    };

    [Theory, MemberData(nameof(Decimals))]
    public void The_record_writes_two_decimals(float x, string text)
    {
        var r = new SelfSyncData { posX = x };
        Assert.StartsWith("{ pos={" + text + ",0.00},auto=0,angle=0.00,dv={x=0.00,y=0.00,z=-1.00},isMove=0,hp=100,penetrating=1 }", r.ToLuaStr());
    }
}
