using System.Numerics;
using BT;
using Engine;

namespace APP;

/// <summary>Lowers the crate each tick; on landing the airdrop job counts down to the next one.</summary>
public class AirdropFall : BTAction
{
    protected float _fallSpeed;
    protected Transform _traget;

    public AirdropFall(float fallSpeed, Transform target)
    {
        _fallSpeed = fallSpeed;
        _traget = target;
    }

    protected override BTResult Execute()
    {
        var p = _traget.position;
        float y = p.Y - _fallSpeed;
        // Reaching the ground exactly lands the crate too; otherwise the job would never count again.
        if (y <= 0f)
        {
            _traget.position = new Vector3(p.X, 0f, p.Z);
            GameLogic.Instance.gameTimer?.Reset(nameof(CreateAirdropTimer));
            return BTResult.Ended;
        }
        _traget.position = new Vector3(p.X, y, p.Z);
        return BTResult.Running;
    }
}
