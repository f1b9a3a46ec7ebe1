// Pictures of models drawn off screen (shop guns, map views): queued by the game, drawn by the window between frames,
// read back into plain pictures and kept by name. Without a window nothing is drawn and callers keep their own art.
using System.Numerics;
using Raylib_cs;
using Color = Moravane.Platform.Core.Color;
using Texture2D = Moravane.Platform.UI.Texture2D;
using RShader = Raylib_cs.Shader;
using RMaterial = Raylib_cs.Material;

namespace Moravane.Platform.Render;

/// <summary>One picture to draw: the surfaces, an orthographic or perspective view, a light, a size.</summary>
public sealed class PictureJob
{
    /// <summary>The name the finished picture is kept under (one drawing per name).</summary>
    public string key = "";
    public int width = 256, height = 256;
    /// <summary>Drawn at this many times the size and filtered down, for smooth edges.</summary>
    public int supersample = 2;
    public readonly List<(Mesh mesh, Matrix4x4 world, Material material)> surfaces = new();
    public Vector3 eye = new(0, 0, 5), target = Vector3.Zero, up = Vector3.UnitY;
    /// <summary>Vertical field of view in degrees; for an orthographic view, the height it shows in world units.</summary>
    public float fov = 40f;
    public bool orthographic;
    /// <summary>Filled behind the surfaces (transparent by default).</summary>
    public Color background = Color.clear;
    /// <summary>The direction the light travels, its colour and the ambient light.</summary>
    public Vector3 lightDirection = new(-0.4f, -0.8f, -0.45f);
    public Color lightColor = new(1f, 0.96f, 0.9f);
    public Color ambient = new(0.42f, 0.44f, 0.5f);
    /// <summary>Squared exponential fog towards <see cref="fogColor"/> (0: none).</summary>
    public float fogDensity;
    public Color fogColor = Color.white;
    /// <summary>Called on the main loop with the finished picture.</summary>
    public Action<Texture2D>? ready;
    /// <summary>Run just before drawing, to fill in the surfaces and the view only when the picture is drawn.</summary>
    public Action<PictureJob>? prepare;

    /// <summary>Points the view at every surface: an orthographic view along <paramref name="viewDirection"/> fitted to their bounds with a margin.</summary>
    public PictureJob FrameOrthographic(Vector3 viewDirection, float margin = 1.08f)
    {
        var forward = Vector3.Normalize(viewDirection);
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var upv = Vector3.Cross(right, forward);
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        foreach (var (mesh, world, _) in surfaces)
            foreach (var v in mesh.vertices)
            {
                var p = Vector3.Transform(v, world);
                float a = Vector3.Dot(p, right), b = Vector3.Dot(p, upv), c = Vector3.Dot(p, forward);
                x0 = MathF.Min(x0, a); x1 = MathF.Max(x1, a); y0 = MathF.Min(y0, b); y1 = MathF.Max(y1, b); z0 = MathF.Min(z0, c); z1 = MathF.Max(z1, c);
            }
        if (x0 > x1) return this;
        var centre = right * (x0 + x1) / 2 + upv * (y0 + y1) / 2 + forward * (z0 + z1) / 2;
        float aspect = (float)width / Math.Max(1, height);
        orthographic = true;
        fov = MathF.Max(y1 - y0, (x1 - x0) / aspect) * margin;
        target = centre;
        eye = centre - forward * ((z1 - z0) / 2 + 2f);
        up = upv;
        return this;
    }
}

/// <summary>Queues pictures for the window to draw and keeps the finished ones by name.</summary>
public static class OffscreenRender
{
    static PictureState S => EngineContext.Current.Render.pictures;

    /// <summary>Whether pictures can be drawn (a window is open); without one a request is refused.</summary>
    public static bool Available => S.drawer != null;

    /// <summary>The finished picture kept under <paramref name="key"/>, or null.</summary>
    public static Texture2D? Cached(string key) => S.done.TryGetValue(key, out var t) ? t : null;

    /// <summary>Keeps a picture under a name (one read back from a file, say), as if it had been drawn.</summary>
    public static void Keep(string key, Texture2D picture) => S.done[key] = picture;

    /// <summary>Whether a picture of that name is waiting to be drawn.</summary>
    public static bool Pending(string key) => S.queue.Any(j => j.key == key);

