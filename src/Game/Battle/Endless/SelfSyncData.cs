using System.Globalization;
using System.Text;

namespace APP;

/// <summary>The own player's state record, refilled before every send and written with two decimals.</summary>
public class SelfSyncData
{
    public float posX, posZ;
    public int auto;
    public float angle;
    public float dvX, dvY, dvZ = -1f;
    public int isMove;
    public int hp = 100;
    public int penetrating = 1;

    private readonly StringBuilder _sb = new(128);

    /// <summary>The record as a Lua table constructor; none when a float is not finite.</summary>
    public string? ToLuaStr()
    {
        if (!float.IsFinite(posX) || !float.IsFinite(posZ) || !float.IsFinite(angle)
            || !float.IsFinite(dvX) || !float.IsFinite(dvY) || !float.IsFinite(dvZ)) return null;
        var sb = _sb.Clear();
        sb.Append("{ pos={"); F(sb, posX); sb.Append(','); F(sb, posZ);
        sb.Append("},auto=").Append(auto.ToString(CultureInfo.InvariantCulture));
        sb.Append(",angle="); F(sb, angle);
        sb.Append(",dv={x="); F(sb, dvX); sb.Append(",y="); F(sb, dvY); sb.Append(",z="); F(sb, dvZ);
        sb.Append("},isMove=").Append(isMove.ToString(CultureInfo.InvariantCulture));
        sb.Append(",hp=").Append(hp.ToString(CultureInfo.InvariantCulture));
        sb.Append(",penetrating=").Append(penetrating.ToString(CultureInfo.InvariantCulture));
        sb.Append(" }");
        return sb.ToString();
    }

    private static void F(StringBuilder sb, float v)
    {
        Span<char> buf = stackalloc char[48];
        int n;
        if (MathF.Abs(v) < 1e9f)
        {
            // Rounded in decimal, half away from zero, so 12.345 reads 12.35.
            decimal m = Math.Round((decimal)v, 2, MidpointRounding.AwayFromZero);
            if (m == 0m) m = 0.00m;
            m.TryFormat(buf, out n, "0.00", CultureInfo.InvariantCulture);
        }
        else v.TryFormat(buf, out n, "0.00", CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }
}
