/*
 * Runs the lobby's Lua save script against a preferences file in a temporary directory and checks
 * what it stores. Start gives a new Lua state each time, so whatever survives from one state to
 * the next must have gone through PlayerPrefs. The tests then examine or alter the stored envelope
 * from C# with KeyChain.
 */
using APP;
using Engine;
using LuaBinding;
using LuaBinding.Modules;

namespace Game.Tests.Periphery;

/// <summary>The lobby's save script: the wallet kept as a signed envelope in the preferences.</summary>
public sealed class DemoSaveTests : IDisposable
{
    private readonly string config = Directory.CreateTempSubdirectory("quell-save-").FullName;
    private readonly LogCapture log = new();
    /// <summary>
    /// Taken before the constructor redirects the path, so that Dispose can put it back.
    /// </summary>
    private readonly string prefsBefore = PlayerPrefs.FilePath;

    public DemoSaveTests()
    {
        World.Reset();
        Settings.Reset();
        // The signing key is kept under ConfigDir, so each test signs with its own.
        Settings.Set("ConfigDir", config);
        PlayerPrefs.FilePath = Path.Combine(config, "prefs.json");
    }

    public void Dispose()
    {
        log.Dispose();
        Settings.Reset();
        PlayerPrefs.FilePath = prefsBefore;
        Directory.Delete(config, true);
    }

    // A fresh script state each time, as a new start of the game.
    private static LuaState Start()
    {
        var lua = new LuaState();
        lua.RegisterAll();
        LuaModules.OpenAll(lua);
        lua.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "content", "lua"));
        // Kept in a global, since the later expressions run as separate chunks.
        lua.DoString("save = require 'lobby.save'");
        return lua;
    }

    private static double Number(LuaState lua, string expr) => Convert.ToDouble(lua.DoStringResults("return " + expr)[0]);

    [Fact]
    public void A_won_battle_is_saved_signed_and_read_back_at_the_next_start()
    {
        // The first state is disposed before the second starts, as when the game is closed and
        // opened again.
        using (var lua = Start())
        {
            Assert.Equal(12800, Number(lua, "save.load().coins"));
            lua.DoString("save.credit(30, 5)");
        }
        var stored = PlayerPrefs.GetString("save.player");
        Assert.True(KeyChain.Check(stored));
        // 12800 at the start plus the 30 credited.
        Assert.Contains("\"coins\":12830", KeyChain.GetData(stored));

        using var again = Start();
        Assert.Equal((12830, 365, 1), (Number(again, "save.load().coins"), Number(again, "save.load().diamonds"), Number(again, "save.load().wins")));
        Assert.Equal("12,830", again.DoStringResults("return save.format(12830)")[0]);
        Assert.Equal(0, log.Count(LogType.Error, ""));
    }

    [Fact]
    public void A_changed_save_is_rejected_kept_as_it_is_and_never_overwritten()
    {
        using (var lua = Start()) lua.DoString("save.credit(30, 5)");
        // Alters the coins inside the signed data and leaves the signature alone, so the two no
        // longer agree.
        var changed = PlayerPrefs.GetString("save.player").Replace("12830", "99999");
        PlayerPrefs.SetString("save.player", changed);

        using var lua2 = Start();
        // A rejected save gives the starting wallet, not the altered 99999.
        Assert.Equal(12800, Number(lua2, "save.load().coins"));
        Assert.Equal(1, log.Count(LogType.Error, "the stored save was rejected"));
        lua2.DoString("save.credit(10, 0)");
        // Crediting after a rejection leaves the stored text untouched, so the player's only copy
        // is not replaced by a starting wallet.
        Assert.Equal(changed, PlayerPrefs.GetString("save.player"));
    }
}
