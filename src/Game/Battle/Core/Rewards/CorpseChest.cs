using System.Numerics;
using Engine;
using Engine.Tweening;
using LuaBinding;
using Quellbase;

namespace APP;

/// <summary>The treasure box's body: half a second after its death it bursts into coins.</summary>
[LuaExpose("APP")]
public class CorpseChest : Corpse
{
    public const string BurstCoin = "Prefabs/Particle/other/burst_coin";

    private Tween? _burst;

    public CorpseChest(PersonAI ai, float depth) : base(ai, depth)
    {
        _burst = LuaTweenHelper.ToFloat(0f, 1f, 0.5f).OnComplete(() =>
        {
            _burst = null;
            CreateBurstCoin();
        });
    }

    public void CreateBurstCoin()
    {
        if (ai == null || ai.IsDestroyed) return;
        PoolManager.Get(BurstCoin, ai.transform.position + Vector3.UnitY, ai.transform, false);
        var coins = ai.transform.Find("coinList");
        if (coins != null) GameObject.Destroy(coins.gameObject);
    }

    /// <summary>A body deleted before its burst makes no coins.</summary>
    public override void Delete()
    {
        var b = _burst;
        _burst = null;
        b?.Kill();
        base.Delete();
    }
}
