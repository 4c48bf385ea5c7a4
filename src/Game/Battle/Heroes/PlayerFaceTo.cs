using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Turns the unit to an angle kept in a blackboard: the joystick's (never ends) or the unit's own aim.</summary>
public class PlayerFaceTo : BTAction
{
    protected string _angleDataName;
    protected int _angleDataId;
    protected float _angle;
    protected Transform _trs;
    protected bool _isDataInGLDB;
    protected BTResult _result;

    public PlayerFaceTo(Transform trs, string angleDataName, bool isDataInGLDB, BTResult result)
    {
        _trs = trs;
        _angleDataName = angleDataName;
        _isDataInGLDB = isDataInGLDB;
        _result = result;
    }

    private Database? Board => _isDataInGLDB ? GameLogic.Instance.database : database;

    public override void Activate(Database database)
    {
        base.Activate(database);
        _angleDataId = Board?.GetDataId(_angleDataName) ?? -1;
    }

    protected override BTResult Execute()
    {
        UpdateDB();
        UpdateFace();
        return _isDataInGLDB ? BTResult.Running : _result;
    }

    public void UpdateDB()
    {
        if (_angleDataId < 0 || Board is not { } db) return;
        if (db.TryGetData(_angleDataId, out double d)) _angle = (float)d;
        else if (db.TryGetData(_angleDataId, out float f)) _angle = f;
    }

    public void UpdateFace() => Face(_trs, _angle);

    /// <summary>A unit faces the angle a by the local rotation (0, −a, 0).</summary>
    public static void Face(Transform trs, float angle) => trs.localEulerAngles = new Vector3(0f, -angle, 0f);
}
