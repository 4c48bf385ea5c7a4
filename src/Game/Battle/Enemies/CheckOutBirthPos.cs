using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Race gate: true once the unit has gone the range from its birth point, until it is home again.</summary>
public class CheckOutBirthPos : BTPrecondition
{
    protected float _range;
    protected Transform _selfTrs;
    protected Vector3 _birthPos;
    protected string _dataName;
    protected int _dataId;

    public CheckOutBirthPos(float range, Transform trs, string dataName)
    {
        _range = range;
        _selfTrs = trs;
        _birthPos = trs.position;
        _dataName = dataName;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _dataId = database.GetDataId(_dataName);
    }

    public override bool Check()
    {
        if (database!.GetData<bool>(_dataId)) return true;
        if ((_selfTrs.position - _birthPos).LengthSquared() < _range * _range) return false;
        database.SetData(_dataId, true);
        return true;
    }
}
