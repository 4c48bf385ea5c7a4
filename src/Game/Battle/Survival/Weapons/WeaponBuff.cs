using System.Globalization;
using Engine;

namespace APP;

/// <summary>A debuff that a weapon's hits carry: a kind, a value and a duration in seconds.</summary>
public abstract class WeaponBuff
{
    public BuffType type;
    public float value;
    public float duration;
    public string icon;

    protected WeaponBuff(string icon, BuffType type, float value, float duration)
    {
        this.icon = icon;
        this.type = type;
        this.value = value;
        this.duration = duration;
    }

    public virtual bool Check() => false;

    public virtual void EnterBuff(PersonAI unit) { }

    /// <summary>The debuff of a "debuff" cell: "0" or empty for none, 2:chance:seconds a stun, 5:dps:seconds a burn.</summary>
    public static WeaponBuff? CreateBuff(string icon, string? text)
    {
        if (string.IsNullOrEmpty(text) || text == "0") return null;
        var f = text.Split(':');
        if (f.Length != 3 || !int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int kind)
            || !float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            || !float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float duration)
            || !float.IsFinite(value) || !float.IsFinite(duration))
        {
            Debug.LogError("WeaponBuff: debuff \"" + text + "\" of " + icon + " is not type:value:duration; no debuff");
            return null;
        }
        return kind switch
        {
            (int)BuffType.burning => new WeaponBurningBuff(icon, BuffType.burning, value, duration),
            (int)BuffType.dizzy => new WeaponDizzyBuff(icon, BuffType.dizzy, value, duration),
            _ => null,
        };
    }
}
