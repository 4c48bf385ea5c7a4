/*
 * Passes once the hero comes within the radius, ignoring height, and keeps passing however far the
 * hero then moves, as long as both hero and transform exist.
 */
using BT;
using Engine;

namespace APP;

/// <summary>The hero has come within the attraction radius (3, or the survival "pickArea" on 3); it latches.</summary>
public class CheckPickArea : BTPrecondition
{
    public const float Radius = 3f;

    protected Transform? _trs;
    protected bool _inArea;
    protected Collider? _collider;

    public CheckPickArea(Transform? trs, Collider? collider)
    {
        _trs = trs;
        _collider = collider;
    }

    public override bool Check()
    {
        var hero = GameLogic.Instance.Player;
        if (hero == null || hero.IsDestroyed || _trs == null || _trs.IsDestroyed) return false;
        // This follows the existence checks, so a latched reward still fails once its hero is
        // gone.
        if (_inArea) return true;
        float r = Radius;
        // The bonus is read on each tick until the latch, so one gained meanwhile counts.
        if (GameLogic.Instance.gameMode == 2 && SurvivalAtbManager.survivalAtbDic != null)
            r = SurvivalAtbManager.GetAddition("pickArea").CountAtb(Radius);
        var d = hero.transform.position - _trs.position;
        d.Y = 0f;
        if (d.LengthSquared() > r * r) return false;
        _inArea = true;
        if (_collider != null) _collider.isTrigger = true;
        return true;
    }
}
