using Engine;
using Engine.Raylib;

namespace Desktop;

/// <summary>
/// The start screen's caption over the scene: the game's name and a status line, shown while no UI canvas
/// draws anything (the start panel's own texts take over once its layout is up).
/// </summary>
public static class StartCaption
{
    public const string Status = "正在检查资源更新，请稍候…";

    public static void Draw(Overlay o)
    {
        if (o.UiBatches > 0) return;
        float band = 96f;
        o.FillGradient(0, o.Height - band, o.Width, band, new Color(0.05f, 0.07f, 0.12f, 0f), new Color(0.05f, 0.07f, 0.12f, 0.78f));
        int size = 30;
        float x = (o.Width - o.MeasureText(Status, size)) / 2f;
        o.DrawText(Status, x + 2, o.Height - 62 + 2, size, new Color(0f, 0f, 0f, 0.5f));
        o.DrawText(Status, x, o.Height - 62, size, new Color(1f, 0.97f, 0.9f));
        o.DrawText("QUELLBASE", 28, 22, 34, new Color(1f, 1f, 1f, 0.92f));
    }
}
