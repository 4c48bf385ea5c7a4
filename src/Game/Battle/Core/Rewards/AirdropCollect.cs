/*
 * Execute copies the touched object out of the database, checks that it still exists and carries
 * the player tag, and hands the crate to PlayerCreate. Either way the action ends within one tick.
 */
using BT;
using Engine;

namespace APP;

/// <summary>Hands the touched crate to the hero factory, which makes it a squad hero.</summary>
public class AirdropCollect : BTAction
{
    protected string _collideObjDataName;
    protected int _collideObjDataId;
    protected GameObject? _collideObj;
    protected AirdropAI _ai;

    public AirdropCollect(string collideObjDataName, AirdropAI ai)
    {
        _collideObjDataName = collideObjDataName;
        _ai = ai;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _collideObjDataId = database.GetDataId(_collideObjDataName);
    }

    protected override BTResult Execute()
    {
        UpdateCollideObj();
        // A hero destroyed since the touch is cleared from the database, so the stale object is
        // not left there as a touch.
        if (CheckCollideObj()) Collect();
        else database!.SetData<GameObject?>(_collideObjDataId, null);
        return BTResult.Ended;
    }

    public virtual void UpdateCollideObj() => _collideObj = database!.GetData<GameObject>(_collideObjDataId);

    public virtual bool CheckCollideObj() => _collideObj != null && !_collideObj.IsDestroyed && _collideObj.tag == GameDefine.PlayerTag;

    public virtual void Collect() => PlayerCreate.AirdropToPlayer(_ai);
}
