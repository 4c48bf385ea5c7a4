/*
 * Moves a player by a direction vector taken either from the global database or from the unit's
 * own one. Clamp is also used by EndlessPlayerFindEnemy, so both ways of walking obey the same
 * arena border.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Joystick walking: the direction × speed × the clock time gathered since the last step, kept inside the arena.</summary>
public class EndlessPlayerMove : BTAction
{
    private readonly Transform trs;
    private readonly string DVDataName;
    private readonly bool isDataInGLDB;
    private int _dvId, _spdId, _spdIncId, _intervalId;

    public EndlessPlayerMove(Transform trs, string dvDataName, bool isDataInGLDB)
    {
        this.trs = trs;
        DVDataName = dvDataName;
        this.isDataInGLDB = isDataInGLDB;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _spdId = database.GetDataId(GameDefine.SPD);
        _spdIncId = database.GetDataId(GameDefine.SPD + GameDefine.SkillIncrease);
        _intervalId = database.GetDataId(GameDefine.SumInterval);
        // The global direction is looked up by name at each step, so an id is needed just for the
        // unit's own database.
        if (!isDataInGLDB) _dvId = database.GetDataId(DVDataName);
    }

    protected override BTResult Execute()
    {
        Vector3 dv;
        if (isDataInGLDB)
        {
            var gl = GameLogic.Instance.database;
            dv = gl != null && gl.ContainsData(DVDataName) ? gl.GetData<Vector3>(DVDataName) : Vector3.Zero;
        }
        else dv = database!.GetData<Vector3>(_dvId);
        float step = database!.GetData<float>(_spdId) * (1f + database.GetData<float>(_spdIncId)) * database.GetData<float>(_intervalId);
        database.SetData(_intervalId, 0f);
        // A NaN or infinite direction leaves the position alone, yet the gathered time is already
        // spent, so it cannot pile up into a leap.
        if (float.IsFinite(dv.X) && float.IsFinite(dv.Z)) trs.position = Clamp(trs.position + dv * step);
        return BTResult.Running;
    }

    /// <summary>x and z inside the arena's half size; y unchanged.</summary>
    public static Vector3 Clamp(Vector3 p)
    {
        var h = ArrayCreate.navMeshSizeHalf;
        // With a half size of 20, an x of 25 becomes 20. Math.Clamp throws when the lower bound
        // exceeds the upper, so the half sizes must not be negative.
        return new Vector3(Math.Clamp(p.X, -h.X, h.X), p.Y, Math.Clamp(p.Z, -h.Z, h.Z));
    }
}
