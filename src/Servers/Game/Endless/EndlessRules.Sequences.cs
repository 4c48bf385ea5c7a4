/*
 * Drives the sequences of a room from the server's Ticked event. SequenceTick waits for NextFrame,
 * lets NewSequence pick a row by weight and build its enemies, and clears them when the sequence
 * is over. Enemies and boss are entered in the room's shared Enemies table, so Hit can reach them
 * and a killed boss shows here as Hp 0. SequenceTable describes the running sequence both for the
 * start broadcast and for a joiner.
 */
namespace Servers.Game.Endless;

// The server's sequences: one at a time, each with its waves and its boss. The boss leaves after its time; the
// next sequence comes a while after the last boss has gone.
public sealed partial class EndlessRules
{
    public const string SequenceKey = "endless_sequence";
    public const double BossSeconds = 184;

    /// <summary>Ticks the boss stays (184 s at five ticks a second).</summary>
    public int BossTicks { get; init; } = (int)(BossSeconds * 5);

    /// <summary>Ticks from the room's first player (or the last boss's end) to the next sequence.</summary>
    public int SequenceEveryTicks { get; init; } = 25;

    private sealed class RunningSequence
    {
        public EndlessConfig.SequenceRow Row = null!;
        public int StartFrame;
        public readonly List<List<EndlessEnemy>> Waves = new();
        public EndlessEnemy? Boss;
        /// <summary>
        /// NewSequence sets this to StartFrame, so the boss's time runs from the start of the
        /// sequence, not from the last wave.
        /// </summary>
        public int BossFrame;
    }

    private sealed class SequenceState
    {
        public RunningSequence? Running;
        /// <summary>
        /// Below 0 means no wait has begun; the first tick with a player in the room sets it.
        /// </summary>
        public int NextFrame = -1;
        public int Serial;
    }

    /// <summary>
    /// Gets or creates the state under the lock on room.State, so that two callers at once share
    /// one object.
    /// </summary>
    private SequenceState Sequences(GameRoom room)
    {
        lock (room.State)
        {
            if (room.State.TryGetValue(SequenceKey, out var s) && s is SequenceState q) return q;
            var made = new SequenceState();
            room.State[SequenceKey] = made;
            return made;
        }
    }

    private void HandleSequences() => server.Ticked += SequenceTick;

    /// <summary>A new player: its seat's spot beside the centre (the boss rises there), automatic fire on.</summary>
    private static EndlessPlayer NewPlayer(GameSession session, int seat) =>
        new(session, StartEnergy) { X = (seat % 2 == 0 ? -1 : 1) * (3 + 2 * (seat / 2)), Z = -6, Auto = 1 };

    private void SequenceTick(GameRoom room)
    {
        var st = State(room);
        var seq = Sequences(room);
        Dictionary<string, object?>? started = null;
        bool disappear = false;
        lock (st)
        {
            // Without players nothing starts, ends or times out.
            if (st.Players.Count == 0) return;
            if (seq.NextFrame < 0) seq.NextFrame = room.Frame + SequenceEveryTicks;
            if (seq.Running is { } run)
            {
                var boss = run.Boss;
                bool bossGone = boss == null || boss.Hp <= 0;
                if (!bossGone && room.Frame - run.BossFrame >= BossTicks)
                {
                    disappear = true;
                    // Hp is set directly instead of through Hit, so a boss that leaves pays no
                    // reward and drops no ball, and later hits on it are skipped.
                    boss!.Hp = 0;
                    bossGone = true;
                }
                // Frames the waves take plus a minute: 3 waves of 20 s give (60 + 60) * 5 = 600.
                // Against 920 boss ticks, the sequence ends at 600 if the boss is dead by then,
                // later when the boss dies, and at 920 at the latest.
                double over = (run.Row.WaveTime * run.Row.WaveCount + 60) * 5;
                if (bossGone && room.Frame - run.StartFrame >= Math.Min(over, BossTicks) || room.Frame - run.StartFrame >= Math.Max(over, BossTicks))
                {
                    // Survivors must leave the room's table too, or clients could go on hitting
                    // enemies of a finished sequence.
                    foreach (var wave in run.Waves) foreach (var e in wave) st.Enemies.Remove(e.Id);
                    if (run.Boss != null) st.Enemies.Remove(run.Boss.Id);
                    seq.Running = null;
                    seq.NextFrame = room.Frame + SequenceEveryTicks;
                }
            }
            else if (room.Frame >= seq.NextFrame && config.Sequences.Count > 0 && config.BossEid > 0)
            {
                seq.Running = NewSequence(st, seq, room.Frame);
                started = SequenceTable(seq.Running, room.Frame);
            }
        }
        // Sent outside the lock, from what was noted under it.
        if (disappear) room.Broadcast("endless_boss_disappear", new Dictionary<string, object?>());
        if (started != null) room.Broadcast("endless_create_sequence", new Dictionary<string, object?> { ["data"] = started });
    }

