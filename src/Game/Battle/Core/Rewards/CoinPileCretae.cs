/*
 * Spawns a coin pile on the ground, with a look chosen by its amount, and adds it to rewardList.
 */
using System.Numerics;

namespace APP;

/// <summary>Coin piles: small below 100 coins, middle up to 999, big from 1000.</summary>
public static class CoinPileCretae
{
    /// <summary>
    /// 99 is small, 100 and 999 are middle and 1000 is big.
    /// </summary>
    public static string ResOf(int amount) =>
        amount < 100 ? "Prefabs/Other/coinPileSmall" : amount < 1000 ? "Prefabs/Other/coinPileMid" : "Prefabs/Other/coinPileBig";

    public static CoinPileAI? Create(int amount, Vector3 pos)
    {
        var pile = RewardSpawn.Make<CoinPileAI>(ResOf(amount), new Vector3(pos.X, 0f, pos.Z));
        if (pile == null) return null;
        pile.InitReward(amount);
        (GameLogic.Instance.rewardList ??= new List<RewardAI>()).Add(pile);
        return pile;
    }
}
