using Engine;

namespace Quellbase;

/// <summary>Engine calls the shell and its users go through, so a host or a test may redirect them.</summary>
public static class EngineSeams
{
    /// <summary>Whether the Space key went down this frame (the engine input; a host may point it elsewhere).</summary>
    public static Func<bool> SpaceKeyDown = () => Input.GetKeyDown(KeyCode.Space);

    /// <summary>Deep copy of a template object with its components.</summary>
    public static Func<GameObject, GameObject> Instantiate = template => GameObject.Instantiate(template);
}
