/*
 * Registers the handlers for items, cards, skills, weapon and overload, and applies them to the
 * room's state. A handler finds its room and player through Member, checks the request's fields,
 * changes state under the lock on the EndlessRoom, and sends to clients after that lock is
 * released. Hit is the damage path of the poison ring and the boomerangs; its kills go to DropFor,
 * which makes the balls that ItemPos then places and TakeItem removes. Running times are kept as
 * room frames, five to the second.
 */
namespace Servers.Game.Endless;

/// <summary>
/// Drops and their take arbitration, the damage of the poison ring and the boomerangs, cards, the relay of
/// the skills, weapon and overload changes, and every player's energy. As everywhere in the room, each
/// client message is checked first; what does not fit is logged and dropped and nothing changes.
/// </summary>
public sealed partial class EndlessRules
{
    /// <summary>
    /// Ball positions are clamped to this on both axes: an accepted x of 26.5 would be kept as
    /// 26.25.
    /// </summary>
    public const double ArenaHalf = 26.25;
    /// <summary>Poison and boomerang balls lie 60 s; freeze and treat balls until someone takes them.</summary>
    public const int BallLifeFrames = 60 * 5;
    /// <summary>
    /// While this many balls lie in a room, DropFor makes no new one.
    /// </summary>
    public const int MaxBalls = 64;
    public const int FramesPerSecond = 5;

    /// <summary>Every how many kills a ball drops (0: never).</summary>
    public int DropEvery { get; init; } = 2;

    private void HandleItemsAndSkills()
    {
        server.Handle("gcs_endless_item_pos", ItemPos);
        server.Handle("gcs_endless_take_item", TakeItem);
        server.Handle("gcs_endless_poison", (s, r) => ItemHits(s, r, "poison", config.PoisonAtk));
        server.Handle("gcs_endless_dart", (s, r) => ItemHits(s, r, "dart", config.DartAtk));
        server.Handle("gcs_endless_use_card", UseCard);
        server.Handle("gcs_endless_speedup", (s, r) => Skill(s, r, "is_use", "endless_player_speedup", (p, on) => p.Speedup = on));
        server.Handle("gcs_endless_turbo", (s, r) => Skill(s, r, "turbo", "endless_player_superpower", (p, on) => p.Turbo = on));
        server.Handle("gcs_endless_lock", Lock);
        server.Handle("gcs_endless_equip", ChangeEquip);
        server.Handle("gcs_endless_overload", ChangeOverload);
    }

    /// <summary>
    /// One pass of hits by a player: HP down by atk on every living enemy named, cost energy per id named,
    /// kills pay their reward and may drop a ball, which every client hears of before the killing HP.
    /// </summary>
    private void Hit(GameSession session, GameRoom room, EndlessPlayer shooter, List<string> ids, int atk, double cost)
    {
        // Results and drops are collected under the lock and sent after it, so no push runs while
        // the room is held.
        var st = State(room);
        var results = new List<(string id, int hp, int win)>();
        var drops = new List<Dictionary<string, object?>>();
        lock (st)
        {
            // The cost is charged for every id in the list, hit or not, and before any reward.
            // With energy 10, cost 2 and 7 ids the energy stops at 0 instead of -4; one kill with
            // Mul 0 then lifts it to 100.
            shooter.Energy = (float)Math.Max(0, shooter.Energy - cost * ids.Count);
            foreach (var id in ids)
            {
                // This also covers an id named twice in one message: once the first hit has killed
                // the enemy, the second is skipped, so a kill is rewarded and counted once.
                if (!st.Enemies.TryGetValue(id, out var e) || e.Hp <= 0) continue; // unknown, or already dead
                e.Hp = Math.Max(0, e.Hp - atk);
                int win = 0;
                if (e.Hp == 0)
                {
                    e.Formation.Alive--;
                    // An enemy with Mul 0 pays 100; the sequence boss, made with Mul 500, pays
                    // 600.
                    win = 100 + e.Mul;
                    shooter.Energy += win;
                    st.Kills++;
                    // Called inside the lock because it changes the kill counter, the ball serial
                    // and the ball table.
                    if (DropFor(st, e, room.Frame) is { } drop) drops.Add(drop);
                }
                results.Add((id, e.Hp, win));
            }
        }
        foreach (var d in drops) room.Broadcast("endless_drop_item", d);
        // Every player gets one message per enemy hit; is_self is 1 only for the shooter, while
        // win_energy carries the same value to all.
        foreach (var p in room.Players)
            foreach (var (id, hp, win) in results)
                p.Push("endless_enemy_hp", new Dictionary<string, object?>
                {
                    ["is_self"] = p == session ? 1L : 0L, ["id"] = id, ["hp"] = (long)hp, ["win_energy"] = (long)win, ["boss_mini"] = 0L,
                });
    }

