using System.Numerics;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// The drops of a battle as far as the gate flow needs them: a queue of drop lists from the gate data, one
/// consumed per kill. The pick-ups themselves come with the rewards subsystem.
/// </summary>
[LuaExpose("APP")]
public class GameRewards
{
    public readonly Queue<LuaTable?> gateRewards = new();
    public string survivalDropMax = "";
    public int dropped;

    /// <summary>Gate form: one entry per element of the data's "rewardList".</summary>
    public static GameRewards InitGateReward(LuaTable rewardList)
    {
        var r = new GameRewards();
        for (int i = 1; i <= rewardList.Length; i++) r.gateRewards.Enqueue(rewardList[i] as LuaTable);
        return r;
    }

    /// <summary>Survival form: the map's "dropMax" text.</summary>
    public static GameRewards InitSurvivalReward(string dropMax) => new() { survivalDropMax = dropMax };

    /// <summary>Drops the next gate reward at the place; nothing once the queue is used up.</summary>
    public void CreateGateReward(Vector3 pos)
    {
        if (!gateRewards.TryDequeue(out var drop)) return;
        drop?.Dispose();
        dropped++;
        Debug.Log("GameRewards: drop " + dropped + " at " + pos);
    }
}
