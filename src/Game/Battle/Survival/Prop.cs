using LuaBinding;

namespace APP;

/// <summary>A non-weapon item of a survival run: it adds its row's attributes to the survival additions.</summary>
[LuaExpose("APP")]
public class Prop
{
    protected int propId;
    protected int propFirstId;
    private bool applied;

    public Prop(int id)
    {
        propId = id;
        if (Level(id) == 1) propFirstId = id;
        AddAtb();
        ScienceManager.Instance.EvaluteEquipEvent(propFirstId);
    }

    public int ID => propId;

    /// <summary>The prop class of an equipment id; props without a class of their own only add attributes.</summary>
    public static Prop CreateProp(int id) => id switch
    {
        79 or 80 => new ExtendedClip(id),
        124 or 125 => new Pacemaker(id),
        >= 143 and <= 147 => new LuckyStar(id),
        154 => new SuperLuckyStar(id),
        _ => new Prop(id),
    };

    public virtual void ChangeID(int id)
    {
        ClearAtb();
        propId = id;
        if (Level(id) == 1) propFirstId = id;
        AddAtb();
    }

    public virtual void Clear() => ClearAtb();

    public virtual void AddAtb() => applied = SurvivalAtbManager.ChangeAtbByProp(propId, propFirstId, true);

    /// <summary>Takes back what AddAtb added, once: a synthesis clears an item before it changes it.</summary>
    public virtual void ClearAtb()
    {
        if (!applied) return;
        applied = false;
        SurvivalAtbManager.ChangeAtbByProp(propId, propFirstId, false);
    }

    public T? GetSelfAtb<T>(string column) => GameDefine.GetConfigTableData<T?>(GameDefine.defineSurvival, Define.Survival.Equip.defineName, propId, column);

    private static int Level(int id)
    {
        using var row = GameDefine.GetConfigTable(GameDefine.defineSurvival, Define.Survival.Equip.defineName, id);
        return row?[Define.Survival.Equip.level] is double d ? (int)d : 0;
    }
}
