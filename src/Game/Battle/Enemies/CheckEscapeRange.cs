using Engine;

namespace APP;

/// <summary>
/// Backing off with hysteresis: it starts when the target comes within half the range and lasts until the
/// target is at the whole range or farther.
/// </summary>
public class CheckEscapeRange : CheckRange<PlayerAI>
{
    public bool isStartEscape;
    public float escapeStartRange;
    public float escapeEndRange;

    public CheckEscapeRange(float range, Transform selfTrs, string dataName)
        : base(range * 0.5f, selfTrs, dataName, CheckRangeType.In)
    {
        escapeStartRange = range * 0.5f;
        escapeEndRange = range;
    }

    public override bool Check()
    {
        if (!isStartEscape)
        {
            isStartEscape = base.Check();
            if (!isStartEscape) return false;
            _type = CheckRangeType.Out;
            _range = escapeEndRange;
            return true;
        }
        if (!base.Check()) return true;
        _type = CheckRangeType.In;
        _range = escapeStartRange;
        isStartEscape = false;
        return false;
    }
}
