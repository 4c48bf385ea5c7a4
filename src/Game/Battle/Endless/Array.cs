namespace APP.Endless;

// Its own namespace: "Array" in APP itself would hide System.Array from every file that uses APP.
/// <summary>A formation of endless enemies.</summary>
public class Array
{
    public List<APP.EndlessEnemyAI> enemyList = new();
    public bool Remove(EndlessEnemyAI e) { enemyList.Remove(e); return enemyList.Count == 0; }
    public void Delete() => enemyList.Clear();
}
