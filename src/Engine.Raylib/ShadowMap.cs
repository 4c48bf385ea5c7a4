using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// A depth-only framebuffer the sun renders the scene into, so the lit shader can darken what the sun
/// cannot see. The sun's orthographic view follows the spot the main camera looks at.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public const int Size = 2048;
    /// <summary>World units covered by the sun's view, edge to edge.</summary>
    public const float Extent = 60f;
    /// <summary>Depth range of the sun's view.</summary>
    public const double Near = 1.0, Far = 140.0;

    private RenderTexture2D _target;

    public ShadowMap()
    {
        _target.Id = Rlgl.LoadFramebuffer();
        if (_target.Id == 0) return;
        _target.Texture.Width = Size;
        _target.Texture.Height = Size;
        Rlgl.EnableFramebuffer(_target.Id);
        _target.Depth.Id = Rlgl.LoadTextureDepth(Size, Size, false);
        _target.Depth.Width = Size;
        _target.Depth.Height = Size;
        _target.Depth.Format = (PixelFormat)19;
        _target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(_target.Id, _target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        IsValid = Rlgl.FramebufferComplete(_target.Id);
        Rlgl.DisableFramebuffer();
        if (!IsValid) Debug.LogWarning("shadow framebuffer incomplete: drawing without shadows");
    }

    public bool IsValid { get; }
    public uint DepthTexture => _target.Depth.Id;

    /// <summary>The sun's camera over <paramref name="focusGl"/> (OpenGL space), looking along <paramref name="lightDirGl"/>.</summary>
    public static Camera3D SunView(Vector3 focusGl, Vector3 lightDirGl)
    {
        var dir = Vector3.Normalize(lightDirGl);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return new Camera3D(focusGl - dir * 60f, focusGl, up, Extent, CameraProjection.Orthographic);
    }

    /// <summary>Render depth from the sun; returns the matrix that takes world (GL) points into its clip space.</summary>
    public Matrix4x4 Render(Camera3D sun, Action drawCasters)
    {
        Raylib_cs.Raylib.BeginTextureMode(_target);
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(Near, Far);
        Raylib_cs.Raylib.BeginMode3D(sun);
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        drawCasters();
        Raylib_cs.Raylib.EndMode3D();
        Raylib_cs.Raylib.EndTextureMode();
        return Raymath.MatrixMultiply(view, proj);
    }

    public void Dispose()
    {
        if (_target.Id == 0) return;
        Rlgl.UnloadTexture(_target.Depth.Id);
        Rlgl.UnloadFramebuffer(_target.Id);
    }
}
