namespace APP.Sci;

/// <summary>An addition for every id of the player side: fixed flag:amount.</summary>
public class AllAddition : ScienceAddition
{
    public AllAddition(string atbType, string kind, string value) : base(atbType, kind, value, true)
    {
        var f = Fields(value, 2, "all");
        SetAmount(f[0], f[1], "all amount");
    }

    public override bool DoEvalute(int id) => true;
}