    private Dictionary<string, object?>? DropFor(EndlessRoom st, EndlessEnemy e, int frame)
    {
        // The tests run in this order on purpose of the counter: with DropEvery 0 it does not
        // move, and with 2 the first kill counts to 1 and the second drops. If the ground is full
        // the count keeps rising, so the first kill after a place frees up drops at once.
        if (DropEvery <= 0 || ++st.KillsSinceDrop < DropEvery || st.Balls.Count >= MaxBalls) return null;
        st.KillsSinceDrop = 0;
        // The upper bound of Next is exclusive, so this yields kinds 1 to 4.
        int type = random.Next(1, EndlessConfig.ItemKinds + 1);
        // The serial rises with each ball of the room, so ids stay distinct: the first ball, if of
        // kind 3, is "b3_1".
        var ball = new EndlessBall("b" + type + "_" + ++st.BallSerial, type, frame);
        st.Balls[ball.Id] = ball;
        return new Dictionary<string, object?> { ["item_id"] = (long)type, ["id"] = ball.Id, ["enemy_id"] = e.Id };
    }

    /// <summary>
    /// Takes no lock itself, so the caller must hold the room's. Only kinds 1 and 2 expire: one
    /// born at frame 100 is removed from frame 400 on.
    /// </summary>
    private static void ExpireBalls(EndlessRoom st, int frame)
    {
        List<string>? over = null;
        foreach (var b in st.Balls.Values)
            if (b.Type <= 2 && frame - b.BornFrame >= BallLifeFrames) (over ??= new()).Add(b.Id);
        if (over != null) foreach (var id in over) st.Balls.Remove(id);
    }

    /// <summary>The balls a late joiner finds: only those whose place a client has told.</summary>
    private static List<object?> LyingBalls(EndlessRoom st, int frame) => st.Balls.Values.Where(b => b.HasPos).Select(b => (object?)new Dictionary<string, object?>
    {
        // The time is the seconds left: a kind 1 ball born at frame 100 has (300 - 50) / 5 = 50 at
        // frame 150. It is never below 0.2 for kinds 1 and 2; -1 marks the kinds that do not
        // expire.
        ["item_id"] = (long)b.Type, ["id"] = b.Id, ["x"] = b.X, ["y"] = b.Y,
        ["time"] = b.Type <= 2 ? Math.Max(0.2, (BallLifeFrames - (frame - b.BornFrame)) / 5.0) : -1.0,
    }).ToList();

    // ---- balls ----

    private object? ItemPos(GameSession session, Dictionary<string, object?> request)
    {
        if (!Member(session, out var room, out _)) return Drop(session, "a ball position outside an endless room");
        if (request.GetValueOrDefault("id") is not string id) return Drop(session, "a ball position without an id");
        if (!Num(request.GetValueOrDefault("x"), ArenaLimit, out double x) || !Num(request.GetValueOrDefault("y"), ArenaLimit, out double y))
            return Drop(session, "a ball position that is not a number in the arena");
        var st = State(room);
        lock (st)
        {
            if (!st.Balls.TryGetValue(id, out var ball)) return Drop(session, "a position of the unknown ball " + Quote(id));
            // The first report counts; every client reports the same drop.
            if (ball.HasPos) return null;
            // From here on LyingBalls includes the ball for late joiners.
            ball.HasPos = true;
            ball.X = Math.Clamp(x, -ArenaHalf, ArenaHalf);
            ball.Y = Math.Clamp(y, -ArenaHalf, ArenaHalf);
        }
        return null;
    }

