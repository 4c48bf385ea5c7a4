using System.Numerics;

namespace Engine.UI;

/// <summary>A vertex as the back end draws it.</summary>
public struct UIVertex
{
    /// <summary>Screen pixels, origin top-left, y down.</summary>
    public Vector2 Position;
    public Color32 Color;
    public Vector2 UV;

    public UIVertex(Vector2 position, Color32 color, Vector2 uv) { Position = position; Color = color; UV = uv; }
}

/// <summary>Triangles (three vertices each) sharing one texture and one clip rectangle.</summary>
public sealed class UIDrawBatch
{
    public UITexture Texture = UITexture.White;
    public List<UIVertex> Vertices = new();
    /// <summary>Scissor rectangle in screen pixels (origin top-left), or none.</summary>
    public RectInt? Clip;
    /// <summary>The shader of the batch's material; none for the default UI drawing.</summary>
    public Shader? Shader;
    /// <summary>One entry per vertex when the shader is not the default, else empty.</summary>
    public List<UIVertexExtra> Extra = new();
}
