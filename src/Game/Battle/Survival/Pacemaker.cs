namespace APP;

/// <summary>The revive prop: one revive at level 1, two at level 2; it leaves its slot when used up.</summary>
public class Pacemaker : Prop
{
    public int relifeCount;
    public static int useCount;
    public static bool isPacemakerCanRandomAgain = true;

    public Pacemaker(int id) : base(id)
    {
        relifeCount = id == 124 ? 1 : 2;
        if (id != 124) isPacemakerCanRandomAgain = false;
        GameLogic.Instance.pacemaker = this;
    }

    public static void InitPacemaker()
    {
        useCount = 0;
        isPacemakerCanRandomAgain = true;
    }

    public override void ChangeID(int id)
    {
        propId = id;
        relifeCount = 2;
        isPacemakerCanRandomAgain = false;
    }

    public override void Clear() => GameLogic.Instance.pacemaker = null;

    public override void AddAtb() { }

    /// <summary>Used up: leaves the driver and its slot (later props move left); a level-1 line withdraws its offers.</summary>
    public override void ClearAtb()
    {
        GameLogic.Instance.pacemaker = null;
        if (isPacemakerCanRandomAgain)
        {
            isPacemakerCanRandomAgain = false;
            SurvivalEquipManager.ChangeRandomEquip(2, propId + 1, false, false);
            SurvivalEquipManager.ChangeRandomEquip(2, propId, true, false);
        }
        var props = SurvivalEquipManager.propList;
        int at = -1;
        for (int i = 0; i < props.Count && props[i] != null; i++)
            if (ReferenceEquals(props[i], this)) { at = i; break; }
        if (at < 0) return;
        for (int i = at; i < props.Count - 1; i++) props[i] = props[i + 1];
        props[^1] = null;
        GameCallLua.RefreshSurvivalProp(SurvivalEquipManager.GetPropListIdArray());
    }

    /// <summary>The HP factor of a revive: half for each use so far; the last use also removes the pacemaker.</summary>
    public float UsePacemaker()
    {
        useCount++;
        if (useCount >= relifeCount) ClearAtb();
        return useCount * 0.5f;
    }
}
