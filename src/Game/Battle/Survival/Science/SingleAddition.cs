namespace APP.Sci;

/// <summary>An addition for one hero (gate) or one equipment line (survival): target:fixed flag:amount.</summary>
public class SingleAddition : ScienceAddition
{
    public int targetId;

    public SingleAddition(string atbType, string kind, string value, bool isPlayer) : base(atbType, kind, value, isPlayer)
    {
        var f = Fields(value, 3, "single");
        targetId = Int(f[0], "single target");
        SetAmount(f[1], f[2], "single amount");
    }

    public override bool DoEvalute(int id) => id == targetId;
}
