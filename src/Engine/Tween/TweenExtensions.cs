/*
 * Builds tweens that move, scale, rotate, resize or recolour transforms and UI components. Each
 * value shortcut gives Tweens.To a getter and a setter over one property; the getter is not read
 * here but when the tween starts, so a delayed tween begins from the value found then. Tag then
 * records the component as the target, which is what DOKill matches by reference: a tween made on
 * a CanvasGroup is not found through its Transform. The path shortcuts construct a PathTween
 * directly instead.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Short forms for the usual tweens; each sets the tween's target, so Tweens.Kill(target) finds it.</summary>
public static class TweenExtensions
{
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 end, float duration) =>
        Tag(Tweens.To(() => t.position, v => t.position = v, end, duration), t);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 end, float duration) =>
        Tag(Tweens.To(() => t.localPosition, v => t.localPosition = v, end, duration), t);

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 end, float duration) =>
        Tag(Tweens.To(() => t.localScale, v => t.localScale = v, end, duration), t);

    /// <summary>
    /// One number for all three axes: an end of 2 becomes (2, 2, 2).
    /// </summary>
    public static Tweener<Vector3> DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);

    /// <summary>
    /// The angles are blended as plain numbers with no wrap at 360: from 350 to 10 the halfway
    /// value is 180, not 0.
    /// </summary>
    public static Tweener<Vector3> DOLocalRotate(this Transform t, Vector3 endEuler, float duration) =>
        Tag(Tweens.To(() => t.localEulerAngles, v => t.localEulerAngles = v, endEuler, duration), t);

    public static Tweener<Vector2> DOAnchorPos(this RectTransform rt, Vector2 end, float duration) =>
        Tag(Tweens.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, end, duration), rt);

    public static Tweener<Vector2> DOSizeDelta(this RectTransform rt, Vector2 end, float duration) =>
        Tag(Tweens.To(() => rt.sizeDelta, v => rt.sizeDelta = v, end, duration), rt);

    /// <summary>
    /// The alpha setter clamps to 0..1, so a fade from 0 to 2 already shows alpha 1 at the halfway
    /// value.
    /// </summary>
    public static Tweener<float> DOFade(this CanvasGroup g, float end, float duration) =>
        Tag(Tweens.To(() => g.alpha, v => g.alpha = v, end, duration), g);

    /// <summary>Fades the alpha of a graphic's colour (image, text) from its current value.</summary>
    public static Tweener<float> DOFade(this Graphic g, float end, float duration) =>
        Tag(Tweens.To(() => g.color.a, v => { var c = g.color; c.a = v; g.color = c; }, end, duration), g);

    /// <summary>
    /// Writes all four channels, alpha included, so if a DOFade runs on the same graphic, the one
    /// stepped later in the frame decides the alpha.
    /// </summary>
    public static Tweener<Color> DOColor(this Graphic g, Color end, float duration) =>
        Tag(Tweens.To(() => g.color, v => g.color = v, end, duration), g);

    public static PathTween DOPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.CatmullRom, int resolution = 10) =>
        new(t, points, duration, type, resolution, local: false);

    public static PathTween DOLocalPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.CatmullRom, int resolution = 10) =>
        new(t, points, duration, type, resolution, local: true);

    /// <summary>Kill the tweens of a component or object.</summary>
    public static int DOKill(this Component c, bool complete = false) => Tweens.Kill(c, complete);

    /// <summary>
    /// Generic so that the concrete tween type comes back and callers can still chain members such
    /// as From.
    /// </summary>
    private static T Tag<T>(T tween, object target) where T : Tween
    {
        tween.SetTarget(target);
        return tween;
    }
}
