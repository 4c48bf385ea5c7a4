using System.Numerics;
using BT;
using Engine;
using LuaBinding;
using Quellbase;

namespace APP;

/// <summary>
/// A crate with an extra hero: it falls from the sky, waits under a pulsing help marker and, once a squad hero
/// has touched it, joins the squad (or stars up an equal hero).
/// </summary>
[LuaExpose("APP")]
public class AirdropAI : PersonAI, ITriggerHandler
{
    public const string CollideObj = "collideObj";
    public const string HelpTips = "helpTips";
    public const string HelpRes = "Prefabs/UI/help";

    public float fallSpeed = 0.1f;

    protected override void Init()
    {
        base.Init();
        var root = _root!;
        var fall = new BTParallel(ParallelFunction.Or, new CheckHeight(transform, 0f, CheckFunc.GreaterThan));
        fall.AddChild(new AirdropFall(fallSpeed, transform));
        root.AddChild(fall);
        var wait = new BTParallel(ParallelFunction.Or, new AirdropCheckTriggerEnter(CollideObj, false, transform, HelpTips));
        wait.AddChild(new AirdropCollect(CollideObj, this));
        root.AddChild(wait);
        root.AddChild(new PlayAnimation(gameObject, GameDefine.IDLE_ANIMATION, 0, true, null));
    }

    protected override void InitDB()
    {
        var db = database!;
        db.SetData<GameObject?>(CollideObj, null);
        var logic = GameLogic.Instance;
        var tips = Engine.Object.Instantiate(Resources.Load(GameDefine.UIResPath + "help"), logic.enemyToPlayerParent);
        tips?.SetActive(false);
        db.SetData(HelpTips, tips);
    }

    /// <summary>A squad hero walking into the crate's trigger, even during the fall.</summary>
    public void OnTriggerEnter(Collider other)
    {
        if (database == null || other == null || other.IsDestroyed) return;
        if (other.gameObject.tag == GameDefine.PlayerTag) database.SetData(CollideObj, other.gameObject);
    }

    public override void OnDeath() => Recovery();

    public override void Delete() => Recovery();

    public override void Recovery()
    {
        isRunning = false;
        GameLogic.Instance.airdropList?.Remove(this);
        var tips = database?.GetData<GameObject>(HelpTips);
        if (tips != null && !tips.IsDestroyed) GameObject.Destroy(tips);
        database?.SetData<GameObject?>(HelpTips, null);
        if (!gameObject.IsDestroyed)
        {
            gameObject.SetActive(false);
            GameObject.Destroy(gameObject);
        }
    }
}
