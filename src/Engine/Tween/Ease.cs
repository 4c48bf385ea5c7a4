/*
 * Maps a tween's linear progress to eased progress through one stateless function,
 * EaseCurves.Evaluate. Simple families are computed in its switch; elastic, bounce and flash go
 * through private helpers, and the flash helper calls Evaluate again to shape each stroke. ApplyAt
 * in Tween calls it for each value it applies.
 */
namespace Engine.Tweening;

/// <summary>Easing curves, numbered as the scripts number them: 0 unset, 1 linear, then in, out and in-out of
/// each family, then the flash curves.</summary>
public enum Ease
{
    Unset = 0, Linear = 1,
    /// <summary>
    /// Values follow from position, for example InSine is 2 and OutQuad is 6. Inserting or moving a
    /// member renumbers those after it and changes what stored numbers mean.
    /// </summary>
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Flash, InFlash, OutFlash, InOutFlash,
}

public static class EaseCurves
{
    /// <summary>The library's default, used where no ease is set.</summary>
    public const Ease Default = Ease.OutQuad;
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Value of a curve at t in 0..1: 0 at 0 and 1 at 1 (back and elastic overshoot between).
    /// <paramref name="overshoot"/> is the back overshoot, the elastic amplitude, or the number of flashes;
    /// <paramref name="period"/> is the elastic period (0 for the usual one).</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        // Pins both ends, since some formulas miss them: InExpo at 0 would give 2^-10, about
        // 0.001. Input outside 0..1 is clamped by the same tests.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float pi = MathF.PI;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * pi / 2);
            case Ease.OutSine: return MathF.Sin(t * pi / 2);
            case Ease.InOutSine: return -(MathF.Cos(pi * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            // Unset shares this branch, so it must stay in step with Default.
            case Ease.Unset or Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The in-out curves join two half-size strokes at t = 0.5, where both give 0.5. Here
            // 0.25 gives 0.125 and 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * MathF.Pow(t, 4) : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint: return MathF.Pow(t, 5);
            case Ease.OutQuint: return 1 - MathF.Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * MathF.Pow(t, 5) : 1 - MathF.Pow(-2 * t + 2, 5) / 2;
            case Ease.InExpo: return MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc: return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2;
            // An in curve is its out curve turned about the midpoint, 1 - f(1 - t); bounce does
            // the same below.
            case Ease.InElastic: return 1 - OutElastic(1 - t, overshoot, period > 0 ? period : 0.3f);
            case Ease.OutElastic: return OutElastic(t, overshoot, period > 0 ? period : 0.3f);
            case Ease.InOutElastic:
            {
                float p = period > 0 ? period : 0.45f;
                return t < 0.5f ? (1 - OutElastic(1 - 2 * t, overshoot, p)) / 2 : (1 + OutElastic(2 * t - 1, overshoot, p)) / 2;
            }
            // Goes below 0 early on: with the default overshoot, t = 0.5 gives about -0.088.
            // Callers must accept values outside 0..1.
            case Ease.InBack: return t * t * ((overshoot + 1) * t - overshoot);
            case Ease.OutBack: { float u = t - 1; return u * u * ((overshoot + 1) * u + overshoot) + 1; }
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                return t < 0.5f ? MathF.Pow(2 * t, 2) * ((s + 1) * 2 * t - s) / 2 : (MathF.Pow(2 * t - 2, 2) * ((s + 1) * (t * 2 - 2) + s) + 2) / 2;
            }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            // Here overshoot is a count of flashes, so leaving it at the default 1.70158 rounds to
            // 2.
            case Ease.Flash: return FlashCurve(t, overshoot, Ease.Linear);
            case Ease.InFlash: return FlashCurve(t, overshoot, Ease.InQuad);
            case Ease.OutFlash: return FlashCurve(t, overshoot, Ease.OutQuad);
            case Ease.InOutFlash: return FlashCurve(t, overshoot, Ease.InOutQuad);
            // A number outside the enum falls back to linear instead of throwing.
            default: return t;
        }
    }

    /// <summary>Decaying oscillation reaching 1; amplitude below 1 is raised to 1.</summary>
    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        // Asin is defined only up to 1, so 1 / a needs an amplitude of at least 1.
        float a = MathF.Max(1f, amplitude);
        // The phase shift makes the sine term -1 / a at t = 0, so the curve starts at 0. With a =
        // 1 it is a quarter of the period, 0.075 for 0.3.
        float s = period / (2 * MathF.PI) * MathF.Asin(1 / a);
        return a * MathF.Pow(2, -10 * t) * MathF.Sin((t - s) * (2 * MathF.PI) / period) + 1;
    }

    private static float OutBounce(float t)
    {
        // Four parabolas that meet at 1. Since n = d * d, the first reaches 1 at t = 1 / d; each
        // later one is recentred on its own middle, where it dips to 0.75, 0.9375 and 0.984375.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>Back and forth between 0 and 1 a whole number of times (at least one), ending at 1;
    /// each stroke shaped by <paramref name="stroke"/>.</summary>
    private static float FlashCurve(float t, float flashes, Ease stroke)
    {
        int n = Math.Max(1, (int)MathF.Round(flashes));
        // An odd number of strokes makes the last one a rise, so the curve ends at 1. Two flashes
        // give up, down, up.
        int strokes = 2 * n - 1;
        float s = t * strokes;
        // The cap covers a product that rounds up to strokes; local is then 1 in the last stroke
        // rather than 0 in one too many.
        int k = Math.Min(strokes - 1, (int)s);
        float local = Evaluate(stroke, s - k);
        // Odd strokes run backwards. With 3 linear strokes, t = 0.4 gives s = 1.2, k = 1 and local
        // 0.2, so the result is 0.8.
        return k % 2 == 0 ? local : 1 - local;
    }
}
