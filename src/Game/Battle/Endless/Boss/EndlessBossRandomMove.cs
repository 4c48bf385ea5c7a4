/*
 * Carries out the move that CheckRandomMoveTime has picked. Enter reads the point from the
 * database and turns the boss towards it, and Execute then steps closer on each tick. Near the
 * point it starts the attack clip and waits out its length. At the end it sets the shared state
 * flag to false, which lets the check fail and the tree leave this branch.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>The boss's walk to its picked point, then its attack animation for the length of its attack clip.</summary>
public class EndlessBossRandomMove : BTAction
{
    public const float tolerance = 0.02f;
    /// <summary>World units per frame at 60 frames a second; scaled by the frame time so speed does not follow the frame rate.</summary>
    public const float Step = 0.02f;

    private readonly Transform trs;
    private readonly string moveAniName;
    private readonly string stateKey;
    private int _stateId, _nowPosId;
    private Animator? animator;
    public Vector3 targetPos;
    public Vector3 vn;
    public bool isMoveEnd;
    public float duration;
    public float evaluated;

    public EndlessBossRandomMove(Transform trs, string moveAniName, string stateKey)
    {
        this.trs = trs;
        this.moveAniName = moveAniName;
        this.stateKey = stateKey;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _stateId = database.GetDataId(stateKey);
        _nowPosId = database.GetDataId(EndlessEnemyAI.NowPosKey);
        animator = trs.gameObject.GetComponent<Animator>();
        // Measured once per activation; without an animator or a matching state it is 0, and the
        // action ends on the tick after arrival.
        duration = AttackLength(animator);
    }

    /// <summary>The length of the last state named "…Attack" or "…attack", 0 without one.</summary>
    public static float AttackLength(Animator? a)
    {
        float len = 0;
        if (a == null) return 0;
        foreach (var layer in a.layers)
            foreach (var s in layer.states)
                if (s.name.EndsWith("Attack", StringComparison.Ordinal) || s.name.EndsWith("attack", StringComparison.Ordinal)) len = s.length;
        return len;
    }

    protected override void Enter()
    {
        animator?.Play(moveAniName, 0, 0f);
        targetPos = database!.GetData<Vector3>(_nowPosId);
        var d = targetPos - trs.position;
        d.Y = 0;
        // Normalizing a zero vector would give NaN, so a boss already on its point keeps a zero
        // direction.
        vn = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.Zero;
        // Turns the direction into a yaw: +Z gives 0 degrees and +X gives 90.
        trs.localEulerAngles = new Vector3(0, -MathF.Atan2(vn.Z, vn.X) * LineDefine.Rad2Deg + 90f, 0);
        isMoveEnd = false;
    }

    protected override BTResult Execute()
    {
        if (!isMoveEnd)
        {
            var d = targetPos - trs.position;
            // Compares squared distances, so 0.02 means about 0.14 units from the point.
            if (d.X * d.X + d.Z * d.Z <= tolerance)
            {
                animator?.Play(GameDefine.ATTACK_ANIMATION, 1, 0f);
                isMoveEnd = true;
                evaluated = GameTimer.gameTime + duration;
            }
            else
            {
                float step = Step * Time.deltaTime * 60f;
                float left = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                // The step is cut to the distance left, so a long frame cannot carry the boss past
                // the point and back.
                trs.position += vn * Math.Min(step, left);
            }
            return BTResult.Running;
        }
        if (evaluated > GameTimer.gameTime) return BTResult.Running;
        database!.SetData(_stateId, false);
        return BTResult.Ended;
    }
}
