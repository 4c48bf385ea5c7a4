using System.Numerics;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>The players of the start data's seats "s1" to "s4", each at its position; a bad seat is skipped with an error.</summary>
public static class EndlessPlayerCreate
{
    public static void CreateWithTable(LuaTable? players)
    {
        if (players == null) return;
        for (int i = 1; i <= 4; i++)
        {
            using var seat = players["s" + i] as LuaTable;
            if (seat == null) continue;
            using var data = seat["data"] as LuaTable;
            using var pos = data?["pos"] as LuaTable;
            if (!EndlessArgs.Int(seat["uid"], int.MinValue, int.MaxValue, out int uid)
                || !EndlessArgs.Float(pos?[1], -100, 100, out float x) || !EndlessArgs.Float(pos?[2], -100, 100, out float z))
            {
                Debug.LogError("EndlessPlayerCreate: seat s" + i + " has no usable uid or position; skipped");
                continue;
            }
            NewPlayer(uid, new Vector3(x, 0, z));
        }
    }

    /// <summary>One player unit; one per uid.</summary>
    public static EndlessPlayerAI? NewPlayer(int uid, Vector3 pos)
    {
        var logic = GameLogic.Instance;
        logic.endlessPlayerList ??= new();
        var known = logic.endlessPlayerList.Find(p => p.uid == uid);
        if (known != null) { Debug.LogWarning("EndlessPlayerCreate: player " + uid + " is already on the field"); return known; }
        string res;
        try { res = GameDefine.GetConfigTableData<string>(GameDefine.defineGame, "character", 1, "resModel") ?? ""; }
        catch (InvalidCastException) { res = ""; }
        var template = res.Length == 0 || !EndlessIds.IsSafe(res) ? null : Resources.Load(GameDefine.PlayerResPath + res);
        if (template == null) { Debug.LogError("EndlessPlayerCreate: no player model \"" + res + "\""); return null; }
        var go = Engine.Object.Instantiate(template, logic.playerGroup?.transform);
        if (go == null) return null;
        go.transform.position = pos;
        if (go.GetComponent<NavMeshAgent>() is { } agent) agent.enabled = false;
        var ai = go.AddComponent<EndlessPlayerAI>();
        ai.uid = uid;
        ai.isSelf = uid == logic.selfUid;
        ai.Begin(1, 100);
        logic.endlessPlayerList.Add(ai);
        if (ai.isSelf) logic.endlessPlayer = ai;
        return ai;
    }
}
