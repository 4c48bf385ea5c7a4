namespace APP;

/// <summary>One drop: 1 coins, 2 diamonds, below 0 an exp ball of type −id, 0 a chest, any other a chest of that item.</summary>
public class GameRewardData
{
    public int id;
    public int cnt;

    public GameRewardData(int id, int cnt)
    {
        this.id = id;
        this.cnt = cnt;
    }
}
