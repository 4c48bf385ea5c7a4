/*
 * Draws UI batches with an outline through a shader and vertex buffer of its own. Draw copies a
 * batch's vertices and extra channels into a staging array, uploads it and issues one draw call
 * with rlgl's current matrices. Load creates the GPU objects on first use, so Draw and Dispose
 * need a live GL context. A failed load is remembered, and Draw then returns false so that the
 * caller can draw plainly. The vertex format is stated in the shader's locations, in GpuVertex and
 * in Allocate's table, and these have to agree.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.UI;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The UI outline shader ("zpw Shaders/UI/OutlineEx"): triangles arrive enlarged with extrapolated uv0; uv1 and uv2
/// bound the texture rectangle before enlarging, uv3 and tangent z, w carry the outline colour and normal z its width
/// in pixels. The fragment draws the texture inside the rectangle over the outline colour wherever the texture's
/// alpha lies within the width. Drawn from its own vertex buffer, as rlgl's batch has no such channels.
/// </summary>
internal sealed unsafe class UiOutlineShader : IDisposable
{
    public const string Name = "zpw Shaders/UI/OutlineEx";

    /// <summary>
    /// Builds the texture rectangle with y running down: uv1 (0.25, 0.5) and uv2 (0.5, 0.75) give x
    /// 0.25 to 0.5 and y 0.25 to 0.5. uv0 is passed on unflipped, so it must already run from the
    /// top.
    /// </summary>
    private const string Vertex = """
        #version 330
        layout(location = 0) in vec2 inPosition;
        layout(location = 1) in vec2 inUv0;
        layout(location = 2) in vec4 inColor;
        layout(location = 3) in vec2 inUv1;
        layout(location = 4) in vec2 inUv2;
        layout(location = 5) in vec2 inUv3;
        layout(location = 6) in vec4 inTangent;
        layout(location = 7) in vec3 inNormal;
        uniform mat4 mvp;
        out vec2 uv;
        out vec4 tint;
        out vec4 rect;
        out vec4 outline;
        out float width;
        void main()
        {
            uv = inUv0;
            tint = inColor;
            // Mesh uvs are y up; the texture's rows run from the top.
            rect = vec4(inUv1.x, 1.0 - inUv2.y, inUv2.x, 1.0 - inUv1.y);
            outline = vec4(inUv3.x, inUv3.y, inTangent.z, inTangent.w);
            width = inNormal.z;
            gl_Position = mvp * vec4(inPosition, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Takes the largest alpha found on two rings of 16 directions; width 3 looks 1.5 and 3 pixels
    /// out. The uv derivatives turn pixels into uv steps, so the outline keeps its screen width
    /// when the graphic is scaled. Samples outside the rectangle count as 0, which keeps
    /// neighbouring images in the texture out. The final division gives straight, not
    /// premultiplied, alpha.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 uv;
        in vec4 tint;
        in vec4 rect;
        in vec4 outline;
        in float width;
        uniform sampler2D texture0;
        out vec4 finalColor;

        float inside(vec2 p) { return step(rect.x, p.x) * step(p.x, rect.z) * step(rect.y, p.y) * step(p.y, rect.w); }
        float alphaAt(vec2 p) { return texture(texture0, clamp(p, rect.xy, rect.zw)).a * inside(p); }

        void main()
        {
            vec4 base = texture(texture0, clamp(uv, rect.xy, rect.zw)) * inside(uv) * tint;
            vec2 perPixel = abs(dFdx(uv)) + abs(dFdy(uv));
            float edge = 0.0;
            for (int ring = 1; ring <= 2; ring++)
            {
                float r = width * float(ring) / 2.0;
                for (int k = 0; k < 16; k++)
                {
                    float a = 6.2831853 * float(k) / 16.0;
                    edge = max(edge, alphaAt(uv + vec2(cos(a), sin(a)) * r * perPixel));
                }
            }
            float oa = edge * outline.a * tint.a;
            float a = base.a + oa * (1.0 - base.a);
            vec3 rgb = a > 0.0 ? (base.rgb * base.a + outline.rgb * oa * (1.0 - base.a)) / a : vec3(0.0);
            finalColor = vec4(rgb, a);
        }
        """;

    /// <summary>
    /// Packed to 72 bytes without gaps, because Allocate describes the fields to the GPU by fixed
    /// byte offsets.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct GpuVertex
    {
        public Vector2 Position, Uv0;
        public uint Color;
        public Vector2 Uv1, Uv2, Uv3;
        public Vector4 Tangent;
        public Vector3 Normal;
    }

    private Raylib_cs.Shader _shader;
    private int _mvp, _texture;
    private uint _vao, _vbo;
    /// <summary>
    /// Size of _vbo in bytes, not vertices.
    /// </summary>
    private int _capacity;
    private GpuVertex[] _staging = [];
    /// <summary>
    /// Set by Load and not cleared, so a failing shader is compiled and reported once.
    /// </summary>
    private bool _failed;

    /// <summary>Draw a batch with the outline; false when the shader cannot run here (then it draws plainly).</summary>
    public bool Draw(UIDrawBatch batch, uint texture)
    {
        if (_failed || batch.Extra.Count != batch.Vertices.Count) return false;
        if (_shader.Id == 0 && !Load()) return false;
        // Whole triangles only: 8 vertices draw as 6. When none remain the batch counts as
        // handled, and the caller has no plain draw to do.
        int count = batch.Vertices.Count - batch.Vertices.Count % 3;
        if (count == 0) return true;
        if (_staging.Length < count) _staging = new GpuVertex[Math.Max(count, _staging.Length * 2)];
        for (int i = 0; i < count; i++)
        {
            var v = batch.Vertices[i];
            var e = batch.Extra[i];
            // Red goes in the lowest byte, so little-endian memory reads r, g, b, a as the
            // attribute expects: (255, 128, 0, 255) packs to 0xFF0080FF.
            _staging[i] = new GpuVertex
            {
                Position = v.Position, Uv0 = v.UV,
                Color = (uint)(v.Color.r | v.Color.g << 8 | v.Color.b << 16 | v.Color.a << 24),
                Uv1 = e.UV1, Uv2 = e.UV2, Uv3 = e.UV3, Tangent = e.Tangent, Normal = e.Normal,
            };
        }
        // Geometry queued earlier must be drawn first, or it would land on top of this batch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableVertexArray(_vao);
        int bytes = count * sizeof(GpuVertex);
        fixed (GpuVertex* p = _staging)
        {
            // The initial 65536 bytes hold 910 vertices. A larger batch gets a new buffer; others
            // overwrite the start of the current one.
            if (bytes > _capacity) Allocate(p, bytes);
            else Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
        }
        // rlgl supplies this matrix for its own batch, but a direct draw has to pass it. The
        // modelview applies first, then the projection.
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_mvp, mvp);
        // A sampler uniform takes a texture unit number, not a texture id.
        int unit = 0;
        Rlgl.SetUniform(_texture, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.DrawVertexArray(0, count);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        return true;
    }

    private bool Load()
    {
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _vao = Rlgl.LoadVertexArray();
        // raylib returns its default shader when compiling fails, so that id is tested as well as
        // 0.
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault() || _vao == 0)
        {
            _failed = true;
            Debug.LogWarning("UI outline shader unavailable; outlined graphics draw without their outline");
            return false;
        }
        _mvp = Raylib_cs.Raylib.GetShaderLocation(_shader, "mvp");
        _texture = Raylib_cs.Raylib.GetShaderLocation(_shader, "texture0");
        Rlgl.EnableVertexArray(_vao);
        Allocate(null, 64 * 1024);
        Rlgl.DisableVertexArray();
        return true;
    }

    // A new buffer of at least the given size, with the attribute layout; the vertex array must be bound.
    private void Allocate(GpuVertex* data, int bytes)
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _capacity = Math.Max(bytes, 64 * 1024);
        // Creating the buffer from data at the larger capacity would read past the end of the
        // data, so it is created empty and then filled.
        if (data != null && bytes < _capacity)
        {
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity, true);
            Rlgl.UpdateVertexBuffer(_vbo, data, bytes, 0);
        }
        else _vbo = Rlgl.LoadVertexBuffer(data, _capacity, true);
        int stride = sizeof(GpuVertex);
        const int Float = 0x1406, UnsignedByte = 0x1401;
        (uint index, int size, int type, bool normalized, int offset)[] layout =
        [
            (0, 2, Float, false, 0), (1, 2, Float, false, 8), (2, 4, UnsignedByte, true, 16), (3, 2, Float, false, 20),
            (4, 2, Float, false, 28), (5, 2, Float, false, 36), (6, 4, Float, false, 44), (7, 3, Float, false, 60),
        ];
        // Attributes keep the buffer that was bound when they were set, so each new buffer needs
        // them set again. The colour's four bytes are normalised: 255 reaches the shader as 1.0.
        foreach (var (index, size, type, normalized, offset) in layout)
        {
            Rlgl.SetVertexAttribute(index, size, type, normalized, stride, offset);
            Rlgl.EnableVertexAttribute(index);
        }
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        // After a failed load the handle may be raylib's default shader, which does not belong to
        // this class.
        if (_shader.Id != 0 && !_failed) Raylib_cs.Raylib.UnloadShader(_shader);
        _vbo = _vao = 0;
        _shader = default;
    }
}