    private object? TakeItem(GameSession session, Dictionary<string, object?> request)
    {
        if (!Member(session, out var room, out var player)) return Drop(session, "a take outside an endless room");
        if (request.GetValueOrDefault("id") is not string id) return Drop(session, "a take without a ball id");
        var st = State(room);
        lock (st)
        {
            // Lookup and removal share one lock, which settles a race: the first take removes the
            // ball and a second one finds nothing.
            if (!st.Balls.TryGetValue(id, out var ball)) return Drop(session, "a take of the ball " + Quote(id) + ", which is not lying there");
            // Kinds 1 and 2 cost energy per hit later on, so the player must be able to pay for
            // one bullet now. Nothing is deducted here, and the ball stays for others when the
            // take is refused.
            if (ball.Type <= 2 && player.Energy < config.EnergyOnce(player.EquipId, player.OverLoad))
                return Drop(session, "a take of " + Quote(id) + " without the energy for it");
            st.Balls.Remove(id);
            ItemStarted(player, ball.Type, room.Frame);
        }
        var granted = new Dictionary<string, object?> { ["uid"] = session.PlayerId, ["id"] = id };
        // The taker and the others get the same record under different message names.
        session.Push("endless_self_take", granted);
        foreach (var p in room.Players)
            if (p != session) p.Push("endless_take_item", granted);
        return null;
    }

    // ---- item damage and cards ----

    private object? ItemHits(GameSession session, Dictionary<string, object?> request, string what, int atk)
    {
        if (!Member(session, out var room, out var player)) return Drop(session, what + " hits outside an endless room");
        if (Ids(session, request, out _) is not { } list) return null;
        // Each id costs as much as one bullet of the player's current weapon and overload level,
        // though the damage comes from the item.
        Hit(session, room, player, list, atk, config.EnergyOnce(player.EquipId, player.OverLoad));
        // Sent after Hit, so the figure includes both the cost and the rewards for kills.
        room.Broadcast("endless_player_energy", new Dictionary<string, object?> { ["uid"] = session.PlayerId, ["energy"] = (double)player.Energy });
        return null;
    }

    private object? UseCard(GameSession session, Dictionary<string, object?> request)
    {
        if (!Member(session, out var room, out var player)) return Drop(session, "a card outside an endless room");
        if (request.GetValueOrDefault("type") is not long type || type is < 1 or > EndlessConfig.ItemKinds) return Drop(session, "a card of no item kind");
        // Only kinds 1 and 2 leave a trace in the player's state; kinds 3 and 4 are just relayed.
        lock (State(room)) ItemStarted(player, (int)type, room.Frame);
        // The player's own client starts the item; the others show it on that player.
        room.Broadcast("endless_use_card", new Dictionary<string, object?> { ["uid"] = session.PlayerId, ["type"] = type });
        return null;
    }

    /// <summary>
    /// Keeps when a player's poison ring or boomerangs stop, as the client's item does: a start while one runs
    /// changes nothing.
    /// </summary>
    private void ItemStarted(EndlessPlayer player, int type, int frame)
    {
        // With 6 seconds, a start at frame 100 runs until 130, and the next start counts from
        // frame 130 on. Part frames round up: 2.5 seconds are 12.5 frames and become 13.
        if (type == 1 && player.PoisonUntil <= frame) player.PoisonUntil = frame + (int)Math.Ceiling(config.PoisonSeconds * FramesPerSecond);
        if (type == 2 && player.DartUntil <= frame) player.DartUntil = frame + (int)Math.Ceiling(config.DartSeconds * FramesPerSecond);
    }

    /// <summary>
    /// The cast keeps the fraction: until 130 at frame 118 gives 2.4. An end that is reached, or 0
    /// for not running, gives 0.
    /// </summary>
    private static double SecondsLeft(int until, int frame) => until > frame ? (until - frame) / (double)FramesPerSecond : 0.0;

    // ---- skills, weapon, overload ----

