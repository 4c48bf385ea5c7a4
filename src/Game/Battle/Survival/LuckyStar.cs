namespace APP;

/// <summary>The lucky star line: a plain prop that turns into the super lucky star at its synthesis.</summary>
public class LuckyStar : Prop
{
    public const int SuperId = 154;

    public LuckyStar(int id) : base(id) { }

    public override void ChangeID(int id)
    {
        if (id != SuperId)
        {
            ClearAtb();
            propId = id;
            AddAtb();
            return;
        }
        // The synthesis has already taken this star's additions back (it clears every consumed item first).
        var props = SurvivalEquipManager.propList;
        int slot = props.IndexOf(this);
        if (slot >= 0) props[slot] = new SuperLuckyStar(id);
    }
}
