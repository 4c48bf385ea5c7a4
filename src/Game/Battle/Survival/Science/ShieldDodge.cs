namespace APP.Sci;

/// <summary>The shield's dodge chance, in percent units.</summary>
public class ShieldDodge : ExtraAtbSci
{
    public float dodge;

    public ShieldDodge(string atbType, string kind, string value) : base(atbType, kind, value) => dodge = amount;

    public override float Active() => dodge;
}
