/*
 * Checks which framework constants and statics scripts can read or write, on a bare LuaState
 * filled by RegisterAll and without a LuaManager.
 */
using LuaBinding;
using Quellbase;

namespace Game.Tests;

/// <summary>What the scripts see of the framework constants and the bridge's names.</summary>
public class ShellBindingTests
{
    [Fact]
    public void Scripts_read_the_exposed_constants_and_set_the_run_time_statics()
    {
        ShellWorld.Fresh();
        using var lua = new LuaState();
        lua.RegisterAll();
        // The script's assignment changes the static C# member, as the last assertion shows, so
        // the old value is put back in the finally block.
        var saved = AppConst.UserId;
        try
        {
            var r = lua.DoStringResults(
                "Quellbase.AppConst.UserId = 'u_1'\n" +
                "return Quellbase.AppConst.AppName, Quellbase.AppConst.WebUrl, Quellbase.AppConst.DebugMode, " +
                "Quellbase.AppConst.TimerInterval, SDK.ChannelType.kelvo, Quellbase.Util.Uid('player_12_345')");

            Assert.Equal("Quellbase", r[0]);
            Assert.Equal("http://127.0.0.1:8083/zib/", r[1]);
            Assert.Null(r[2]); // bool and int constants are not exposed
            Assert.Null(r[3]);
            Assert.Equal("kelvo_index", r[4]);
            // Uid keeps what follows the last underscore, so "player_12_345" gives "345" and not
            // "12_345".
            Assert.Equal("345", r[5]);
            Assert.Equal("u_1", AppConst.UserId);
        }
        finally
        {
            AppConst.UserId = saved;
        }
    }
}
