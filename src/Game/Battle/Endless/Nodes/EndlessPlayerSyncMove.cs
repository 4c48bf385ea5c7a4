using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>
/// Walks a peer toward its last synchronised position at its own speed, on the clock time gathered since
/// the last step, and lands exactly on the target.
/// </summary>
public class EndlessPlayerSyncMove : BTAction
{
    private readonly Transform trs;
    public Vector3 endPos;
    public Vector3 dv;
    private int posDataId, isRefreshPosDataId, isSyncMoveDataId, speedDataId, speedAdditionDataId, intervalDataId;

    public EndlessPlayerSyncMove(Transform trs) => this.trs = trs;

    public override void Activate(Database database)
    {
        base.Activate(database);
        posDataId = database.GetDataId(GameDefine.SyncMovePos);
        isRefreshPosDataId = database.GetDataId(GameDefine.IsRefreshSyncPos);
        isSyncMoveDataId = database.GetDataId(GameDefine.IsSyncMove);
        speedDataId = database.GetDataId(GameDefine.SPD);
        speedAdditionDataId = database.GetDataId(GameDefine.SPD + GameDefine.SkillIncrease);
        intervalDataId = database.GetDataId(GameDefine.SumInterval);
    }

    protected override BTResult Execute()
    {
        var db = database!;
        if (db.GetData<bool>(isRefreshPosDataId))
        {
            db.SetData(isRefreshPosDataId, false);
            endPos = db.GetData<Vector3>(posDataId);
            var d = endPos - trs.position;
            d.Y = 0;
            dv = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.Zero;
            if (dv != Vector3.Zero) trs.localEulerAngles = new Vector3(0, -MathF.Atan2(dv.Z, dv.X) * LineDefine.Rad2Deg + 90f, 0);
        }
        float speed = db.GetData<float>(speedDataId) * (1f + db.GetData<float>(speedAdditionDataId));
        float t = db.GetData<float>(intervalDataId);
        float dist = Vector3.Distance(trs.position, endPos);
        // The distance over the speed: the walk keeps pace with the peer; no speed means a snap.
        float need = speed > 0 ? dist / speed : 0f;
        if (t < need)
        {
            trs.position += dv * speed * t;
            t = 0;
        }
        else
        {
            trs.position = endPos;
            db.SetData(isSyncMoveDataId, false);
            t -= need;
        }
        db.SetData(intervalDataId, t);
        return BTResult.Running;
    }
}
