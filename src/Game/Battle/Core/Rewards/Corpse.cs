using System.Numerics;
using Engine;
using Engine.Tweening;
using LuaBinding;
using Quellbase;

namespace APP;

/// <summary>
/// A dead unit's body: it lies 3 s where it fell, sinks into the ground over 1 s and is then taken away through
/// the unit's own Recovery. The tweens run on the engine's frame clock, so a paused battle's bodies still sink.
/// </summary>
[LuaExpose("APP")]
public class Corpse
{
    public const float LieTime = 3f;
    public const float SinkTime = 1f;

    public PersonAI ai;
    public Tween? tweener;

    public Corpse(PersonAI ai, float depth)
    {
        this.ai = ai;
        var p = ai.transform.position;
        tweener = LuaTweenHelper.ToFloat(0f, -depth, SinkTime, v =>
        {
            if (this.ai == null || this.ai.IsDestroyed || this.ai.transform == null)
            {
                StopTween();
                return;
            }
            this.ai.transform.position = new Vector3(p.X, v, p.Z);
        }).SetDelay(LieTime).OnComplete(() =>
        {
            tweener = null;
            Delete();
        });
    }

    private void StopTween()
    {
        var t = tweener;
        tweener = null;
        t?.Kill();
    }

    /// <summary>Turns a dead unit into a body on the driver's corpse list.</summary>
    public static Corpse AIToCorpse(PersonAI ai)
    {
        if (ai.meshRenderer is { Count: > 0 } list)
        {
            foreach (var r in list)
                if (Engine.Object.IsAlive(r) && !r.IsDestroyPending) r.material.SetFloat(Material.HitName, 0f);
            list.Clear();
        }
        var agent = ai.navMeshAgent ?? ai.GetComponent<NavMeshAgent>();
        if (agent != null) agent.enabled = false;
        if (ai.GetComponent<Collider>() is { } c) c.enabled = false;
        ai.gameObject.layer = 0;
        float depth = agent != null ? (agent.height + agent.baseOffset) * ai.transform.localScale.Y : 2f;
        Corpse corpse = ai.personId == 32 ? new CorpseChest(ai, depth) : new Corpse(ai, depth);
        (GameLogic.Instance.corpseList ??= new List<Corpse>()).Add(corpse);
        return corpse;
    }

    public virtual void Delete()
    {
        StopTween();
        GameLogic.Instance.corpseList?.Remove(this);
        if (ai != null && !ai.IsDestroyed && !ai.gameObject.IsDestroyed)
        {
            ai.gameObject.SetActive(false);
            ai.Recovery();
        }
    }
}
