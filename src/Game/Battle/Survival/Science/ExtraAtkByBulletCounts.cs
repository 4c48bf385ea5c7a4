namespace APP.Sci;

/// <summary>The extended clip's attack bonus per bullet count, in percent units.</summary>
public class ExtraAtkByBulletCounts : ExtraAtbSci
{
    public float extarAtkPrecents;

    public ExtraAtkByBulletCounts(string atbType, string kind, string value) : base(atbType, kind, value) => extarAtkPrecents = amount;

    public override float Active() => extarAtkPrecents;
}
