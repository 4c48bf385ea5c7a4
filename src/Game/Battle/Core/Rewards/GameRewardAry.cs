namespace APP;

/// <summary>The drops of one kill (gate) or one enemy kind (survival, with its random extras).</summary>
public class GameRewardAry
{
    public GameRewardData[] ary = System.Array.Empty<GameRewardData>();
    public bool isActive = true;
    public GameRewardRandomData[] randomAry = System.Array.Empty<GameRewardRandomData>();
}
