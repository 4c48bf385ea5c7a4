namespace APP.Sci;

/// <summary>The shield's attack bonus while charged.</summary>
public class ShieldExtraAtk : ExtraAtbSci
{
    public float extraAtk;

    public ShieldExtraAtk(string atbType, string kind, string value) : base(atbType, kind, value) => extraAtk = amount;

    public override float Active() => extraAtk;
}
