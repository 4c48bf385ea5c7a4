namespace Engine.UI;

public sealed class EventSystem
{
    private readonly UIRuntime _ui;
    internal EventSystem(UIRuntime ui) => _ui = ui;
    internal void Process() { }
}
