using Engine;

/// <summary>The colour of the links of the <see cref="HyperlinkText"/> on the same object.</summary>
[RegisteredComponent("HyperlinkColor")]
public sealed class HyperlinkColor : MonoBehaviour
{
    public Color linkColor = new(0.35f, 0.65f, 1f, 1f);
}
