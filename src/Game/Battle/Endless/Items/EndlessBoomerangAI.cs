using Engine;

namespace APP;

/// <summary>One boomerang: tells its item which enemies it touched. A peer's boomerangs have no item and only fly.</summary>
public class EndlessBoomerangAI : MonoBehaviour, ITriggerHandler
{
    public BoomerangItem? item;
    public bool isRunning;

    public void OnTriggerEnter(Collider other)
    {
        if (item == null || !isRunning || other == null || other.IsDestroyed) return;
        var go = other.gameObject;
        if (go.IsDestroyed || go.tag != "Enemy") return;
        var enemy = go.GetComponent<EndlessEnemyAI>() ?? go.GetComponentInParent<EndlessEnemyAI>();
        if (enemy != null && !enemy.IsDestroyed) item.OnContact(enemy);
    }
}
