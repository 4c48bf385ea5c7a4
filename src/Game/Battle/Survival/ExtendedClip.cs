using APP.Sci;

namespace APP;

/// <summary>The extended clip: more bullets, and with its science an attack bonus per bullet count.</summary>
public class ExtendedClip : Prop
{
    public float extraAtk;
    private float _added;

    public ExtendedClip(int id) : base(id) { }

    public override void AddAtb()
    {
        base.AddAtb();
        extraAtk = ScienceManager.Instance.EvaluteExtraAtb(SciAtbType.extraBulletCountAtkAdd, propFirstId);
        if (extraAtk == 0) return;
        // What is added now is what the clear takes back, whatever the bullet count is by then.
        _added = SurvivalAtbManager.GetAddition(SurvivalAtbType.bulletCount).fixedValue * extraAtk;
        SurvivalAtbManager.AddAddition(SurvivalAtbType.extraBulletAtk, 0, _added);
    }

    public override void ClearAtb()
    {
        if (extraAtk != 0)
        {
            SurvivalAtbManager.AddAddition(SurvivalAtbType.extraBulletAtk, 0, -_added);
            extraAtk = 0;
            _added = 0;
        }
        base.ClearAtb();
    }
}
