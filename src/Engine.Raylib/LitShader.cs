/*
 * Compiles the GLSL program for lit meshes and feeds it its uniforms. The constructor builds the
 * program and looks up the locations that the setters write to. Values stay in the GPU program
 * until overwritten, so SetFrame, SetShadow and SetHit must run before the draws that depend on
 * them. Construction, setters and Dispose all need a live GL context.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The one surface shader: a directional light with a sky/ground ambient, the material tint, the "_Hit" flash
/// towards white, "_Alpha", and distance haze into the sky colour so the ground fades out instead of ending.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// raylib fills these attributes and matrices because they carry its default names; a renamed
    /// one would stay unset. The normal uses w = 0 so that translation cannot shift it.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Shadow averages nine taps: with 3 blocked it returns 0.33, so lit is 1 - 0.33 * 0.8 = 0.73;
    /// full shadow keeps 20% of the directional light and leaves ambient alone. Points outside the
    /// map count as lit. The bias grows as the surface turns from the light, against
    /// self-shadowing. Haze follows the hit flash, so distance hides flashes too; it is squared, so
    /// fogRange (50, 100) at distance 75 gives 0.5 * 0.5 = 0.25.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float hit;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform int shadowOn;
        out vec4 finalColor;

        float Shadow(vec3 n, vec3 l)
        {
            if (shadowOn == 0) return 0.0;
            vec4 p = lightVP * vec4(fragPosition, 1.0);
            vec3 c = p.xyz / p.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 0.0;
            float bias = max(0.0035 * (1.0 - dot(n, l)), 0.0009);
            vec2 texel = 1.0 / vec2(textureSize(shadowMap, 0));
            float sum = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    sum += (c.z - bias > texture(shadowMap, c.xy + vec2(x, y) * texel * 1.5).r) ? 1.0 : 0.0;
            return sum / 9.0;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            float diffuse = max(dot(n, l), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            float lit = 1.0 - Shadow(n, l) * 0.8;
            vec3 light = ambient * mix(0.55, 1.0, sky) + lightColor * diffuse * lit;
            vec3 v = normalize(viewPos - fragPosition);
            float spec = pow(max(dot(n, normalize(l + v)), 0.0), 24.0) * 0.18;
            vec3 color = colDiffuse.rgb * light + lightColor * spec * lit;
            color = mix(color, vec3(1.0), clamp(hit, 0.0, 1.0) * 0.8);
            float d = length(viewPos - fragPosition);
            float haze = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, haze * haze);
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    /// <summary>Texture unit the shadow map is bound to, clear of the material's own maps.</summary>
    public const int ShadowSlot = 10;

    /// <summary>
    /// A name the linked program does not use gives -1, and raylib skips writes to it without an
    /// error.
    /// </summary>
    private readonly int _lightDir, _lightColor, _ambient, _viewPos, _fogColor, _fogRange, _hit, _lightVP, _shadowMap, _shadowOn;

    public LitShader()
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _lightDir = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib_cs.Raylib.GetShaderLocation(Shader, "ambient");
        _viewPos = Raylib_cs.Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib_cs.Raylib.GetShaderLocation(Shader, "fogRange");
        _hit = Raylib_cs.Raylib.GetShaderLocation(Shader, "hit");
        _lightVP = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightVP");
        _shadowMap = Raylib_cs.Raylib.GetShaderLocation(Shader, "shadowMap");
        _shadowOn = Raylib_cs.Raylib.GetShaderLocation(Shader, "shadowOn");
    }

    /// <summary>Sample shadows from the depth texture on <see cref="ShadowSlot"/>, or switch them off.</summary>
    public void SetShadow(bool on, Matrix4x4 lightViewProj)
    {
        // When off, the fragment code returns before reading the map, so matrix and sampler may
        // keep old values.
        Raylib_cs.Raylib.SetShaderValue(Shader, _shadowOn, on ? 1 : 0, ShaderUniformDataType.Int);
        if (!on) return;
        Raylib_cs.Raylib.SetShaderValueMatrix(Shader, _lightVP, lightViewProj);
        // A sampler uniform takes a texture unit number, not a texture id; the caller binds the
        // depth texture to that unit.
        Raylib_cs.Raylib.SetShaderValue(Shader, _shadowMap, ShadowSlot, ShaderUniformDataType.Int);
    }

    public Shader Shader { get; }

    /// <summary>
    /// raylib hands back its default shader when compiling fails, so a non-zero id alone proves
    /// nothing.
    /// </summary>
    public bool IsValid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>
    /// lightDirGl points the way the light travels; the shader negates and normalises it, so any
    /// length but zero works. viewPosGl must be in the space matModel maps to.
    /// </summary>
    public void SetFrame(Vector3 lightDirGl, Vector3 lightColor, Vector3 ambient, Vector3 viewPosGl, Vector3 fogColor, Vector2 fogRange)
    {
        Set(_lightDir, lightDirGl);
        Set(_lightColor, lightColor);
        Set(_ambient, ambient);
        Set(_viewPos, viewPosGl);
        Set(_fogColor, fogColor);
        Raylib_cs.Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Carries over to later draws, so a mesh without a flash needs 0 set again; 1 blends 80%
    /// towards white.
    /// </summary>
    public void SetHit(float hit) => Raylib_cs.Raylib.SetShaderValue(Shader, _hit, hit, ShaderUniformDataType.Float);

    private void Set(int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib_cs.Raylib.UnloadShader(Shader);
}
