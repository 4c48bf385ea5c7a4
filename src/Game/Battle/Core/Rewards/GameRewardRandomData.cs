namespace APP;

/// <summary>A random extra drop and its chance in percent.</summary>
public class GameRewardRandomData : GameRewardData
{
    public float rate;

    public GameRewardRandomData(int id, int cnt, float rate) : base(id, cnt) => this.rate = rate;
}
