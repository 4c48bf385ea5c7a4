using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The one surface shader: a directional light with a sky/ground ambient, the material tint, the "_Hit" flash
/// towards white, "_Alpha", and distance haze into the sky colour so the ground fades out instead of ending.
/// </summary>
internal sealed class LitShader : IDisposable
{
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
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            float diffuse = max(dot(n, l), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = ambient * mix(0.55, 1.0, sky) + lightColor * diffuse;
            vec3 v = normalize(viewPos - fragPosition);
            float spec = pow(max(dot(n, normalize(l + v)), 0.0), 24.0) * 0.18;
            vec3 color = colDiffuse.rgb * light + lightColor * spec;
            color = mix(color, vec3(1.0), clamp(hit, 0.0, 1.0) * 0.8);
            float d = length(viewPos - fragPosition);
            float haze = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, haze * haze);
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    private readonly int _lightDir, _lightColor, _ambient, _viewPos, _fogColor, _fogRange, _hit;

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
    }

    public Shader Shader { get; }

    public bool IsValid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    public void SetFrame(Vector3 lightDirGl, Vector3 lightColor, Vector3 ambient, Vector3 viewPosGl, Vector3 fogColor, Vector2 fogRange)
    {
        Set(_lightDir, lightDirGl);
        Set(_lightColor, lightColor);
        Set(_ambient, ambient);
        Set(_viewPos, viewPosGl);
        Set(_fogColor, fogColor);
        Raylib_cs.Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    public void SetHit(float hit) => Raylib_cs.Raylib.SetShaderValue(Shader, _hit, hit, ShaderUniformDataType.Float);

    private void Set(int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib_cs.Raylib.UnloadShader(Shader);
}
