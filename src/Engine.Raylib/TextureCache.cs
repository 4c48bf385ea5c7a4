using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Image files under the content folder, and in-memory PNGs by their key, as GPU textures, loaded once
/// each. A missing or unreadable image is logged once and drawn as plain white, so the screen still shows the shape.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly string _root;
    private readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);

    public TextureCache(string contentRoot) => _root = Path.GetFullPath(contentRoot);

    public Texture2D Get(string contentPath)
    {
        if (_loaded.TryGetValue(contentPath, out var t)) return t;
        t = Load(contentPath);
        _loaded[contentPath] = t;
        return t;
    }

    /// <summary>The texture of an in-memory PNG, decoded and uploaded on first use of its key.</summary>
    public Texture2D Get(string key, byte[] png)
    {
        if (_loaded.TryGetValue(key, out var t)) return t;
        var img = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
        if (img.Width <= 0 || img.Height <= 0)
        {
            Debug.LogWarning($"image unreadable: {key}");
            t = White;
        }
        else
        {
            t = Raylib_cs.Raylib.LoadTextureFromImage(img);
            Raylib_cs.Raylib.UnloadImage(img);
            if (t.Id == 0) t = White;
            else Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        }
        _loaded[key] = t;
        return t;
    }

    private static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private Texture2D Load(string contentPath)
    {
        var white = White;
        var full = Path.GetFullPath(Path.Combine(_root, contentPath));
        // Content paths come from data files: never read outside the content folder.
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Debug.LogError($"image path leaves the content folder: {contentPath}");
            return white;
        }
        if (!File.Exists(full))
        {
            Debug.LogWarning($"image not found: {contentPath}");
            return white;
        }
        var tex = Raylib_cs.Raylib.LoadTexture(full);
        if (tex.Id == 0)
        {
            Debug.LogWarning($"image unreadable: {contentPath}");
            return white;
        }
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        uint white = Rlgl.GetTextureIdDefault();
        foreach (var t in _loaded.Values)
            if (t.Id != 0 && t.Id != white) Raylib_cs.Raylib.UnloadTexture(t);
        _loaded.Clear();
    }
}
