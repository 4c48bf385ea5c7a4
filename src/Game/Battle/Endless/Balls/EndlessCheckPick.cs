using BT;
using Engine;

namespace APP;

/// <summary>
/// The own player may take the ball: it came within range once (the ball then stays latched), and for poison
/// and boomerang balls it has the energy for one bullet.
/// </summary>
public class EndlessCheckPick : BTPrecondition
{
    private readonly Transform _trs;
    private readonly float _range;
    private readonly EndlessItemType _ballType;
    public bool isGet;

    public EndlessCheckPick(Transform trs, float range, EndlessItemType ballType)
    {
        _trs = trs;
        _range = range * range;
        _ballType = ballType;
    }

    public override bool Check()
    {
        var self = GameLogic.Instance.endlessPlayer;
        if (self == null || self.IsDestroyed) return false;
        if (_ballType is EndlessItemType.poison or EndlessItemType.boomerang && EndlessEnergy.Sum(self) < EndlessEnergy.Once(self)) return false;
        if (isGet) return true;
        var d = self.transform.position - _trs.position;
        d.Y = 0;
        if (d.LengthSquared() > _range) return false;
        isGet = true;
        return true;
    }
}
