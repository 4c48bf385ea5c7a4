namespace Engine.UI;

public enum UITextureKind { White, Image, FontAtlas }

/// <summary>What a UI batch samples: plain colour, an image file under content/, or the engine's glyph atlas.
/// Instances are shared (one per path), so batches can be merged by reference.</summary>
public sealed class UITexture : Object
{
    private static readonly Dictionary<string, UITexture> ByPath = new(StringComparer.Ordinal);

    public UITextureKind Kind { get; }
    /// <summary>Content path of an image, e.g. "textures/ui/button.png", or the key of an in-memory image
    /// (e.g. "bundle:panels_lobby.unity3d/Emblem"); empty otherwise.</summary>
    public string Path { get; } = "";
    /// <summary>PNG file bytes of an in-memory image (from a bundle); empty for a content-path image.</summary>
    public byte[] Png { get; private set; } = Array.Empty<byte>();
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Atlas pixels, one alpha byte each, row-major from the top; empty for other kinds.</summary>
    public byte[] Pixels { get; private set; } = Array.Empty<byte>();
    /// <summary>Grows whenever the atlas pixels change, so the back end knows to upload again.</summary>
    public int Version { get; private set; }

    public static UITexture White { get; } = new(UITextureKind.White, "", 1, 1);

    private UITexture(UITextureKind kind, string path, int width, int height)
    {
        Kind = kind;
        Path = path;
        name = path.Length > 0 ? path : kind.ToString();
        Width = width;
        Height = height;
    }

    /// <summary>The shared texture of an image file (content path, forward slashes).</summary>
    public static UITexture FromPath(string path)
    {
        path = path.Replace('\\', '/');
        lock (ByPath)
        {
            if (!ByPath.TryGetValue(path, out var t))
            {
                var size = ImageSize.Of(path);
                ByPath[path] = t = new UITexture(UITextureKind.Image, path, size.width, size.height);
            }
            return t;
        }
    }

    /// <summary>An image from PNG bytes under a key unique to its source (the back end uploads once per key; the
    /// bundle keeps the one instance); null when the bytes carry no PNG header.</summary>
    public static UITexture? FromPng(string key, byte[] png)
    {
        var size = ImageSize.OfPng(png);
        return size.width > 0 ? new UITexture(UITextureKind.Image, key, size.width, size.height) { Png = png } : null;
    }

    internal static UITexture NewAtlas(int width, int height) =>
        new(UITextureKind.FontAtlas, "", width, height) { Pixels = new byte[width * height] };

    internal void ResizeAtlas(int width, int height)
    {
        var next = new byte[width * height];
        for (int y = 0; y < Math.Min(height, Height); y++)
            Array.Copy(Pixels, y * Width, next, y * width, Math.Min(width, Width));
        Pixels = next;
        Width = width;
        Height = height;
        Version++;
    }

    internal void Touch() => Version++;

    // A texture is an asset: shared by copies, never torn down by Destroy.
    internal override void DestroyNow() { }

    public override string ToString() => Kind == UITextureKind.Image ? $"Image({Path})" : Kind.ToString();
}

/// <summary>Reads the pixel size of an image from its header (PNG), so layout needs no decoder.</summary>
public static class ImageSize
{
    /// <summary>Size of an image under the content folder; (0, 0) when missing, unreadable or outside the folder.</summary>
    public static (int width, int height) Of(string contentPath)
    {
        try
        {
            var full = ContentFiles.Locate(contentPath);
            if (full == null)
            {
                Debug.LogWarning($"image path {contentPath} leaves the content folder; ignored");
                return (0, 0);
            }
            if (!File.Exists(full)) return (0, 0);
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(full);
            return f.Read(head) < 24 ? (0, 0) : OfPng(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"cannot read image size of {contentPath}: {e.Message}");
            return (0, 0);
        }
    }

    /// <summary>Size from PNG bytes: signature, then the IHDR chunk with big-endian width and height; (0, 0)
    /// when the bytes are no PNG or the size is out of range.</summary>
    public static (int width, int height) OfPng(ReadOnlySpan<byte> head)
    {
        ReadOnlySpan<byte> sig = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (head.Length < 24 || !head[..8].SequenceEqual(sig) || !head.Slice(12, 4).SequenceEqual("IHDR"u8)) return (0, 0);
        int w = head[16] << 24 | head[17] << 16 | head[18] << 8 | head[19];
        int h = head[20] << 24 | head[21] << 16 | head[22] << 8 | head[23];
        return w is > 0 and <= 16384 && h is > 0 and <= 16384 ? (w, h) : (0, 0);
    }
}
