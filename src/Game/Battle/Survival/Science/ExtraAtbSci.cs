namespace APP.Sci;

/// <summary>An extra attribute: a single number for the one weapon or prop line that asks (target:ignored:amount).</summary>
public class ExtraAtbSci : Science
{
    public int targetId;
    public string atbType;
    protected readonly float amount;

    public ExtraAtbSci(string atbType, string kind, string value) : base(atbType, kind, value)
    {
        this.atbType = atbType;
        var f = Fields(value, 3, "extra attribute");
        targetId = Int(f[0], "extra attribute target");
        amount = Float(f[2], "extra attribute amount");
    }

    public virtual float Evalute(string atbType, int id) => DoEvalute(atbType, id) ? Active() : 0f;

    public virtual bool DoEvalute(string atbType, int id) => this.atbType == atbType && id == targetId;

    public virtual float Active() => 0f;
}
