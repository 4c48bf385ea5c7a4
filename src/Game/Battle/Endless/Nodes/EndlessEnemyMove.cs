/*
 * Follows a position that is computed elsewhere and stored in the database; this node only copies
 * it to the transform and derives the facing from the difference.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Brings the enemy's body to the point its route gives ("NowPos"), turned along the way.</summary>
public class EndlessEnemyMove : BTAction
{
    /// <summary>
    /// Compared with a squared length, so the body stays put until the point is more than 0.1 away.
    /// </summary>
    public const float Tolerance = 0.01f;
    private readonly GameObject _go;
    private readonly string _animName;
    private int _nowPosId;
    private Animator? _animator;

    public EndlessEnemyMove(GameObject go, string animName)
    {
        _go = go;
        _animName = animName;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _nowPosId = database.GetDataId(EndlessEnemyAI.NowPosKey);
        _animator = _go.GetComponent<Animator>();
    }

    protected override void Enter() => _animator?.Play(_animName, 0, 0f);

    protected override BTResult Execute()
    {
        var now = database!.GetData<Vector3>(_nowPosId);
        var t = _go.transform;
        var d = now - t.position;
        if (d.LengthSquared() <= Tolerance) return BTResult.Running;
        // Turns a ground direction into a yaw: +Z gives 0 degrees and +X gives 90.
        t.localEulerAngles = new Vector3(0, -MathF.Atan2(d.Z, d.X) * LineDefine.Rad2Deg + 90f, 0);
        t.position = now;
        return BTResult.Running;
    }
}
