namespace APP;

/// <summary>A server-sent wave of endless enemies.</summary>
public class Sequence
{
    public List<EndlessEnemyAI>[] enemyList = System.Array.Empty<List<EndlessEnemyAI>>();
    public void Delete() { }
    public virtual void Move(float dt) { }
}
