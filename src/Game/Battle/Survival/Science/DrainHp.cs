namespace APP.Sci;

/// <summary>The poison tank's drain: HP regained per point of damage, as a fraction.</summary>
public class DrainHp : ExtraAtbSci
{
    public float drainHp;

    public DrainHp(string atbType, string kind, string value) : base(atbType, kind, value) => drainHp = amount / 100f;

    public override float Active() => drainHp;
}
