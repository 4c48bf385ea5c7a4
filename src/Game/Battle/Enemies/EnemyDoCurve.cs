/*
 * Bends a run by steering at a point on a quadratic curve that is rebuilt from the unit's current
 * position on each tick. The constructor draws side and steepness once. Execute then refreshes the
 * data, lets UpdateFaceDirection compute _nextPos, and has MoveToDestination hand that point to
 * the agent, so this order must stay.
 */
using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>A runner that bends its way to the destination along a quadratic curve, on a random side.</summary>
public class EnemyDoCurve : EnemyDoRun
{
    private static readonly float Tan30 = MathF.Tan(MathF.PI / 6f);
    private static readonly float Tan60 = MathF.Tan(MathF.PI / 3f);

    protected Vector3 _midPos;
    protected Vector3 _nextPos;
    protected float _clock;
    protected float _sitaRad;

    public EnemyDoCurve(Transform trs, string targetDataName, string destinationDataName, float speed)
        : base(trs, targetDataName, destinationDataName, speed)
    {
        switch (BattleRandom.Range(0, 4))
        {
            case 0: _clock = 1f; _sitaRad = Tan30; break;
            case 1: _clock = 1f; _sitaRad = Tan60; break;
            case 2: _clock = -1f; _sitaRad = Tan30; break;
            default: _clock = -1f; _sitaRad = Tan60; break;
        }
    }

    public Vector3 NextPos => _nextPos;

    protected override BTResult Execute()
    {
        UpdateData();
        if (_target == null || _target.IsDestroyed) return BTResult.Ended;
        if (!CheckArrived())
        {
            UpdateFaceDirection();
            MoveToDestination();
            return BTResult.Running;
        }
        // The override computes the curve and turns nothing, so facing the target on arrival needs
        // the base version.
        base.UpdateFaceDirection();
        return BTResult.Ended;
    }

    /// <summary>The control point stands off the middle of the line by half its length times the steepness.</summary>
    public override void UpdateFaceDirection()
    {
        var p = _selfTrs.position;
        var d = _destination;
        var line = new Vector3(d.X - p.X, 0f, d.Z - p.Z);
        var side = new Vector3(-line.Z, 0f, line.X) * (_clock * _sitaRad * 0.5f);
        _midPos = new Vector3((p.X + d.X) * 0.5f + side.X, 0f, (p.Z + d.Z) * 0.5f + side.Z);
        float s = (p - d).LengthSquared();
        // The limits are squared distances: under about 3.16 units t is 1 and the point is the
        // destination itself, under 5 units t is 0.9.
        float t = s < 10f ? 1f : s < 25f ? 0.9f : 0.5f;
        _nextPos = (1 - t) * (1 - t) * p + 2 * t * (1 - t) * _midPos + t * t * d;
    }

    public override void MoveToDestination()
    {
        if (_agent == null) return;
        if (!_agent.SetDestination(_nextPos)) _agent.SetDestination(_destination);
    }
}
