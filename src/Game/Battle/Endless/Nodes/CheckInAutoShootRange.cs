/*
 * Compares the squared distance stored by a range check with a scaled range, and remembers its
 * last result in isTolerance. That memory stops a target at the edge from switching fire on and
 * off at every check.
 */
using BT;

namespace APP;

/// <summary>Auto-fire range with hysteresis: a target must come within 80 % of the range to start and may drift to 90 % before it stops.</summary>
public class CheckInAutoShootRange : BTPrecondition
{
    private readonly string rangeDataName, distanceDataName;
    private int _rangeId, _rangeIncId, _distanceId;
    public bool isTolerance = true;
    public float tolerance = 0.8f;

    public CheckInAutoShootRange(string rangeDataName, string distanceDataName)
    {
        this.rangeDataName = rangeDataName;
        this.distanceDataName = distanceDataName;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _rangeId = database.GetDataId(rangeDataName);
        _rangeIncId = database.GetDataId(rangeDataName + GameDefine.SkillIncrease);
        _distanceId = database.GetDataId(distanceDataName);
    }

    public override bool Check()
    {
        // For a range of 10 with no increase, starting needs a squared distance of at most 64, and
        // staying needs at most 81.
        float r = database!.GetData<float>(_rangeId) * (1f + database.GetData<float>(_rangeIncId)) * (isTolerance ? tolerance : 0.9f);
        float d = database.GetData<float>(_distanceId);
        // A negative distance is the mark for no target, so it fails.
        bool pass = d >= 0 && d <= r * r;
        if (pass && isTolerance) isTolerance = false;
        else if (!pass && !isTolerance) isTolerance = true;
        return pass;
    }
}
