using System.Numerics;
using BT;
using Engine;

namespace APP;

public enum CheckFunc { LessThan = 0, GreaterThan = 1, EqualTo = 2 }

public enum CheckRangeType { In = 0, Out = 1 }

/// <summary>A cooldown on the battle clock; a blackboard float (an attack-speed bonus) shortens the next one.</summary>
public class CheckCD : BTPrecondition
{
    protected float _interval;
    protected float _evaluated;
    protected string _dbName;

    public CheckCD(float interval, string dbName)
    {
        _interval = interval;
        _dbName = dbName ?? "";
        _evaluated = GameTimer.gameTime + interval;
    }

    public override bool Check() => _evaluated <= GameTimer.gameTime;

    public virtual void ResetCD(float buff)
    {
        float f = buff;
        if (_dbName.Length > 0 && database != null && database.ContainsData(_dbName)) f -= database.GetData<float>(_dbName);
        _evaluated = GameTimer.gameTime + f * _interval;
    }

    public void EndCD() => _evaluated = GameTimer.gameTime;

    public void SetCD(float time) => _evaluated = time;

    /// <summary>The remaining fraction; 0 for an interval of 0 (no cooldown), never infinity.</summary>
    public float GetCDPrecent() => _interval > 0f ? (_evaluated - GameTimer.gameTime) / _interval : 0f;

    public int GetCD() => (int)MathF.Round(_evaluated - GameTimer.gameTime, MidpointRounding.ToEven);
}

/// <summary>A cooldown whose later intervals come from a blackboard float.</summary>
public class CheckSummonCD : CheckCD
{
    protected int _dbId;

    public CheckSummonCD(string dbName) : base(1f, dbName) { }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _dbId = database.GetDataId(_dbName);
    }

    public override void ResetCD(float buff)
    {
        _interval = database!.GetData<float>(_dbId);
        _evaluated = GameTimer.gameTime + _interval;
    }
}

/// <summary>True once the unit is farther than a squared distance from where the guard was built.</summary>
public class CheckDistance : BTPrecondition
{
    protected float _range;
    protected Transform _selfTrs;
    protected Vector3 _startPos;

    public CheckDistance(float range, Transform selfTrs)
    {
        _range = range;
        _selfTrs = selfTrs;
        _startPos = selfTrs.position;
    }

    public override bool Check() => Vector3.DistanceSquared(_selfTrs.position, _startPos) > _range;

    /// <summary>Measures from where the unit stands now (a pooled bullet launched again).</summary>
    public void Restart() => _startPos = _selfTrs.position;
}

/// <summary>A trigger contact written into the blackboard: one live object, or a non-empty list.</summary>
public class CheckTriggerEnter : BTPrecondition
{
    protected string _collideObjDataName;
    protected int _collideObjDataId;
    protected bool _isList;

    public CheckTriggerEnter(string collideObjDataName, bool isList)
    {
        _collideObjDataName = collideObjDataName;
        _isList = isList;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _collideObjDataId = database.GetDataId(_collideObjDataName);
    }

    public override bool Check()
    {
        if (_isList) return database!.GetData<List<GameObject>>(_collideObjDataId) is { Count: > 0 };
        return database!.GetData<GameObject>(_collideObjDataId) is { IsDestroyed: false };
    }
}

public class CheckHeight : BTPrecondition
{
    protected float _height;
    protected Transform _target;
    protected CheckFunc _func;

    public CheckHeight(Transform target, float height, CheckFunc func)
    {
        _target = target;
        _height = height;
        _func = func;
    }

    public override bool Check()
    {
        float y = _target.position.Y;
        return _func switch
        {
            CheckFunc.LessThan => y < _height,
            CheckFunc.GreaterThan => y > _height,
            CheckFunc.EqualTo => y == _height,
            _ => false,
        };
    }
}

/// <summary>The joystick flag, in the battle's global blackboard or the unit's own.</summary>
public class CheckUseJoyStick : BTPrecondition
{
    protected string _dataName;
    protected int _dataId;
    protected bool isDataInGLDB;

    public CheckUseJoyStick(string dataName, bool isDataInGLDB)
    {
        _dataName = dataName;
        this.isDataInGLDB = isDataInGLDB;
    }

    private Database? Board => isDataInGLDB ? GameLogic.Instance.database : database;

    public override void Activate(Database database)
    {
        base.Activate(database);
        _dataId = Board?.GetDataId(_dataName) ?? -1;
    }

    public override bool Check() => _dataId >= 0 && Board is { } db && db.GetData<bool>(_dataId);
}
