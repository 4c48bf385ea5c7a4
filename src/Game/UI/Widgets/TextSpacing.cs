/*
 * Spreads the characters of a text apart after its mesh is built, by moving each character's four
 * vertices sideways. ModifyMesh checks that the text qualifies, reads the line starts from the
 * text's cached layout, turns them into quad numbers and writes the shifted vertices back into the
 * VertexHelper.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

/// <summary>
/// Letter spacing for texts made only of Chinese ideographs: adds <see cref="spacing"/> per character along each line,
/// keeping the line's alignment (left, centred or right).
/// </summary>
[RegisteredComponent("TextSpacing")]
public sealed partial class TextSpacing : BaseMeshEffect
{
    public enum HorizontalAligmentType { Left = 0, Center = 1, Right = 2 }

    public float spacing = 1f;

    // \z, not $: "$" would also pass a text that ends in a line break.
    [GeneratedRegex("^[\u4e00-\u9fa5]+\\z")]
    private static partial Regex Ideographs();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled || vh.currentVertCount <= 3 || spacing == 0) return;
        if (GetComponent<Text>() is not { } text || !Ideographs().IsMatch(text.text)) return;
        var type = text.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => HorizontalAligmentType.Left,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAligmentType.Center,
            _ => HorizontalAligmentType.Right,
        };
        var layout = text.cachedLayout;
        int lines = layout.Lines.Count, count = layout.characterCount;
        for (int k = 0; k < lines; k++)
        {
            // The layout's indices count one character without a quad at the end of each line, so
            // k of them come off here. With line starts 0 and 6 and a count of 10, the lines own
            // quads 0 to 4 and 5 to 7.
            int first = layout.Lines[k].startCharIdx - k;
            int last = k + 1 < lines ? layout.Lines[k + 1].startCharIdx - 2 - k : count - lines - 1;
            if (last < first) continue;
            int n = last - first;
            for (int h = 0; h <= n; h++)
            {
                // n is the number of gaps. With spacing 2 and five characters, left gives 0 to 8,
                // centred -4 to 4 and right -8 to 0.
                float offset = type switch
                {
                    HorizontalAligmentType.Left => spacing * h,
                    HorizontalAligmentType.Center => spacing * h - spacing * n * 0.5f,
                    _ => spacing * h - spacing * n,
                };
                for (int v = 4 * (first + h); v <= 4 * (first + h) + 3 && v < vh.currentVertCount; v++)
                {
                    var vert = vh.GetUIVertex(v);
                    vert.position.X += offset;
                    vh.SetUIVertex(vert, v);
                }
            }
        }
    }
}
