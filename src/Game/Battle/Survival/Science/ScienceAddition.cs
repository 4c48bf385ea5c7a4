namespace APP.Sci;

/// <summary>A stat addition: a fixed amount or a fraction, for the player side or the equipment side.</summary>
public class ScienceAddition : Science
{
    public string atbType;
    public int fixedValue;
    public float percents;
    public bool isFixedValue;
    public bool isPlayer;

    public ScienceAddition(string atbType, string kind, string value, bool isPlayer) : base(atbType, kind, value)
    {
        this.atbType = atbType;
        this.isPlayer = isPlayer;
    }

    /// <summary>"1" and an amount is a fixed amount; any other flag makes the amount a percent.</summary>
    protected void SetAmount(string flag, string amount, string what)
    {
        if (flag == "1")
        {
            isFixedValue = true;
            fixedValue = Int(amount, what);
        }
        else percents = Float(amount, what) / 100f;
    }

    public virtual bool DoEvalute(int id) => false;

    public virtual void Trigger(ref int fixedValue, ref float percents)
    {
        fixedValue += this.fixedValue;
        percents += this.percents;
    }

    public void Evalute(int id, string atb, bool isPlayer, ref int fixedValue, ref float percents)
    {
        if (this.isPlayer == isPlayer && atbType == atb && DoEvalute(id)) Trigger(ref fixedValue, ref percents);
    }
}
