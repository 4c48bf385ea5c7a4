namespace APP;

/// <summary>One row of a race formation: its ids in placing order and its widest spacing value.</summary>
public class EnemyRaceModeCreateData
{
    public List<int> enemyData = new();
    public float maxDiam;

    public int Count => enemyData.Count;

    public void Add(int id, float diam)
    {
        enemyData.Add(id);
        if (diam > maxDiam) maxDiam = diam;
    }
}
