using System.Numerics;
using Engine;

namespace APP;

/// <summary>One part of a superpower beam: the enemies inside it, while its beam collects.</summary>
public class SuperpowerBullet : MonoBehaviour, ITriggerHandler
{
    public Superpower? superpower;
    public List<EndlessEnemyAI> colliderList = new();

    /// <summary>Sizes part i: the first at the full width, the next two at 0.8, the last two at 0.6.</summary>
    public void Init(int index)
    {
        colliderList = new();
        float w = index switch
        {
            0 => SuperpowerUp.vfxWidth,
            1 or 2 => SuperpowerUp.vfxWidth * 0.8f,
            3 or 4 => SuperpowerUp.vfxWidth * 0.6f,
            _ => transform.localScale.X,
        };
        transform.localScale = new Vector3(w, SuperpowerUp.vfxLength, transform.localScale.Z);
    }

    public void Clear() => colliderList.Clear();

    public void OnTriggerEnter(Collider other)
    {
        if (Enemy(other) is { } e && !colliderList.Contains(e)) colliderList.Add(e);
    }

    public void OnTriggerExit(Collider other)
    {
        if (Enemy(other) is { } e) colliderList.Remove(e);
    }

    private EndlessEnemyAI? Enemy(Collider other)
    {
        if (superpower == null || !superpower.collideSwitch || other == null || other.IsDestroyed) return null;
        var go = other.gameObject;
        if (go.IsDestroyed) return null;
        var up = go.transform.parent;
        if (up != null && up.name == "Water") return null;
        if (go.tag == "Bullet" || go.tag != superpower.targetTag) return null;
        return go.GetComponent<EndlessEnemyAI>();
    }
}
