using System.Numerics;
using Engine;
using Engine.Skeleton;
using Engine.Tweening;
using Engine.UI;
using LuaBinding;

namespace Quellbase;

/// <summary>
/// Tweens for the scripts: linear value tweens that report every value (the battle code uses them as delays),
/// a text fade and a curved path. Each call creates and starts its own tween and returns it.
/// </summary>
[LuaExpose("APP")]
public static class LuaTweenHelper
{
    public static Tween ToFloat(float start, float end, float duration, Action<float>? callback = null)
    {
        float value = start;
        return Tweens.To(() => value, v => { value = v; callback?.Invoke(v); }, end, duration).SetEase(Ease.Linear);
    }

    public static Tween ToInt(int start, int end, float duration, Action<int>? callback = null)
    {
        int value = start;
        return Tweens.To(() => value, v => { value = v; callback?.Invoke(v); }, end, duration).SetEase(Ease.Linear);
    }

    public static Tween DoVector3(float sx, float sy, float sz, float ex, float ey, float ez, float duration, Action<Vector3>? callback = null)
    {
        var value = new Vector3(sx, sy, sz);
        return Tweens.To(() => value, v => { value = v; callback?.Invoke(v); }, new Vector3(ex, ey, ez), duration).SetEase(Ease.Linear);
    }

    /// <summary>Fades the text colour's alpha from its current value, with the library's default ease.</summary>
    public static Tween DoTextFade(Text? text, float endValue, float time)
    {
        if (text == null || text.IsDestroyed) throw new ArgumentException("DoTextFade needs a UI text component");
        return text.DOFade(endValue, time);
    }

    /// <summary>Moves the object through the points on a Catmull-Rom curve (resolution 10) at constant speed,
    /// turned to its direction of travel about the screen axis only.</summary>
    public static Tween DoSeagullPath(Transform? transform, Vector3[] path, float time)
    {
        if (transform == null || transform.IsDestroyed) throw new ArgumentException("DoSeagullPath needs a transform");
        return transform.DOPath(path, time, PathType.CatmullRom, 10).SetLookAt(0.001f, orientation2D: true).SetEase(Ease.Linear);
    }

    /// <summary>Gives the tween the ease of that number (0 to 35) and returns the same tween.</summary>
    public static Tween SetEase(Tween tween, int ease)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!Enum.IsDefined(typeof(Ease), ease)) throw new ArgumentOutOfRangeException(nameof(ease), $"ease {ease} is not 0 to 35");
        return tween.SetEase((Ease)ease);
    }
}

/// <summary>Plays particle effects for the scripts, in the world or inside the UI.</summary>
[LuaExpose("APP")]
public static class LuaPSHelper
{
    public static void Play(GameObject? go, bool withChildren)
    {
        var own = go?.GetComponent<ParticleEmitter>();
        if (go == null || (own == null && !withChildren))
            throw new ArgumentException($"{go?.name ?? "nil"} has no particle system");
        if (!withChildren) { own!.Play(); return; }
        var all = go.GetComponentsInChildren<ParticleEmitter>();
        if (all.Length == 0) throw new ArgumentException($"{go.name} has no particle system");
        foreach (var ps in all) ps.Play();
    }

    public static void PlayUI(GameObject? go)
    {
        var ps = go?.GetComponent<UIParticleSystem>() ?? throw new ArgumentException($"{go?.name ?? "nil"} has no UI particle renderer");
        ps.Play();
    }
}

/// <summary>Plays, freezes and re-skins the skeleton animations shown in the UI.</summary>
[LuaExpose("APP")]
public static class LuaSkeletonHelper
{
    /// <summary>The animation on that track, not looping, with the state's time scale 0: it holds its first pose.</summary>
    public static void SetSkeletonAniFrame(GameObject? go, string name, int track)
    {
        var sg = Graphic(go);
        sg.AnimationState.SetAnimation(track, name, false);
        sg.AnimationState.TimeScale = 0f;
    }

    public static void SetSkeletonAni(GameObject? go, string name, bool loop)
    {
        var sg = Graphic(go);
        sg.AnimationState.SetAnimation(0, name, loop);
        sg.AnimationState.TimeScale = 1f;
    }

    public static void ChangeSkeletonSkin(GameObject? go, string skinName) => Graphic(go).SetSkin(skinName);

    // Thrown, not raised: the binding hands the failure to the calling script as its error.
    private static SkeletonGraphic Graphic(GameObject? go) =>
        go?.GetComponent<SkeletonGraphic>() ?? throw new ArgumentException($"{go?.name ?? "nil"} has no skeleton graphic");
}
