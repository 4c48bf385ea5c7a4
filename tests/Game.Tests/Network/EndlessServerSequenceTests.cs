/*
 * Checks over loopback how an enemy sequence is announced, handed to a late joiner and ended. The
 * test attaches EndlessRules to a fresh server, lets one peer receive a sequence, brings in a
 * second while it runs, then shoots the boss and waits for both to hear it leave. Enter has to
 * return before a peer's pushes are read, because it waits for the login reply and the start data.
 */
using Servers.Game.Endless;

namespace Game.Tests.Network;

/// <summary>The stand-in's sequences: waves with a row per slot, one boss that leaves on time, the running one in a joiner's start data.</summary>
public class EndlessServerSequenceTests
{
    private static readonly string ConfigPath = Path.Combine(AppContext.BaseDirectory, "content/lua/config/endless.lua");

    private static EndlessPeer Enter(StandIn s, string name)
    {
        var p = new EndlessPeer(s.Server.Schema, s.Port);
        p.Send("login", new() { ["name"] = name });
        p.Until(() => p.All("login").Count == 1, "login");
        p.Send("endless_enter", new() { ["room"] = 4L });
        p.Until(() => p.All("endless_start").Count == 1, "start data");
        return p;
    }

    [Fact]
    public void A_sequence_comes_with_its_boss_a_late_joiner_gets_it_and_the_boss_leaves_on_time()
    {
        using var s = new StandIn(TimeSpan.FromMilliseconds(20));
        var config = EndlessConfig.Load(ConfigPath);
        // The instance is discarded, so it acts only through the server given to its constructor.
        // At 20 ms a tick, 3 ticks are about 60 ms and 40 about 0.8 s.
        _ = new EndlessRules(s.Server, config) { SpawnEveryTicks = 1000, SequenceEveryTicks = 3, BossTicks = 40 };
        using var a = Enter(s, "a");
        a.Until(() => a.All("endless_create_sequence").Count == 1, "a sequence");
        var seq = (Dictionary<string, object?>)a.All("endless_create_sequence")[0]["data"]!;
        var row = config.Sequences.Single(r => r.Index == (long)seq["sequence_id"]!);
        var waves = ((List<object?>)seq["waves"]!).Cast<Dictionary<string, object?>>().ToList();
        Assert.Equal(row.WaveCount, waves.Count);
        Assert.All(waves, w => Assert.Equal(config.SlotCount(row), ((List<object?>)w["data"]!).Count));
        var boss = (Dictionary<string, object?>)seq["boss"]!;
        Assert.Equal((long)config.BossEid, (long)boss["eid"]!);

        // Five further ticks let the sequence age, so live_sec is above zero when b joins.
        int ticks = a.All("frame_tick").Count;
        a.Until(() => a.All("frame_tick").Count >= ticks + 5, "a second of the sequence");
        using var b = Enter(s, "b");
        var late = (Dictionary<string, object?>)b.All("endless_start")[0]["sequences"]!;
        Assert.Equal(seq["sequence_id"], late["sequence_id"]);
        Assert.True((double)late["live_sec"]! > 0);

        // The boss takes hits by the server's own HP, and leaves when its time is over.
        string bossId = (string)boss["id"]!;
        a.Send("gcs_endless_shoot", new() { ["enemy_ids"] = new List<object?> { bossId } });
        b.Until(() => b.All("endless_enemy_hp").Any(r => (string)r["id"]! == bossId), "the boss hit");
        Assert.Equal((long)boss["hp"]! - 30, (long)b.All("endless_enemy_hp").First(r => (string)r["id"]! == bossId)["hp"]!);
        a.Until(() => a.All("endless_boss_disappear").Count == 1, "the boss leaving");
        b.Until(() => b.All("endless_boss_disappear").Count == 1, "the boss leaving");
        // Still one sequence, although the 3-tick interval passed many times during the boss's 40
        // ticks.
        Assert.Single(a.All("endless_create_sequence"));
    }
}
