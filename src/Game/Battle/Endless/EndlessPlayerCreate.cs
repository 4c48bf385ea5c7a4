/*
 * Builds the endless player units, from the start table's seats or from a single join, and
 * registers them in GameLogic. CreateWithTable checks each seat and hands it to NewPlayer, or to
 * Sync when its uid is already on the field. NewPlayer loads the model, places it, lists the unit
 * and then runs AIInit. GameLogic.selfUid must be set beforehand, since it decides which unit
 * becomes the own player.
 */
using Engine;
using LuaBinding;

namespace APP;

/// <summary>The players of the start data's seats "s1" to "s4", and one player per join; a bad seat is skipped with an error.</summary>
public static class EndlessPlayerCreate
{
    public static void CreateWithTable(LuaTable? players)
    {
        if (players == null) return;
        for (int i = 1; i <= 4; i++)
        {
            // Both table handles are released at the end of each pass, also when continue leaves
            // it early.
            using var seat = players["s" + i] as LuaTable;
            if (seat == null) continue;
            using var data = seat["data"] as LuaTable;
            var net = EndlessPlayerNet.Read(data, out var fault);
            // The energy must arrive as a double; a missing value, a string or a boxed integer
            // refuses the seat.
            if (net == null || !EndlessArgs.Int(seat["uid"], int.MinValue, int.MaxValue, out int uid) || seat["energy"] is not double energy || !double.IsFinite(energy))
            {
                Debug.LogError("EndlessPlayerCreate: seat s" + i + " refused: " + (net == null ? fault : "no usable uid or energy"));
                continue;
            }
            // Earlier seats are already listed by NewPlayer, so this also catches a repeat within
            // the same table.
            if (EndlessLuaCallHelper.FindPlayer(uid) is { } known)
            {
                Debug.LogWarning("EndlessPlayerCreate: player " + uid + " sits in two seats; the second is synchronised");
                known.Sync(energy, net, null);
                continue;
            }
            NewPlayer(uid, energy, net, null);
        }
    }

    /// <summary>One player unit from a checked net table, at its position, set up at once.</summary>
    public static EndlessPlayerAI? NewPlayer(int uid, double energy, EndlessPlayerNet net, LuaTable? data)
    {
        var logic = GameLogic.Instance;
        logic.endlessPlayerList ??= new();
        string res;
        try { res = GameDefine.GetConfigTableData<string>(GameDefine.defineGame, "character", 1, "resModel") ?? ""; }
        catch (InvalidCastException) { res = ""; }
        // The name becomes part of a resource path, so an empty or unsafe one is never loaded and
        // ends in the error below.
        var template = res.Length == 0 || !EndlessIds.IsSafe(res) ? null : Resources.Load(GameDefine.PlayerResPath + res);
        if (template == null) { Debug.LogError("EndlessPlayerCreate: no player model \"" + res + "\""); return null; }
        var go = Engine.Object.Instantiate(template, logic.playerGroup?.transform);
        if (go == null) return null;
        go.transform.position = net.pos;
        var ai = go.AddComponent<EndlessPlayerAI>();
        ai.modelId = 1;
        logic.endlessPlayerList.Add(ai);
        if (uid == logic.selfUid) logic.endlessPlayer = ai;
        ai.ShowHideRole(uid == logic.selfUid);
        PlayerCreate.PlayCreateParticle(go.transform);
        // Runs last, so the unit is already placed, listed and, for the own uid, set as
        // endlessPlayer when its setup starts.
        ai.AIInit(uid, energy, net, data);
        return ai;
    }
}