    private RunningSequence NewSequence(EndlessRoom st, SequenceState seq, int frame)
    {
        // Weighted choice: with weights 1 and 3 a pick of 2.5 passes the first row, leaving 1.5,
        // and lands in the second. The caller has made sure that there is a row.
        double total = config.Sequences.Sum(s => s.Weight), pick = random.NextDouble() * total;
        // The last row stands if rounding in the subtractions lets the pick run past every weight.
        var row = config.Sequences[^1];
        foreach (var s in config.Sequences)
        {
            if (pick < s.Weight) { row = s; break; }
            pick -= s.Weight;
        }
        seq.Serial++;
        var run = new RunningSequence { Row = row, StartFrame = frame, BossFrame = frame };
        // Enemies need a formation because Hit lowers its Alive count; this one is not added to
        // the room's Formations.
        var holder = new EndlessFormation { Duration = int.MaxValue / 10, BornFrame = frame };
        for (int w = 1; w <= row.WaveCount; w++)
        {
            var wave = new List<EndlessEnemy>();
            int k = 0;
            foreach (var aid in row.Aids)
                foreach (var eid in config.ArraySlots[aid])
                {
                    // Ids read q, serial, wave from 1, slot from 0: the first enemy of sequence 2
                    // is "q2_1_0". The slot counts on across the arrays of a wave, which keeps ids
                    // distinct. Loading kept only arrays whose enemies have HP, so the lookup
                    // finds each one.
                    var e = new EndlessEnemy(holder, $"q{seq.Serial}_{w}_{k++}", eid, config.EnemyHp[eid], 0);
                    wave.Add(e);
                    st.Enemies[e.Id] = e;
                }
            run.Waves.Add(wave);
        }
        holder.Alive = run.Waves.Sum(w => w.Count);
        run.Boss = new EndlessEnemy(holder, $"boss{seq.Serial}", config.BossEid, config.EnemyHp[config.BossEid], 500);
        st.Enemies[run.Boss.Id] = run.Boss;
        return run;
    }

    /// <summary>The running sequence for a joiner's start data, or none.</summary>
    private Dictionary<string, object?>? RunningSequenceTable(GameRoom room)
    {
        // Both states are fetched before the lock is taken, so the table is built from one
        // consistent moment of HP and frame.
        var seq = Sequences(room);
        var st = State(room);
        lock (st) return seq.Running == null ? null : SequenceTable(seq.Running, room.Frame);
    }

    private static Dictionary<string, object?> SequenceTable(RunningSequence run, int frame)
    {
        // NewSequence sets the boss before it hands out the sequence, so it is not null here.
        var boss = run.Boss!;
        return new Dictionary<string, object?>
        {
            ["sequence_id"] = (long)run.Row.Index,
            ["live_sec"] = (frame - run.StartFrame) / 5.0,
            ["waves"] = run.Waves.Select(w => (object?)new Dictionary<string, object?>
            {
                // Dead enemies stay listed with hp 0, so a joiner sees each wave with its full set
                // of slots.
                ["data"] = w.Select(e => (object?)new Dictionary<string, object?>
                {
                    ["id"] = e.Id, ["eid"] = (long)e.Eid, ["hp"] = (long)Math.Max(0, e.Hp), ["max_hp"] = (long)e.MaxHp, ["frozen"] = 0L,
                    ["frozen_sec"] = 0L, ["mul"] = (long)e.Mul, ["uid"] = 0L,
                }).ToList(),
            }).ToList(),
            ["boss"] = new Dictionary<string, object?>
            {
                ["eid"] = (long)boss.Eid, ["id"] = boss.Id, ["hp"] = (long)Math.Max(0, boss.Hp), ["max_hp"] = (long)boss.MaxHp,
                ["frozen_sec"] = 0L, ["mul"] = (long)boss.Mul, ["frozen"] = 0L,
            },
        };
    }
}
