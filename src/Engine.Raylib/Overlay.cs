using System.Numerics;

namespace Engine.Raylib;

/// <summary>The 2D layer drawn over the scene each frame: pixels from the top left, y down.</summary>
public sealed class Overlay
{
    private readonly TextRenderer _text;

    internal Overlay(TextRenderer text) => _text = text;

    /// <summary>UI batches drawn under the overlay this frame (0: no canvas shows anything).</summary>
    public int UiBatches { get; internal set; }

    public int Width => Raylib_cs.Raylib.GetScreenWidth();
    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    public int MeasureText(string text, int pixelSize) => _text.Measure(text, pixelSize);

    public void DrawText(string text, float x, float y, int pixelSize, Engine.Color color) =>
        _text.Draw(text, new Vector2(x, y), pixelSize, Conv.Color(color));

    public void FillRect(float x, float y, float width, float height, Engine.Color color) =>
        Raylib_cs.Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(x, y, width, height), Conv.Color(color));

    public void FillGradient(float x, float y, float width, float height, Engine.Color top, Engine.Color bottom) =>
        Raylib_cs.Raylib.DrawRectangleGradientV((int)x, (int)y, (int)width, (int)height, Conv.Color(top), Conv.Color(bottom));
}
