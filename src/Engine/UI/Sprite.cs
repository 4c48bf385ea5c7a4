using System.Numerics;

namespace Engine.UI;

/// <summary>A region of an image with a nine-slice border (left, bottom, right, top, in pixels).
/// UVs are y up: (0, 0) is the image's lower-left corner.</summary>
public sealed class Sprite : Object
{
    public UITexture texture { get; }
    /// <summary>The region in texture pixels, y up from the bottom.</summary>
    public Rect rect { get; }
    public Vector4 border { get; }
    public float pixelsPerUnit { get; }

    public Sprite(UITexture texture, Rect rect, Vector4 border, float pixelsPerUnit = 100f)
    {
        this.texture = texture;
        this.rect = rect;
        this.border = border;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    /// <summary>The whole image at a content path; a missing or unreadable file gives a 1×1 region.</summary>
    public static Sprite FromPath(string path, Vector4 border = default)
    {
        var t = UITexture.FromPath(path);
        float w = Math.Max(1, t.Width), h = Math.Max(1, t.Height);
        return new Sprite(t, new Rect(0, 0, w, h), border) { name = System.IO.Path.GetFileNameWithoutExtension(path) };
    }

    /// <summary>A sprite from PNG bytes (e.g. a bundle entry), textured under <paramref name="key"/>; the whole image
    /// when no rect is given. Null when the bytes carry no PNG header.</summary>
    public static Sprite? FromPng(string name, string key, byte[] png, Rect? rect = null, Vector4 border = default)
    {
        var t = UITexture.FromPng(key, png);
        if (t == null) return null;
        return new Sprite(t, rect ?? new Rect(0, 0, t.Width, t.Height), border) { name = name };
    }

    // A sprite is an asset: shared by copies, never torn down by Destroy.
    internal override void DestroyNow() { }

    private Vector2 TexSize => new(Math.Max(1, texture.Width > 0 ? texture.Width : rect.width), Math.Max(1, texture.Height > 0 ? texture.Height : rect.height));

    /// <summary>Outer UV rectangle (xMin, yMin, xMax, yMax).</summary>
    public Vector4 OuterUV
    {
        get
        {
            var s = TexSize;
            return new Vector4(rect.xMin / s.X, rect.yMin / s.Y, rect.xMax / s.X, rect.yMax / s.Y);
        }
    }

    /// <summary>Inner UV rectangle: the outer one less the border.</summary>
    public Vector4 InnerUV
    {
        get
        {
            var s = TexSize;
            return new Vector4((rect.xMin + border.X) / s.X, (rect.yMin + border.Y) / s.Y,
                (rect.xMax - border.Z) / s.X, (rect.yMax - border.W) / s.Y);
        }
    }
}
