/*
 * Measures how fast raylib alone draws a chosen workload, as a yardstick for another program's
 * frame times. Main reads the counts through Arg, opens an uncapped window and creates its meshes,
 * shaders and targets once before the loop. Each frame draws the casters into a depth texture from
 * the sun's view, then the lit scene that samples it, then flat rectangles and text. The time from
 * one loop top to the next is summed after the warm-up and printed as one line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace WindowPeer;

/// <summary>
/// The limit for the game's window frame: a bare Raylib-cs loop in the same window, drawing the same number of
/// lit meshes (with a 2048² sun shadow pass of the same casters), and the same number of glyph quads, with
/// nothing else: the meshes stand on a ground plane that fills the view, as the game's levels do, and the UI is
/// that many glyph quads plus plain rectangles filling the same number of pixels.
/// Usage: window-peer --meshes N --shadows N --quads N --area PIXELS --frames N. Prints one line like the game's.
/// </summary>
public static class Program
{
    private const int Warmup = 30;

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
    /// Nine depth samples around the fragment soften the shadow's edge, and the 0.002 bias keeps a
    /// surface from shadowing itself. A surface facing the sun gets 0.4 + 0.6 = 1.0 of its colour
    /// in the open, and 0.4 + 0.6 * 0.2 = 0.52 when all nine samples are blocked.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDir);
            vec4 p = lightVP * vec4(fragPosition, 1.0);
            vec3 c = p.xyz / p.w * 0.5 + 0.5;
            vec2 texel = 1.0 / vec2(textureSize(shadowMap, 0));
            float sum = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    sum += (c.z - 0.002 > texture(shadowMap, c.xy + vec2(x, y) * texel * 1.5).r) ? 1.0 : 0.0;
            float lit = 1.0 - sum / 9.0 * 0.8;
            finalColor = vec4(colDiffuse.rgb * (0.4 + 0.6 * max(dot(n, l), 0.0) * lit), colDiffuse.a);
        }
        """;

    public static int Main(string[] args)
    {
        int meshes = Arg(args, "--meshes", 100), shadows = Arg(args, "--shadows", 100), quads = Arg(args, "--quads", 100), area = Arg(args, "--area", 0), frames = Arg(args, "--frames", 600);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "window peer");
        Raylib.SetTargetFPS(0);

        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        int lightDirLoc = Raylib.GetShaderLocation(shader, "lightDir");
        int lightVpLoc = Raylib.GetShaderLocation(shader, "lightVP");
        int shadowLoc = Raylib.GetShaderLocation(shader, "shadowMap");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // The sun's pass writes depth only: the plainest shader does.
        var depthMaterial = Raylib.LoadMaterialDefault();
        Mesh[] kinds = [Raylib.GenMeshCube(1, 1, 1), Raylib.GenMeshSphere(0.5f, 16, 24), Raylib.GenMeshCylinder(0.5f, 2f, 24)];
        var ground = Raylib.GenMeshPlane(10f, 10f, 1, 1);
        var groundModel = Matrix4x4.Transpose(Matrix4x4.CreateScale(13.2f, 1f, 13.2f));

        // Depth-only target for the sun.
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        // No colour texture is attached, yet BeginTextureMode takes its viewport size from
        // Texture, so the size must be filled in here too.
        target.Texture.Width = target.Texture.Height = 2048;
        target.Depth.Id = Rlgl.LoadTextureDepth(2048, 2048, false);
        target.Depth.Width = target.Depth.Height = 2048;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();

        var font = File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")
            ? Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 20, null, 0)
            : Raylib.GetFontDefault();
        var line = new string('W', 60);

        // Sized for the larger count because both passes index it. The matrices are transposed
        // since System.Numerics keeps translation in the last row and raylib expects it in the
        // last column.
        var models = new Matrix4x4[Math.Max(meshes, shadows)];
        // The fixed seed gives the same layout for the same counts on each run.
        var random = new Random(5);
        for (int i = 0; i < models.Length; i++)
            models[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation((float)random.NextDouble() * 24 - 12, 0.5f, (float)random.NextDouble() * 20 - 14));
        var view = new Camera3D(new Vector3(0, 14, 12), Vector3.Zero, Vector3.UnitY, 50f, CameraProjection.Perspective);
        var lightDir = Vector3.Normalize(new Vector3(0.35f, -1f, -0.45f));
        var sun = new Camera3D(-lightDir * 60f, Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Orthographic);

        var clock = Stopwatch.StartNew();
        long last = -1;
        double sum = 0, worst = 0;
        for (int f = 0; f <= frames && !Raylib.WindowShouldClose(); f++)
        {
            long now = clock.ElapsedTicks;
            // The first pass has no earlier timestamp, and intervals up to f = 30 are warm-up.
            // With 600 frames, f = 31 to 600 gives 570 intervals, matching n below; the pass at f
            // = 600 only closes the last interval and draws nothing.
            if (last >= 0 && f > Warmup)
            {
                double ms = (now - last) * 1000.0 / Stopwatch.Frequency;
                sum += ms;
                worst = Math.Max(worst, ms);
            }
            last = now;
            if (f == frames) break;

            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.White);
            // Must come before BeginMode3D, which builds the projection from these planes; the lit
            // pass sets its own again.
            Rlgl.SetClipPlanes(1.0, 140.0);
            Raylib.BeginMode3D(sun);
            // Read while the sun's mode is active, since EndMode3D puts other matrices back. The
            // shader uses it to find a fragment's place in the shadow map.
            var lightVp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            for (int i = 0; i < shadows; i++) Raylib.DrawMesh(kinds[i % kinds.Length], depthMaterial, models[i]);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(148, 190, 230, 255));
            Raylib.SetShaderValue(shader, lightDirLoc, lightDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValueMatrix(shader, lightVpLoc, lightVp);
            Raylib.SetShaderValue(shader, shadowLoc, 10, ShaderUniformDataType.Int);
            Rlgl.SetClipPlanes(0.3, 1000.0);
            Raylib.BeginMode3D(view);
            // The shadowMap sampler reads unit 10, clear of the diffuse texture in unit 0. Unit 0
            // is made active again so that later binds don't replace the shadow map.
            Rlgl.ActiveTextureSlot(10);
            Rlgl.EnableTexture(target.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
            // The first mesh is the ground under the others.
            if (meshes > 0) Raylib.DrawMesh(ground, material, groundModel);
            // Starts at 1 because the ground took the first draw, which keeps the total at meshes.
            for (int i = 1; i < meshes; i++) Raylib.DrawMesh(kinds[i % kinds.Length], material, models[i]);
            Raylib.EndMode3D();
            // Rectangles for the UI's fill, less what the glyphs cover (about 10 × 20 px each).
            long fill = Math.Max(0, area - quads * 200L);
            for (int k = 0; fill > 0; k++)
            {
                // Full-width bars, at most a screen high. A fill of 1,980,000 px gives heights
                // 720, 720, 106 and 1: the last bar is rounded up, so the total runs over by less
                // than one row.
                int h = (int)Math.Min(720, Math.Max(1, fill / 1280));
                Raylib.DrawRectangle(0, 0, 1280, h, new Color(20 + k * 7 % 60, 30, 50, 255));
                fill -= 1280L * h;
            }
            // One quad per letter: 150 quads become rows of 60, 60 and 30.
            for (int left = quads, row = 0; left > 0; left -= line.Length, row++)
                Raylib.DrawTextEx(font, left >= line.Length ? line : line[..left], new Vector2(20, 20 + row * 22), 20, 0, Color.White);
            Raylib.EndDrawing();
        }
        // At least 1, so a run no longer than the warm-up doesn't divide by zero.
        int n = Math.Max(1, frames - Warmup);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "frame times: {0} frames after {1} start-up frames, mean {2:0.00} ms, worst {3:0.00} ms; per frame {4} mesh draws, {5} shadow draws, 0 out of view, {6} UI quads over {7} px",
            n, Warmup, sum / n, worst, meshes, shadows, quads, area));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Parses the argument after the first occurrence of name. NumberStyles.None takes digits only,
    /// so "-5", a missing value or one too large for int gives the fallback.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
