using System.Numerics;
using Engine;
using Engine.Tweening;
using Quellbase;

namespace APP;

/// <summary>
/// The strip on the ground that shows where a boss will charge: sized once for its length and width, its bar
/// fills from the boss's end while the arrow head travels along it, then the end action runs.
/// </summary>
public class AtkArea
{
    /// <summary>The arrow head: a prism one unit high pointing along +x, without a bottom face.</summary>
    public static readonly Vector3[] TriangleVertices =
    {
        new(0, 0, -0.5f), new(0, 0, 0.5f), new(0.5f, 0, 0), new(0.5f, 0, 0), new(0.5f, 1, 0), new(0.5f, 1, 0), new(0, 1, -0.5f),
        new(0, 1, -0.5f), new(0, 1, 0.5f), new(0, 1, 0.5f), new(0, 1, -0.5f), new(0, 1, -0.5f), new(0, 1, 0.5f), new(0, 1, 0.5f),
    };
    public static readonly int[] TriangleIndices = { 4, 6, 9, 0, 6, 2, 6, 4, 2, 1, 2, 8, 2, 5, 8, 6, 0, 1, 1, 8, 6 };
    public static Vector3[]? triangle;

    public GameObject obj;
    public float length;
    public float width;
    public Transform? progress;
    public Transform? arror;
    public Vector3 progressScale;
    public Vector3 progressPos;
    public Vector3 arrorPos;
    public bool isShow;

    public AtkArea(GameObject obj, float length, float width)
    {
        this.obj = obj;
        obj.transform.localEulerAngles = new Vector3(0f, -90f, 0f);
        this.length = length;
        this.width = width;
        var t = obj.transform;
        progress = t.Find("progress");
        arror = t.Find("arror");
        var bg1 = t.Find("bg1");
        var bg2 = t.Find("bg2");
        if (arror != null) SetTriangleMesh(arror.gameObject);
        if (bg2 != null) SetTriangleMesh(bg2.gameObject);
        if (bg1 != null) bg1.localScale = new Vector3(length, bg1.localScale.Y, width);
        if (bg2 != null)
        {
            bg2.localScale = new Vector3(bg2.localScale.X, bg2.localScale.Y, width);
            bg2.localPosition = new Vector3(length * 0.5f, bg2.localPosition.Y, bg2.localPosition.Z);
        }
        if (progress != null) progress.localScale = new Vector3(progress.localScale.X, progress.localScale.Y, width);
        if (arror != null) arror.localScale = new Vector3(arror.localScale.X, arror.localScale.Y, width);
        progressPos = progress?.localPosition ?? Vector3.Zero;
        progressScale = progress?.localScale ?? Vector3.One;
        arrorPos = arror?.localPosition ?? Vector3.Zero;
        isShow = false;
        obj.SetActive(false);
    }

    /// <summary>
    /// The arrow-head mesh is built once and shared. The renderer draws primitives only, so the object keeps its
    /// primitive look; the shape data stays for a renderer that can take it.
    /// </summary>
    public static void SetTriangleMesh(GameObject go)
    {
        triangle ??= TriangleVertices;
    }

    public void Play(float time, Action? endAction)
    {
        if (isShow) return;
        obj.SetActive(true);
        isShow = true;
        LuaTweenHelper.ToFloat(0f, length, time, v =>
        {
            if (progress != null && !progress.IsDestroyed)
            {
                progress.localScale = progressScale + new Vector3(v, 0f, 0f);
                progress.localPosition = progressPos + new Vector3((v - length) * 0.5f, 0f, 0f);
            }
            if (arror != null && !arror.IsDestroyed) arror.localPosition = arrorPos + new Vector3(v - length * 0.5f, 0f, 0f);
        }).SetEase(Ease.Linear).OnComplete(() => endAction?.Invoke());
    }

    public void Hide()
    {
        if (!isShow) return;
        if (!obj.IsDestroyed) obj.SetActive(false);
        isShow = false;
    }
}
