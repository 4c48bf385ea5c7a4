/*
 * Base of the tag machine's states, with handlers that do nothing, so a state overrides only what
 * it needs.
 */
namespace Html2RichText;

/// <summary>A state of the tag attribute machine.</summary>
public abstract class TagPropStatus
{
    protected TagPropStatus(TagPropMachine machine) => this.machine = machine;

    public TagPropMachine machine { get; }

    public virtual void Enter() { }
    public virtual void Exit() { }
    public virtual void ApendChar(char c) { }
    public virtual void EndApend() { }
}
