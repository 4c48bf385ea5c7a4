using System.Numerics;

namespace APP;

/// <summary>One enemy birth point of a race map and the ids placed at it, one entry a unit.</summary>
public class EnemyCreateDataWithBirthPos
{
    public Vector3 birthPos;
    public List<int> enemyData = new();

    public EnemyCreateDataWithBirthPos(Vector3 birthPos) => this.birthPos = birthPos;

    public void Add(int id, int count)
    {
        for (int i = 0; i < count; i++) enemyData.Add(id);
    }
}
