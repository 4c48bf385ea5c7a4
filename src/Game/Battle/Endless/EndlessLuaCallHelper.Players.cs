/*
 * Applies the server's player events, called from Lua, to the units in
 * GameLogic.endlessPlayerList. A server event passes Ready, then its value checks, and finds its
 * unit through FindPlayer; an event that carries a table has it read by Net into an
 * EndlessPlayerNet, which Sync then applies. Reading and checking come before the first write, so
 * a refused call leaves the unit as it was. ChangeAutoFire and SetFocusUI act on the local player
 * and camera and skip Ready.
 */
using Engine;
using LuaBinding;

namespace APP;

// The players' entry points: joins, leaves, relayed states, weapons and the own switches.
public static partial class EndlessLuaCallHelper
{
    /// <summary>A player joins; a uid already on the field is synchronised instead of getting a second unit.</summary>
    public static void PlayerJoin(int uid, double energy, LuaTable? data)
    {
        if (!Ready("PlayerJoin") || !Energy("PlayerJoin", energy)) return;
        var net = Net("PlayerJoin", data);
        if (net == null) return;
        var known = FindPlayer(uid);
        if (known != null)
        {
            Debug.LogWarning("EndlessLuaCallHelper.PlayerJoin: player " + uid + " is already on the field; synchronised");
            // Only joins and seat changes rewrite startEnergy; PlayerSync leaves it alone.
            known.startEnergy = energy;
            known.Sync(energy, net, data);
            return;
        }
        EndlessPlayerCreate.NewPlayer(uid, energy, net, data);
    }

    public static void PlayerLeave(int uid)
    {
        if (!Ready("PlayerLeave")) return;
        FindPlayer(uid)?.Delete();
    }

    public static void PlayerSync(int uid, double energy, LuaTable? data)
    {
        if (!Ready("PlayerSync") || !Energy("PlayerSync", energy)) return;
        var p = FindPlayer(uid);
        if (p == null) return;
        var net = Net("PlayerSync", data);
        if (net != null) p.Sync(energy, net, data);
    }

    public static void PlayerChange(int oldUid, int nowUid, double energy, LuaTable? data)
    {
        if (!Ready("PlayerChange") || !Energy("PlayerChange", energy)) return;
        var p = FindPlayer(oldUid);
        if (p == null) return;
        // Equal ids pass, as the search would only find the same player: 5 to 5 is a plain sync, 5
        // to 7 is refused while 7 is on the field. Two units with one uid would leave the second
        // out of FindPlayer's reach.
        if (oldUid != nowUid && FindPlayer(nowUid) != null)
        {
            Debug.LogError("EndlessLuaCallHelper.PlayerChange: uid " + nowUid + " is already on the field; refused");
            return;
        }
        // Read before uid and startEnergy are written, so a bad table cannot leave the player half
        // changed.
        var net = Net("PlayerChange", data);
        if (net == null) return;
        p.uid = nowUid;
        p.startEnergy = energy;
        // The own player stays the own player under its new seat id.
        if (p.isSelf) GameLogic.Instance.selfUid = nowUid;
        p.Sync(energy, net, data);
    }

    public static void ChangeEquip(int uid, int equipId)
    {
        if (!Ready("ChangeEquip")) return;
        // Checked before the lookup, so a bad weapon id is logged even when the player is absent.
        if (!EndlessPlayerAI.HasEquip(equipId)) { Debug.LogError("EndlessLuaCallHelper.ChangeEquip: " + equipId + " is not a weapon row; refused"); return; }
        FindPlayer(uid)?.ChangeEquip(equipId);
    }

    public static void ChangeOverLoad(int uid, int overLoadId)
    {
        if (!Ready("ChangeOverLoad")) return;
        FindPlayer(uid)?.ChangeOverLoad(overLoadId);
    }

    public static void ClickMove() { }

    public static void ChangeAutoFire()
    {
        var logic = GameLogic.Instance;
        // The pattern also fails on null, so without a live own player the call ends silently.
        if (!logic.isStart || logic.endlessPlayer is not { IsDestroyed: false } self) return;
        self.ChangeAutoAttack();
    }

    public static void SetPlayerEnergySum(int uid, double energy)
    {
        if (!Ready("SetPlayerEnergySum") || !Energy("SetPlayerEnergySum", energy)) return;
        var p = FindPlayer(uid);
        if (p != null) p.Energy = energy;
    }

    public static void SetFocusUI(GameObject? ui)
    {
        // Null is stored too and so clears the focus; a live object is hidden as it is handed
        // over.
        GameCamera.focusUI = ui;
        if (ui != null && !ui.IsDestroyed) ui.SetActive(false);
    }

    /// <summary>The first player of the list with that uid.</summary>
    public static EndlessPlayerAI? FindPlayer(int uid)
    {
        // Destroyed units are skipped, so a uid whose old unit is still listed counts as free and
        // can join again.
        var list = GameLogic.Instance.endlessPlayerList;
        if (list == null) return null;
        foreach (var p in list)
            if (p.uid == uid && !p.IsDestroyed) return p;
        return null;
    }

    private static EndlessPlayerNet? Net(string entry, LuaTable? data)
    {
        var net = EndlessPlayerNet.Read(data, out var fault);
        if (net == null) Debug.LogError("EndlessLuaCallHelper." + entry + ": " + fault + "; refused");
        return net;
    }

    private static bool Energy(string entry, double energy)
    {
        // The finite test stops NaN and the infinities. The bound is inclusive and works on the
        // size, so negative energy down to -1e12 passes.
        if (double.IsFinite(energy) && Math.Abs(energy) <= 1e12) return true;
        Debug.LogError("EndlessLuaCallHelper." + entry + ": energy " + energy + " refused");
        return false;
    }
}
