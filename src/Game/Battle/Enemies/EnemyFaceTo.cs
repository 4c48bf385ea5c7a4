using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Turns the unit toward the object at its key; returns the result it was built with.</summary>
public class EnemyFaceTo : BTAction
{
    protected string _targetDataName;
    protected int _targetDataId;
    protected GameObject? _target;
    protected Transform _trs;
    protected BTResult _result;

    public EnemyFaceTo(Transform trs, string targetDataName, BTResult result)
    {
        _trs = trs;
        _targetDataName = targetDataName;
        _result = result;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _targetDataId = database.GetDataId(_targetDataName);
    }

    protected override BTResult Execute()
    {
        UpdateDB();
        UpdateFace();
        return _result;
    }

    public void UpdateDB() => _target = database!.GetData<GameObject>(_targetDataId);

    public void UpdateFace()
    {
        if (_target != null && !_target.IsDestroyed) Face(_trs, _target.transform.position);
    }

    /// <summary>The yaw 90 − atan2(dz, dx) that points the unit's +z at the point on the ground plane.</summary>
    public static void Face(Transform trs, Vector3 at)
    {
        var d = at - trs.position;
        if (d.X * d.X + d.Z * d.Z < 1e-10f) return;
        float yaw = MathF.Atan2(d.Z, d.X) * 57.29578f - 90f;
        trs.localEulerAngles = new Vector3(0f, -yaw, 0f);
    }
}
