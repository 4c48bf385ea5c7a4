/*
 * Spawns a chest on the ground, gives it its id and adds it to the battle's rewardList, creating
 * that list if needed.
 */
using System.Numerics;

namespace APP;

/// <summary>Chests: the box chest (id 0) and item chests.</summary>
public static class ChestCreate
{
    public const string BoxRes = "Prefabs/Other/chest";
    public const string ItemRes = "Prefabs/Other/chest1";

    public static ChestAI? Create(Vector3 pos) => Make(BoxRes, new Vector3(pos.X, 0f, pos.Z + 0.5f), 0);

    public static ChestAI? Create(int id, Vector3 pos) => Make(ItemRes, new Vector3(pos.X, 0f, pos.Z), id);

    private static ChestAI? Make(string res, Vector3 at, int id)
    {
        var chest = RewardSpawn.Make<ChestAI>(res, at);
        if (chest == null) return null;
        // The id goes in as the amount; ChestAI later tells the box from an item chest by a count
        // of 0.
        chest.InitReward(id);
        (GameLogic.Instance.rewardList ??= new List<RewardAI>()).Add(chest);
        return chest;
    }
}
