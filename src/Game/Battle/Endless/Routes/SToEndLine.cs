using System.Numerics;
using static APP.LineDefine;

namespace APP;

/// <summary>An S sized to cross the play area to the far bound in x.</summary>
public sealed class SToEndLine : SShape
{
    public SToEndLine(int id, LineRow row, Vector3 start, IPlayArea area) : base(id, row, start)
    {
        float X = start.X < 0 ? area.xMax : area.xMin;
        BuildS(start, Direction(angle), MathF.Abs((X - start.X) / 3f), area);
        endPos = pointAry[4];
        CreateLine();
    }

    /// <summary>Keeps its own end point and hands the given end to the next segment.</summary>
    public SToEndLine(int id, LineRow row, Vector3 start, Vector3 end) : base(id, row, start, end)
    {
        BuildS(start, Direction(angle), MathF.Abs((end.X - start.X) / 3f), null);
        endPos = end;
        CreateLine();
    }
}
