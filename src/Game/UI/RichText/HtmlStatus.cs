namespace Html2RichText;

/// <summary>A state of the HTML machine: it takes one character at a time.</summary>
public abstract class HtmlStatus
{
    protected HtmlStatus(HtmlMachine machine) => this.machine = machine;

    public HtmlMachine machine { get; }

    public virtual void Enter() { }
    public virtual void Exit() { }
    public virtual void ApendChar(char c) { }
    public virtual void EndApend() { }
}