    public static int PendingCount => S.queue.Count;

    /// <summary>
    /// Asks for a picture. A kept picture of the same name is handed to <paramref name="job"/>'s callback at once; a
    /// request for a name already waiting joins that one. Returns false (and calls nothing) when no window can draw it.
    /// </summary>
    public static bool Request(PictureJob job)
    {
        var s = S;
        if (job.key.Length > 0 && s.done.TryGetValue(job.key, out var kept)) { job.ready?.Invoke(kept); return true; }
        if (s.drawer == null) return false;
        if (job.key.Length > 0)
            foreach (var waiting in s.queue)
                if (waiting.key == job.key) { waiting.ready += job.ready; return true; }
        s.queue.Enqueue(job);
        return true;
    }
}

/// <summary>One engine's pictures: those waiting, those done, and the window that draws them.</summary>
internal sealed class PictureState
{
    public readonly Queue<PictureJob> queue = new();
    public readonly Dictionary<string, Texture2D> done = new();
    public OffscreenPictures? drawer;
}

/// <summary>
/// Draws queued pictures into raylib render textures with its own small lit shader and reads them back. Call
/// <see cref="RunPending"/> with the window's context current and no drawing begun (before BeginDrawing).
/// </summary>
public sealed unsafe class OffscreenPictures : IDisposable
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 fragColor;
        out vec3 fragLight;
        out vec3 fragPosition;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float ndl = max(dot(n, -lightDir), 0.0);
            // a soft rim from the viewer's side keeps dark metal readable against any backdrop
            float fill = max(dot(n, vec3(0.3, 0.5, 0.8)), 0.0) * 0.25;
            fragLight = ambient + lightColor * ndl + vec3(fill);
            fragColor = vertexColor;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragPosition;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 c = base.rgb * fragLight + emission;
            float x = fogDensity * length(viewPos - fragPosition);
            c = mix(fogColor, c, exp(-x * x));
            finalColor = vec4(c, 1.0);
        }
        """;

    readonly EngineContext engine;
    RShader shader;
    RMaterial material;
    int locLightDir, locLightColor, locAmbient, locEmission, locViewPos, locFogColor, locFogDensity;
    bool disposed;

    /// <summary>Pictures drawn so far.</summary>
    public int Drawn { get; private set; }

    /// <summary>Starts serving <paramref name="engine"/>'s requests (needs the window's graphics context).</summary>
    public OffscreenPictures(EngineContext engine)
    {
        this.engine = engine;
        material = Raylib.LoadMaterialDefault();
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(shader)) { Debug.LogError("The picture shader failed to compile; no model pictures"); return; }
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(shader, "colDiffuse");
        shader.Locs[(int)ShaderLocationIndex.VertexPosition] = Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        shader.Locs[(int)ShaderLocationIndex.VertexNormal] = Raylib.GetShaderLocationAttrib(shader, "vertexNormal");
        shader.Locs[(int)ShaderLocationIndex.VertexColor] = Raylib.GetShaderLocationAttrib(shader, "vertexColor");
        shader.Locs[(int)ShaderLocationIndex.VertexTexcoord01] = Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        material.Shader = shader;
        engine.Render.pictures.drawer = this;
    }

    /// <summary>Draws waiting pictures until <paramref name="budgetMs"/> is spent (at least one when any wait).</summary>
    public void RunPending(double budgetMs = 12)
    {
        if (disposed) return;
        var state = engine.Render.pictures;
        if (state.drawer != this) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (state.queue.Count > 0)
        {
            var job = state.queue.Dequeue();
            Texture2D? picture = null;
            double started = clock.Elapsed.TotalMilliseconds;
            try { picture = Draw(job); if (picture != null) Debug.Log($"Picture {job.key} drawn in {clock.Elapsed.TotalMilliseconds - started:0.0} ms"); }
            catch (Exception e) { Debug.LogError($"Picture {job.key} not drawn: {e.Message}"); }
            if (picture != null)
            {
                if (job.key.Length > 0) state.done[job.key] = picture;
                var ready = job.ready;
                try { ready?.Invoke(picture); }
                catch (Exception e) { Debug.LogError($"Picture {job.key} was drawn but not taken: {e}"); }
            }
            if (clock.Elapsed.TotalMilliseconds >= budgetMs) break;
        }
    }

    Texture2D? Draw(PictureJob job)
    {
        if (job.prepare is { } prepare) { job.prepare = null; prepare(job); }
        if (job.surfaces.Count == 0) return null;
        int ss = Math.Clamp(job.supersample, 1, 4);
        int w = Math.Clamp(job.width, 1, 2048) * ss, h = Math.Clamp(job.height, 1, 2048) * ss;
        var uploaded = new List<Raylib_cs.Mesh>();
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(target);
            var bg = job.background;
            Rlgl.ClearColor(Byte(bg.r), Byte(bg.g), Byte(bg.b), Byte(bg.a));
            Rlgl.ClearScreenBuffers();
            var cam = new Camera3D
            {
                Position = job.eye, Target = job.target, Up = job.up, FovY = job.fov,
                Projection = job.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
            };
            Raylib.BeginMode3D(cam);
            Rlgl.DisableColorBlend();
            var light = Vector3.Normalize(job.lightDirection);
            Raylib.SetShaderValue(shader, locLightDir, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locLightColor, new Vector3(job.lightColor.r, job.lightColor.g, job.lightColor.b), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locAmbient, new Vector3(job.ambient.r, job.ambient.g, job.ambient.b), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locViewPos, job.eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locFogColor, new Vector3(job.fogColor.r, job.fogColor.g, job.fogColor.b), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locFogDensity, job.fogDensity, ShaderUniformDataType.Float);
            var gpu = new Dictionary<Mesh, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
            foreach (var (mesh, world, mat) in job.surfaces)
            {
                if (mat.transparent || mesh.vertexCount == 0 || mesh.triangles.Length == 0) continue;
                if (!gpu.TryGetValue(mesh, out var rm))
                {
                    if (!mesh.IsValid(out _)) continue;
                    rm = RaylibRenderBackend.BuildRaylibMesh(mesh);
                    Raylib.UploadMesh(ref rm, false);
                    gpu[mesh] = rm;
                    uploaded.Add(rm);
                }
                var e = mat.unlit ? mat.color : mat.emission;
                Raylib.SetShaderValue(shader, locEmission, new Vector3(e.r, e.g, e.b), ShaderUniformDataType.Vec3);
                material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderBackend.ToR(mat.unlit ? Color.black : mat.color);
                Raylib.DrawMesh(rm, material, Matrix4x4.Transpose(world));
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();

            var img = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                var raw = new ReadOnlySpan<byte>(img.Data, w * h * 4);
                Drawn++;
                return Reduce(raw, w, h, ss, flip: true, job.key);
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            foreach (var rm in uploaded) Raylib.UnloadMesh(rm);
        }
    }

    /// <summary>
    /// Averages each <paramref name="ss"/> × <paramref name="ss"/> block into one pixel, colours weighted by their
    /// cover, turning the rows over when the source is stored bottom up.
    /// </summary>
    internal static Texture2D Reduce(ReadOnlySpan<byte> src, int w, int h, int ss, bool flip, string name)
    {
        int ow = w / ss, oh = h / ss;
        var dst = new byte[ow * oh * 4];
        for (int y = 0; y < oh; y++)
            for (int x = 0; x < ow; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < ss; j++)
                {
                    int sy = y * ss + j;
                    int row = flip ? h - 1 - sy : sy;
                    for (int i = 0; i < ss; i++)
                    {
                        int k = (row * w + x * ss + i) * 4;
                        int al = src[k + 3];
                        r += src[k] * al; g += src[k + 1] * al; b += src[k + 2] * al; a += al;
                    }
                }
                int o = (y * ow + x) * 4;
                if (a > 0) { dst[o] = (byte)(r / a); dst[o + 1] = (byte)(g / a); dst[o + 2] = (byte)(b / a); }
                dst[o + 3] = (byte)(a / (ss * ss));
            }
        return new Texture2D(ow, oh, dst) { name = name };
    }

    static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (engine.Render.pictures.drawer == this) engine.Render.pictures.drawer = null;
        material.Shader = default;
        if (Raylib.IsShaderValid(shader)) Raylib.UnloadShader(shader);
    }
}
