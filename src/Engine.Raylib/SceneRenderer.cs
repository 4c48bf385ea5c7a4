/*
 * Draws a world's meshes, lines and particles in two passes over the same renderer list. Draw
 * converts the engine camera and light to GL terms, renders depth from the sun through ShadowMap
 * when both the framebuffer and the lit shader work, then draws from the camera: solid meshes,
 * see-through meshes, lines, particles. Both passes go through DrawSolids, and _frustum holds the
 * view volume of the pass in progress, so it has to be replaced before each one. The constructor
 * and Dispose load and free GPU objects, so the window's GL context must be open for both.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws the world's renderers from its main camera: primitive meshes under the lit shader (opaque first,
/// then see-through ones back to front), particles as soft billboards and lines as camera-facing strips.
/// It only reads engine objects.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Haze starts and ends at these distances from the eye (world units).
    private static readonly Vector2 HazeRange = new(28f, 95f);
    /// <summary>
    /// Used when Light.main is null. It is in engine space, as a light's own direction is, and Draw
    /// converts both the same way.
    /// </summary>
    private static readonly Vector3 DefaultLightDir = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    private readonly LitShader _shader = new();
    private readonly ShadowMap _shadows = new();
    private readonly Dictionary<PrimitiveType, Mesh> _meshes = new();
    private Mesh _capsuleBody;
    private Raylib_cs.Material _material;
    private readonly Texture2D _softDot;
    private readonly List<(MeshRenderer r, float dist)> _transparent = new();
    private Frustum _frustum;
    /// <summary>
    /// Built once, so the shadow pass creates no closure per frame. It takes its arguments from
    /// _casters and _casterEye, which Draw sets just before ShadowMap.Render runs it.
    /// </summary>
    private Action _drawCasters = null!;
    private IReadOnlyList<Renderer> _casters = [];
    private Vector3 _casterEye;

    /// <summary>Meshes drawn in the last frame's main and shadow passes, and those left out as out of view.</summary>
    public int MeshDraws { get; private set; }
    public int ShadowDraws { get; private set; }
    /// <summary>
    /// Summed over both passes, so a mesh outside the sun's view and the camera's view adds 2.
    /// </summary>
    public int Culled { get; private set; }

    public SceneRenderer()
    {
        // The sizes below fix the bounding radii in InView and the offsets in DrawMesh; change
        // them together.
        _meshes[PrimitiveType.Cube] = Raylib_cs.Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[PrimitiveType.Sphere] = Raylib_cs.Raylib.GenMeshSphere(0.5f, 16, 24);
        _meshes[PrimitiveType.Cylinder] = Raylib_cs.Raylib.GenMeshCylinder(0.5f, 2f, 24);
        // The capsule's caps reuse the sphere, so two keys hold the same GPU buffers; Dispose
        // allows for that.
        _meshes[PrimitiveType.Capsule] = _meshes[PrimitiveType.Sphere];
        _meshes[PrimitiveType.Plane] = Raylib_cs.Raylib.GenMeshPlane(10f, 10f, 1, 1);
        _meshes[PrimitiveType.Quad] = Raylib_cs.Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _capsuleBody = Raylib_cs.Raylib.GenMeshCylinder(0.5f, 1f, 24);
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        if (_shader.IsValid) _material.Shader = _shader.Shader;
        else Debug.LogWarning("lit shader did not compile; surfaces are drawn unlit");
        // White fading to clear, so a particle's colour comes from the tint given to
        // DrawBillboard.
        var img = Raylib_cs.Raylib.GenImageGradientRadial(32, 32, 0.2f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _softDot = Raylib_cs.Raylib.LoadTextureFromImage(img);
        Raylib_cs.Raylib.UnloadImage(img);
        _drawCasters = () => DrawSolids(_casters, _casterEye, casters: true);
    }

    /// <summary>The raylib camera for an engine camera (null: a default view of the origin).</summary>
    public static Camera3D ViewOf(Engine.Camera? cam)
    {
        if (cam == null)
            return new Camera3D(new Vector3(0, 12, 14), Vector3.Zero, Vector3.UnitY, 50f, CameraProjection.Perspective);
        var t = cam.transform;
        var pos = t.position;
        // raylib wants a target point, not a direction, hence one unit ahead of the eye. The up
        // vector goes through Conv.Point too, which works only while that conversion adds no
        // offset.
        return new Camera3D(Conv.Point(pos), Conv.Point(pos + t.forward), Conv.Point(t.up), cam.fieldOfView, CameraProjection.Perspective);
    }

    public void Draw(World world, Engine.Camera? cam)
    {
        var view = ViewOf(cam);
        var light = Light.main;
        var sky = cam?.backgroundColor ?? new Engine.Color(0.58f, 0.75f, 0.9f);
        var lightDir = light != null ? light.direction : DefaultLightDir;
        var lightColor = light != null ? Conv.Rgb(light.color) * light.intensity : new Vector3(1f, 0.97f, 0.9f);
        var ambient = light != null ? Conv.Rgb(light.ambient) : new Vector3(0.42f, 0.46f, 0.55f);
        _shader.SetFrame(Conv.Point(lightDir), lightColor, ambient, view.Position, Conv.Rgb(sky), HazeRange);

        var renderers = Renderer.AllIn(world);
        MeshDraws = ShadowDraws = Culled = 0;
        bool shadowed = _shadows.IsValid && _shader.IsValid;
        if (shadowed)
        {
            // Casters are drawn with the same lit material, so its shadows are off while the map
            // is the render target; OpenGL leaves sampling a texture that is being written
            // undefined.
            _shader.SetShadow(false, default);
            var sun = ShadowMap.SunView(Focus(view), Conv.Point(lightDir));
            // The map is square, hence aspect 1. Extent and planes are the ones the sun's camera
            // renders with, so culling matches what the map can hold.
            _frustum = Frustum.Of(sun.Position, sun.Target, sun.Up, 1f, (float)ShadowMap.Near, (float)ShadowMap.Far, orthoHeight: ShadowMap.Extent);
            _casters = renderers;
            _casterEye = view.Position;
            var lightVP = _shadows.Render(sun, _drawCasters);
            _casters = [];
            _shader.SetShadow(true, lightVP);
        }

        // Keeps the depth range valid for a projection: near 0 and far 0 become 0.01 and 1.01.
        float near = cam != null ? Math.Max(0.01f, cam.nearClipPlane) : 0.3f;
        float far = cam != null ? Math.Max(near + 1f, cam.farClipPlane) : 1000f;
        // Has to follow the shadow pass, which sets its own clip planes, and precede BeginMode3D,
        // which builds the projection from them.
        Rlgl.SetClipPlanes(near, far);
        float aspect = Raylib_cs.Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib_cs.Raylib.GetRenderHeight());
        _frustum = Frustum.Of(view.Position, view.Target, view.Up, aspect, near, far, fovY: view.FovY);
        Raylib_cs.Raylib.BeginMode3D(view);
        if (shadowed)
        {
            // The depth map stays bound to its own slot while the solids draw. Slot 0 is made
            // active again because later texture binds go to the active slot.
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.EnableTexture(_shadows.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        DrawSolids(renderers, view.Position, casters: false);
        if (shadowed)
        {
            Rlgl.ActiveTextureSlot(LitShader.ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        // rlgl queues lines and billboards and draws them with the state in force at the flush, so
        // the queue is emptied before culling or depth writing changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is LineRenderer lr && lr.IsVisible) DrawLine(lr, view.Position);
        Rlgl.DrawRenderBatchActive();
        // Particles still test depth but do not write it, so the clear corners of one billboard
        // cannot hide another behind it.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is ParticleEmitter pe && pe.IsVisible) DrawParticles(pe, view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib_cs.Raylib.EndMode3D();
    }

    /// <summary>Opaque meshes, then see-through ones back to front; the shadow pass takes only the mostly solid.</summary>
    private void DrawSolids(IReadOnlyList<Renderer> renderers, Vector3 eye, bool casters)
    {
        _transparent.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || !mr.IsVisible) continue;
            if (!InView(mr)) { Culled++; continue; }
            var (tint, _) = Resolve(mr);
            // Alpha 0.4 casts nothing; 0.6 casts a full shadow although the main pass draws it as
            // see-through. Planes and quads cast none at any alpha.
            if (casters && (tint.a < 0.5f || mr.mesh is PrimitiveType.Plane or PrimitiveType.Quad)) continue;
            if (!casters && tint.a < 0.999f)
            {
                // Squared distance sorts like distance without the root. It is measured to the
                // mesh's origin, not its nearest surface.
                _transparent.Add((mr, Vector3.DistanceSquared(Conv.Point(mr.transform.position), eye)));
                continue;
            }
            // The counters count renderers, not draw calls: a capsule issues three calls and adds
            // 1.
            DrawMesh(mr);
            if (casters) ShadowDraws++;
            else MeshDraws++;
        }
        if (casters) return;
        MeshDraws += _transparent.Count;
        _transparent.Sort((a, b) => b.dist.CompareTo(a.dist));
        foreach (var (mr, _) in _transparent) DrawMesh(mr);
    }

    /// <summary>Whether the mesh's bounding sphere meets the current pass's view volume.</summary>
    private bool InView(MeshRenderer mr)
    {
        var m = mr.transform.localToWorldMatrix;
        // The first three rows are the local axes in world space; the longest one gives the scale,
        // so a 1 x 3 x 1 stretch triples the radius.
        float scale = MathF.Sqrt(MathF.Max(MathF.Max(
            new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            new Vector3(m.M21, m.M22, m.M23).LengthSquared()),
            new Vector3(m.M31, m.M32, m.M33).LengthSquared()));
        // Distance from the centre to the farthest point, rounded up: a unit cube has sqrt(3) / 2
        // = 0.866, the 10 x 10 plane sqrt(50) = 7.071. A cube scaled by 2 is tested with 0.87 * 2
        // * 1.05 + 0.05 = 1.877.
        float radius = mr.mesh switch
        {
            PrimitiveType.Cube => 0.87f,
            PrimitiveType.Sphere => 0.5f,
            PrimitiveType.Plane => 7.08f,
            PrimitiveType.Quad => 0.71f,
            _ => 1.12f, // cylinder and capsule, 2 high and 1 wide about the centre
        };
        // A little slack: a sphere grazing an edge is drawn.
        return _frustum.Intersects(Conv.Point(m.Translation), radius * scale * 1.05f + 0.05f);
    }

    /// <summary>Where the view meets the ground (y = 0), or a point ahead when it looks above the horizon.</summary>
    private static Vector3 Focus(Camera3D view)
    {
        var dir = Vector3.Normalize(view.Target - view.Position);
        // Solves position.Y + t * dir.Y = 0. From (0, 12, 14) towards the origin dir.Y is about
        // -0.65, so t is about 18.4 and the focus is the origin. Near-level views would meet the
        // ground very far off, so they take 20 units instead.
        float t = dir.Y < -0.05f ? -view.Position.Y / dir.Y : 20f;
        // Keeps the focus within 40 units of the eye. An eye below the ground looking down gives a
        // negative t and becomes its own focus.
        return view.Position + dir * Math.Clamp(t, 0f, 40f);
    }

    private static (Engine.Color tint, float hit) Resolve(Renderer r)
    {
        var (tint, hit) = r.sharedMaterial.Resolve();
        return (r.color * tint, hit);
    }

    private void DrawMesh(MeshRenderer mr)
    {
        var (tint, hit) = Resolve(mr);
        // One material serves all the meshes, so colour and hit value are set before each draw.
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = Conv.Color(tint);
        _shader.SetHit(hit);
        var world = mr.transform.localToWorldMatrix;
        var mesh = _meshes[mr.mesh];
        switch (mr.mesh)
        {
            case PrimitiveType.Cylinder:
                // The generated cylinder stands on y = 0, so it is lowered by half its height.
                // With the shift on the left it applies before the world matrix and scales with
                // it: at y scale 3 the cylinder spans -3 to 3.
                Raylib_cs.Raylib.DrawMesh(mesh, _material, Conv.Model(Matrix4x4.CreateTranslation(0, -1f, 0) * world));
                break;
            case PrimitiveType.Capsule:
                // A body from -0.5 to 0.5 with a sphere of radius 0.5 centred on each end makes
                // the capsule 2 high.
                Raylib_cs.Raylib.DrawMesh(_capsuleBody, _material, Conv.Model(Matrix4x4.CreateTranslation(0, -0.5f, 0) * world));
                Raylib_cs.Raylib.DrawMesh(mesh, _material, Conv.Model(Matrix4x4.CreateTranslation(0, 0.5f, 0) * world));
                Raylib_cs.Raylib.DrawMesh(mesh, _material, Conv.Model(Matrix4x4.CreateTranslation(0, -0.5f, 0) * world));
                break;
            case PrimitiveType.Quad:
                // The plane mesh faces up; a quad faces -z.
                Raylib_cs.Raylib.DrawMesh(mesh, _material, Conv.Model(Matrix4x4.CreateRotationX(-MathF.PI / 2f) * world));
                break;
            default:
                Raylib_cs.Raylib.DrawMesh(mesh, _material, Conv.Model(world));
                break;
        }
    }

    private static void DrawLine(LineRenderer lr, Vector3 eye)
    {
        var (tint, _) = Resolve(lr);
        var color = Conv.Color(tint);
        float half = MathF.Max(0.001f, lr.width) * 0.5f;
        Vector3? prev = null;
        foreach (var wp in lr.WorldPositions())
        {
            var p = Conv.Point(wp);
            if (prev is { } a)
            {
                // Perpendicular to the segment and to the direction of the eye, which turns the
                // strip's flat side to the camera. A zero-length segment, or one pointing at the
                // eye, gives almost zero here; normalising that would fail, so the segment is
                // skipped.
                var side = Vector3.Cross(p - a, eye - a);
                if (side.LengthSquared() > 1e-10f)
                {
                    side = Vector3.Normalize(side) * half;
                    Raylib_cs.Raylib.DrawTriangle3D(a - side, a + side, p + side, color);
                    Raylib_cs.Raylib.DrawTriangle3D(a - side, p + side, p - side, color);
                }
            }
            prev = p;
        }
    }

    private void DrawParticles(ParticleEmitter pe, Camera3D view)
    {
        var (tint, _) = Resolve(pe);
        foreach (var p in pe.Particles)
        {
            var c = Engine.Color.Lerp(pe.startColor, pe.endColor, p.Progress) * tint;
            Raylib_cs.Raylib.DrawBillboard(view, _softDot, Conv.Point(p.position), p.size, Conv.Color(c));
        }
    }

    public void Dispose()
    {
        // The capsule key shares the sphere's mesh, and unloading both would free the same buffers
        // twice.
        foreach (var m in _meshes.Where(kv => kv.Key != PrimitiveType.Capsule).Select(kv => kv.Value)) Raylib_cs.Raylib.UnloadMesh(m);
        Raylib_cs.Raylib.UnloadMesh(_capsuleBody);
        Raylib_cs.Raylib.UnloadTexture(_softDot);
        _shadows.Dispose();
        _shader.Dispose();
    }
}
