/*
 * Turns a raw table value into a checked cell without throwing. The caller picks the count form or
 * the kind:amount form with fixedOnly; a bad value returns false with an error text, while an
 * empty one returns true with present left false.
 */
using System.Globalization;

namespace APP;

/// <summary>
/// One attribute cell of an equipment row: a number for a count (0 is none), otherwise "0" or a kind and an amount
/// ("1:5" is a fixed 5, any other kind a percent). An absent cell is none.
/// </summary>
internal readonly struct EquipCell
{
    public readonly bool present;
    public readonly bool isFixed;
    public readonly float amount;

    private EquipCell(bool present, bool isFixed, float amount)
    {
        this.present = present;
        this.isFixed = isFixed;
        this.amount = amount;
    }

    public static bool TryRead(object? value, bool fixedOnly, out EquipCell cell, out string error)
    {
        cell = default;
        error = "";
        switch (value)
        {
            case null:
                return true;
            case double d when fixedOnly:
                if (!double.IsFinite(d)) { error = "the count is not a finite number"; return false; }
                // The count is cut toward zero: 2.7 gives 2, and 0.9 gives 0, which leaves the
                // cell absent.
                if ((int)d != 0) cell = new EquipCell(true, true, (int)d);
                return true;
            // A numeric 0 also means none in a kind:amount column; other numbers fall through to
            // the error.
            case double d when d == 0:
                return true;
            case string s when !fixedOnly:
                if (s == "0" || s.Length == 0) return true;
                int colon = s.IndexOf(':');
                // "2:15" splits at the first colon and gives 15, not fixed. The amount stays 15
                // here, not 0.15. "1:2:3" fails because "2:3" is no number.
                if (colon < 0 || !float.TryParse(s.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float amount) || !float.IsFinite(amount))
                {
                    error = "\"" + s + "\" is not kind:amount";
                    return false;
                }
                cell = new EquipCell(true, s.AsSpan(0, colon).SequenceEqual("1"), amount);
                return true;
            default:
                error = fixedOnly ? "a count must be a number, not " + Describe(value) : Describe(value) + " is not \"0\" or kind:amount";
                return false;
        }
    }

    private static string Describe(object value) => value is string s ? "\"" + s + "\"" : value.GetType().Name + " " + value;
}
