/*
 * Runs a real second game process and an in-process battle against one loopback server, and
 * compares what the two games and the server hold. The server starts first, then the settings
 * naming its port are written, and only then is the child process launched. The test waits for the
 * child's reports before its own game enters the room, so the single player id found at that point
 * belongs to the child. The waits share one deadline, and a failure prints the child's output with
 * the server log.
 */
using System.Diagnostics;
using System.Text.Json;
using APP;
using Engine;
using Servers;
using Servers.Game.Endless;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// Two game clients in one endless room: this test's game and a second game process started from the command
/// line (QUELL_DEMO_ENDLESS), both against the stand-in on loopback.
/// </summary>
[Collection(BattleCollection.Name)]
public class EndlessTwoGamesTests
{
    private const int Room = 9;

    [Fact]
    public void A_second_game_process_joins_the_room_its_player_glides_here_and_both_report_their_state()
    {
        var log = new List<string>();
        var (server, rules) = EndlessOnline.Start((s, c) => new EndlessRules(s, c) { SpawnEveryTicks = 10, MaxLiveEnemies = 20 }, log);
        using var _ = server;

        // The second game: its own copy, its version already published (no download to confirm), this room.
        using var game = new GameFolder();
        using (var key = SigningKey.LoadOrCreate(Path.Combine(game.Config, "signing.pem")))
        {
            // Published before the child starts, because its settings take the port of the
            // resource server and the public half of this same key.
            Publisher.Publish(game.Content, game.Zib, "1.0.0_base", key);
            var settings = game.SettingsFor(0);
            using var resources = game.StartServer();
            settings["ResourcePort"] = resources.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            settings["ResourceUser"] = "vomb";
            settings["ResourcePublicKey"] = SigningKey.PublicKeyText(key);
            settings["GameServerHost"] = "127.0.0.1";
            settings["GameServerPort"] = server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            File.WriteAllText(Path.Combine(game.Bin, "settings.json"), JsonSerializer.Serialize(settings));
            var psi = game.StartInfo("--headless");
            psi.Environment["QUELL_DEMO_ENDLESS"] = Room.ToString(System.Globalization.CultureInfo.InvariantCulture);
            using var second = Process.Start(psi)!;
            var output = new System.Text.StringBuilder();
            // Output events arrive on other threads and StringBuilder is not thread-safe, hence
            // the lock, which Why takes too.
            second.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            second.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            second.BeginOutputReadLine();
            second.BeginErrorReadLine();
            try
            {
                var st = rules.State(server.Room(Room));
                // One budget of 120 seconds covers the child's start and the later waits together.
                var deadline = DateTime.UtcNow.AddSeconds(120);
                string Why() { lock (output) lock (log) return output + "\n" + string.Join("\n", log); }
                // Ten reports, not one, show that the child keeps sending; the loop also fails
                // early if the process ends.
                while (st.Players.Values.Sum(p => p.SyncCount) < 10)
                {
                    Assert.False(second.HasExited, "the second game ended:\n" + Why());
                    Assert.True(DateTime.UtcNow < deadline, "the second game never reported from the endless room:\n" + Why());
                    Thread.Sleep(20);
                }
                // Single throws unless exactly one player is present, so this must run before this
                // game enters.
                long otherUid = st.Players.Keys.Single();

                // This game enters the same room and sees the other game's player walk where it reports.
                using var f = new BattleFixture();
                EndlessOnline.Enter(f, server.Port, Room, "here");
                void Until(Func<bool> done, string what) => EndlessOnline.StepUntil(f, done, what, deadline, Why);
                Until(() => f.Logic.State == BattleState.Started && f.Logic.endlessPlayerList?.Count == 2, "both players in this game");
                var peer = EndlessLuaCallHelper.FindPlayer((int)otherUid)!;
                Assert.False(peer.isSelf);
                var reported = st.Players[otherUid];
                // This game's copy of the other player stands where the other game reports it, and both see the server's formations.
                Until(() => Math.Abs(peer.transform.position.X - reported.X) + Math.Abs(peer.transform.position.Z - reported.Z) < 0.5,
                    "the peer where it reports");
                Until(() => f.Logic.arrayList!.Sum(a => a.enemyList.Count) > 0, "formations in this game");
                // The lock on the state keeps code that takes the same lock from changing the
                // enemy table during the comparison.
                lock (st)
                    Assert.All(f.Logic.arrayList!.SelectMany(a => a.enemyList), e => Assert.True(st.Enemies.ContainsKey(e.uniqueId), e.uniqueId));
                Until(() => st.Players.TryGetValue(f.Logic.selfUid, out var me) && me.SyncCount > 0, "this game's own state at the server");
                Assert.Equal(2, st.Players.Count);
            }
            finally
            {
                // The child has no reason to end by itself, so its process tree is killed here,
                // before the enclosing using statements dispose the resource server and the game
                // folder.
                if (!second.HasExited) second.Kill(entireProcessTree: true);
                second.WaitForExit(10000);
            }
        }
    }
}
