/*
 * Supplies the conditions that let tree nodes run, often a comparison of one blackboard entry with
 * a given value. As a node's precondition, a guard is asked through Check inside BTNode.Evaluate;
 * as a child, it is ticked and waits until Check holds. Blackboard guards turn their entry name
 * into an id in Activate, so activation has to come before the first Check. BTPrecondition2
 * combines two guards and passes activation on to both.
 */
namespace BT;

/// <summary>A guard; as a leaf it holds its parent (Running) until the check holds.</summary>
public abstract class BTPrecondition : BTNode
{
    public BTPrecondition() : base(null) { }

    /// <summary>
    /// Called directly when the guard serves as a precondition, so the guard's own interval and
    /// activated flag are not consulted then.
    /// </summary>
    public abstract bool Check();

    public override BTResult Tick() => Check() ? BTResult.Ended : BTResult.Running;
}

/// <summary>A guard on one blackboard entry, resolved to its id at activation.</summary>
public abstract class BTPreconditionUseDB : BTPrecondition
{
    protected string _dataToCheck;
    protected int _dataIdToCheck;

    protected BTPreconditionUseDB(string dataToCheck)
    {
        _dataToCheck = dataToCheck;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        // Runs on every call, even when the base returns early because the node is already active.
        _dataIdToCheck = database.GetDataId(_dataToCheck);
    }
}

/// <summary>
/// The numbers must match those of FloatFunction, because both enums are cast to int for Compare.
/// </summary>
public enum IntFunction { LessThan = 1, GreaterThan = 2, EqualTo = 3 }

public enum FloatFunction { LessThan = 1, GreaterThan = 2, EqualTo = 3 }

public enum NullFunction { NotNull = 1, Null = 2 }

public enum BTPrecondition2Param { And = 0, Or = 1 }

public class BTPreconditionBool : BTPreconditionUseDB
{
    public bool rhs;

    public BTPreconditionBool(string dataToCheck, bool rhs) : base(dataToCheck)
    {
        this.rhs = rhs;
    }

    public override bool Check() => database!.GetData<bool>(_dataIdToCheck) == rhs;
}

public class BTPreconditionInt : BTPreconditionUseDB
{
    public float rhs;
    public IntFunction func;

    public BTPreconditionInt(string dataToCheck, float rhs, IntFunction func) : base(dataToCheck)
    {
        this.rhs = rhs;
        this.func = func;
    }

    /// <summary>
    /// The int is widened to float, so rhs may lie between whole numbers: LessThan with 2.5 holds
    /// for 2 and fails for 3.
    /// </summary>
    public override bool Check() => Compare(database!.GetData<int>(_dataIdToCheck), rhs, (int)func);

    /// <summary>Shared by the int and float guards: 1 less, 2 greater, 3 equal, anything else false.</summary>
    internal static bool Compare(float lhs, float rhs, int code) => code switch
    {
        1 => lhs < rhs,
        2 => lhs > rhs,
        3 => lhs == rhs,
        _ => false,
    };
}

public class BTPreconditionFloat : BTPreconditionUseDB
{
    public float rhs;
    public FloatFunction func;

    public BTPreconditionFloat(string dataToCheck, float rhs, FloatFunction func) : base(dataToCheck)
    {
        this.rhs = rhs;
        this.func = func;
    }

    /// <summary>
    /// EqualTo is an exact float comparison here, with no tolerance.
    /// </summary>
    public override bool Check() => BTPreconditionInt.Compare(database!.GetData<float>(_dataIdToCheck), rhs, (int)func);
}

/// <summary>Tests only whether a reference is held, not whether the unit behind it is alive.</summary>
public class BTPreconditionNull : BTPreconditionUseDB
{
    public NullFunction func;

    public BTPreconditionNull(string dataToCheck, NullFunction func) : base(dataToCheck)
    {
        this.func = func;
    }

    public override bool Check()
    {
        bool held = database!.HasValue(_dataIdToCheck);
        // Any func other than NotNull tests for an empty entry.
        return func == NullFunction.NotNull ? held : !held;
    }
}

/// <summary>Two guards with short-circuit And (0) or Or (any other value).</summary>
public class BTPrecondition2 : BTPrecondition
{
    private readonly BTPrecondition _precondition1;
    private readonly BTPrecondition _precondition2;
    private readonly BTPrecondition2Param _param;

    public BTPrecondition2(BTPrecondition precondition1, BTPrecondition precondition2, BTPrecondition2Param param)
    {
        _precondition1 = precondition1;
        _precondition2 = precondition2;
        _param = param;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        // The two guards are held in fields, not as children, so the base call does not reach
        // them.
        _precondition1.Activate(database);
        _precondition2.Activate(database);
    }

    public override bool Check()
    {
        bool first = _precondition1.Check();
        if (_param == BTPrecondition2Param.And) return first && _precondition2.Check();
        return first || _precondition2.Check();
    }
}
