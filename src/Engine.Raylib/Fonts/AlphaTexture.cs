/*
 * Keeps one texture in step with a changing alpha image. Sync compares versions, recreates the
 * texture when the size differs, expands the alpha into a staging buffer and uploads it whole;
 * Dispose frees the texture.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// A GPU copy of an 8-bit alpha image, uploaded as grey-alpha with white grey so vertex colours tint it.
/// Uploads again only when the source's version changes.
/// </summary>
internal sealed class AlphaTexture : IDisposable
{
    private Texture2D _texture;
    private byte[] _staging = [];
    private int _version = -1;

    public Texture2D Texture => _texture;

    public unsafe Texture2D Sync(int width, int height, byte[] alpha, int version)
    {
        // The version is checked before the size, so a caller that resizes the image must change
        // the version too.
        if (version == _version && _texture.Id != 0) return _texture;
        if (_texture.Id == 0 || _texture.Width != width || _texture.Height != height)
        {
            if (_texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(_texture);
            var img = Raylib_cs.Raylib.GenImageColor(width, height, new Raylib_cs.Color(255, 255, 255, 0));
            Raylib_cs.Raylib.ImageFormat(ref img, PixelFormat.UncompressedGrayAlpha);
            _texture = Raylib_cs.Raylib.LoadTextureFromImage(img);
            Raylib_cs.Raylib.UnloadImage(img);
            Raylib_cs.Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _staging = new byte[width * height * 2];
        }
        // Two bytes per pixel: alpha 10, 20 becomes 255, 10, 255, 20. The shorter array ends the
        // loop.
        for (int i = 0, j = 0; i < alpha.Length && j + 1 < _staging.Length; i++, j += 2)
        {
            _staging[j] = 255;
            _staging[j + 1] = alpha[i];
        }
        fixed (byte* p = _staging) Raylib_cs.Raylib.UpdateTexture(_texture, p);
        _version = version;
        return _texture;
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(_texture);
        // Id 0 marks "no texture", so a second Dispose does nothing.
        _texture = default;
    }
}
