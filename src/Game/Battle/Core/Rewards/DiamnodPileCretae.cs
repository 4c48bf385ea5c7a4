/*
 * Spawns a diamond pile 0.6 above the ground, sets its amount and adds it to rewardList; a failed
 * spawn returns null and leaves the list alone.
 */
using System.Numerics;

namespace APP;

/// <summary>Diamond piles, floating a little above the ground.</summary>
public static class DiamnodPileCretae
{
    public const string Res = "Prefabs/Other/diamond";

    public static DiamnodAI? Create(int amount, Vector3 pos)
    {
        var pile = RewardSpawn.Make<DiamnodAI>(Res, new Vector3(pos.X, 0.6f, pos.Z));
        if (pile == null) return null;
        pile.InitReward(amount);
        (GameLogic.Instance.rewardList ??= new List<RewardAI>()).Add(pile);
        return pile;
    }
}