    private object? Skill(GameSession session, Dictionary<string, object?> request, string field, string relay, Action<EndlessPlayer, int> keep)
    {
        // Speedup and turbo share this path: the request's field name differs, keep stores the
        // value in the right property, and the relay carries it as the boolean is_use.
        if (!Member(session, out var room, out var player)) return Drop(session, field + " outside an endless room");
        if (request.GetValueOrDefault(field) is not long v || v is not (0 or 1)) return Drop(session, field + " that is not 0 or 1");
        lock (State(room)) keep(player, (int)v);
        Others(session, room, relay, new Dictionary<string, object?> { ["uid"] = session.PlayerId, ["is_use"] = v == 1 });
        return null;
    }

    private object? Lock(GameSession session, Dictionary<string, object?> request)
    {
        if (!Member(session, out var room, out var player)) return Drop(session, "a lock outside an endless room");
        // An empty id is valid and means the lock is released; it is relayed with is_use false.
        if (request.GetValueOrDefault("enemy_id") is not string id || (id.Length > 0 && !SafeId(id))) return Drop(session, "a lock on an id that is not an enemy id");
        lock (State(room)) player.Lock = id;
        Others(session, room, "endless_player_lock", new Dictionary<string, object?> { ["uid"] = session.PlayerId, ["id"] = id, ["is_use"] = id.Length > 0 });
        return null;
    }

    private object? ChangeEquip(GameSession session, Dictionary<string, object?> request)
    {
        if (!Member(session, out var room, out var player)) return Drop(session, "a weapon change outside an endless room");
        // The range is tested before the cast, because a long such as 4294967297 would otherwise
        // wrap to weapon 1.
        if (request.GetValueOrDefault("equip_id") is not long id || id is < 1 or > int.MaxValue || !config.EquipAtk.ContainsKey((int)id))
            return Drop(session, "a weapon that is not an equip row");
        // The client keeps its overload level on a new weapon when the weapon has it.
        lock (State(room))
        {
            // The weapon is set first, since the next line asks for the levels of the new one.
            // Level 3 on a weapon with two levels falls back to 1, not to 2.
            player.EquipId = (int)id;
            if (player.OverLoad > config.OverloadLevels(player.EquipId)) player.OverLoad = 1;
        }
        room.Broadcast("endless_change_equip", new Dictionary<string, object?> { ["uid"] = session.PlayerId, ["equip_id"] = id });
        return null;
    }

    private object? ChangeOverload(GameSession session, Dictionary<string, object?> request)
    {
        if (!Member(session, out var room, out var player)) return Drop(session, "an overload change outside an endless room");
        // A weapon without a "mul" list has 0 levels, so every change is refused for it.
        if (request.GetValueOrDefault("level") is not long level || level < 1 || level > config.OverloadLevels(player.EquipId))
            return Drop(session, "an overload level the weapon does not have");
        lock (State(room)) player.OverLoad = (int)level;
        room.Broadcast("endless_change_overload", new Dictionary<string, object?> { ["uid"] = session.PlayerId, ["level"] = level });
        return null;
    }

    // ---- helpers ----

    private bool Member(GameSession session, out GameRoom room, out EndlessPlayer player)
    {
        // Both stay null when the result is false, so callers must return before using them.
        room = null!;
        player = null!;
        if (session.Room is not { } r || !State(r).Players.TryGetValue(session.PlayerId, out var p)) return false;
        room = r;
        player = p;
        return true;
    }

    private static void Others(GameSession session, GameRoom room, string name, Dictionary<string, object?> record)
    {
        foreach (var p in room.Players)
            if (p != session) p.Push(name, record);
    }

    /// <summary>
    /// Accepts 1 to 64 ASCII letters, digits, "_" and "-", which covers ids such as "q3_1_0". An
    /// empty id fails, so Lock tests for that case itself.
    /// </summary>
    private static bool SafeId(string id) =>
        id.Length is > 0 and <= 64 && id.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-');

    /// <summary>
    /// Shortens to 40 characters and writes line breaks as escapes, so a client's id cannot spread
    /// a log entry over several lines.
    /// </summary>
    private static string Quote(string id) => "\"" + (id.Length > 40 ? id[..40] + "..." : id).Replace("\n", "\\n").Replace("\r", "\\r") + "\"";
}
