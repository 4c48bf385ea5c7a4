using BT;

namespace APP;

/// <summary>
/// A skill's duration window: fails only while the skill is open, its animation has ended and the duration
/// still runs on the battle clock.
/// </summary>
public class CheckDUR : BTPrecondition
{
    protected float _DUR;
    protected float _evaluated;
    protected bool _isAni;
    protected bool _isUse;

    public CheckDUR(float dur)
    {
        _DUR = dur;
    }

    public bool IsUse => _isUse;

    public bool NotAni => !_isAni;

    public override bool Check() => !_isUse || _isAni || _evaluated <= GameTimer.gameTime;

    public void Use()
    {
        _isAni = true;
        _isUse = true;
        _evaluated = GameTimer.gameTime + _DUR;
    }

    public void EndAni() => _isAni = false;

    public void End() => _isUse = false;
}
