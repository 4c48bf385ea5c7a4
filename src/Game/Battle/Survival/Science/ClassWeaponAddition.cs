namespace APP.Sci;

/// <summary>An equipment addition for every line of one class: class:fixed flag:amount.</summary>
public class ClassWeaponAddition : ScienceAddition
{
    public string targetClass;

    public ClassWeaponAddition(string atbType, string kind, string value) : base(atbType, kind, value, false)
    {
        var f = Fields(value, 3, "class");
        targetClass = f[0];
        SetAmount(f[1], f[2], "class amount");
    }

    /// <summary>The "class" column of the equipment row lists the target class.</summary>
    public override bool DoEvalute(int id)
    {
        if (id <= 0) return false;
        using var row = GameDefine.GetConfigTable(GameDefine.defineSurvival, "equip", id);
        if (row?["class"] is not string classes) return false;
        foreach (var c in classes.Split(','))
            if (c == targetClass) return true;
        return false;
    }
}
