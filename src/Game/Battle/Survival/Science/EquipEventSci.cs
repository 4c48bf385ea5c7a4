namespace APP.Sci;

/// <summary>An equipment event: acts when a prop of its target line is created in a survival battle.</summary>
public class EquipEventSci : Science
{
    public int targetId;

    public EquipEventSci(string atbType, string kind, string value) : base(atbType, kind, value) { }

    public virtual void Evalute(int id)
    {
        if (DoEvalute(id)) Active();
    }

    public virtual bool DoEvalute(int id) => id == targetId;

    public virtual void Active() { }
}
