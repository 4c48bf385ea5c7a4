namespace APP;

/// <summary>One registry entry: the pool of an enemy id and the last survival wave that needs it.</summary>
public class EnemyPrefab
{
    public int maxWave;
    public EnemyPool? pool;

    public EnemyPrefab(int id) => pool = new EnemyPool(id);

    public void Clear()
    {
        pool?.Clear();
        pool = null;
    }
}
