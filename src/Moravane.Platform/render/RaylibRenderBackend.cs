// The window renderer: raylib and one GLSL 330 shader (a directional light, ambient, fog, vertex colours).
using System.Numerics;
using Raylib_cs;
using Color = Moravane.Platform.Core.Color;
using Texture2D = Moravane.Platform.UI.Texture2D;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;

namespace Moravane.Platform.Render;

/// <summary>
/// Draws the frame with raylib. Needs an open window (see <c>WindowHost</c>); call <see cref="RenderFrame"/>
/// between BeginDrawing and EndDrawing. Meshes are uploaded when first drawn and again when their
/// version changes; GPU copies of meshes no longer drawn are freed after a scene change and after a while.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    const string VertexShader = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        #if SHADOWS
        uniform mat4 lightVP;
        uniform vec2 shadowOffset;  // world distance along the normal, depth bias
        out vec3 fragShadow;
        #endif
        #if FLAT_LIGHT
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        out vec3 fragSun;
        #if POINT_LIGHTS > 0
        flat out vec3 fragNormal;
        #endif
        #else
        out vec3 fragNormal;
        #endif
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #if SHADOWS
            // Looked up a little off the surface, along its normal: no speckles where a face meets its own depth.
            vec4 ls = lightVP * vec4(fragPosition + n * shadowOffset.x, 1.0);
            fragShadow = ls.xyz * 0.5 + 0.5;
            fragShadow.z -= shadowOffset.y;
        #endif
        #if FLAT_LIGHT
            // Every corner of every triangle shares its face's normal, so the sunlight is the same across each
            // face and is worked out here, once per corner, by the same formula the pixels would use.
            float ndl = max(dot(n, -lightDir), 0.0);
            float wrap = max(dot(n, -lightDir) * 0.5 + 0.5, 0.0) * 0.15;
            fragSun = lightColor * (ndl + wrap);
        #if POINT_LIGHTS > 0
            fragNormal = n;
        #endif
        #else
            fragNormal = n;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The choices a surface makes once per draw (a picture or not, the fog's kind, lit or not, shadows, how many
    // lamps) are compiled into variants of this shader rather than branched on per pixel: the software rasteriser
    // runs both sides of a branch.
    const string FragmentShader = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        #if FLAT_LIGHT
        in vec3 fragSun;
        #if POINT_LIGHTS > 0
        flat in vec3 fragNormal;
        #endif
        #else
        in vec3 fragNormal;
        #endif
        #if SHADOWS
        in vec3 fragShadow;
        uniform sampler2DShadow shadowMap;
        uniform vec2 shadowSpread;  // the soft taps' offset, in shadow-map units
        #endif
        #if POINT_LIGHTS > 0
        uniform vec4 pointPos[POINT_LIGHTS];    // position, 1 / range squared
        uniform vec3 pointColor[POINT_LIGHTS];  // colour times intensity
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;      // the direction the light travels
        uniform vec3 lightColor;    // colour times intensity
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform int opaque;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fogStart;
        uniform float fogEnd;
        out vec4 finalColor;
        void main()
        {
        #if TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor; // the white picture samples to exactly 1
        #endif
        #if UNLIT
            vec3 c = base.rgb;
        #else
        #if SHADOWS == 2
            // two filtered taps either side of the point: a soft edge a few texels wide
            vec3 a = vec3(shadowSpread, 0.0);
            float sun = (texture(shadowMap, fragShadow + a) + texture(shadowMap, fragShadow - a)) * 0.5;
        #elif SHADOWS == 1
            float sun = texture(shadowMap, fragShadow);
        #else
            float sun = 1.0;
        #endif
        #if FLAT_LIGHT
            // The scene is drawn with back faces culled, so every shaded pixel faces the camera.
            vec3 light = ambient + fragSun * sun;
        #if POINT_LIGHTS > 0
            vec3 n = fragNormal;
        #endif
        #else
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float ndl = max(dot(n, -lightDir), 0.0);
            // A little wrap light keeps faces turned away from the sun from going flat.
            float wrap = max(dot(n, -lightDir) * 0.5 + 0.5, 0.0) * 0.15;
            vec3 light = ambient + lightColor * (ndl + wrap) * sun;
        #endif
        #if POINT_LIGHTS > 0
            for (int i = 0; i < POINT_LIGHTS; i++)
            {
                vec3 l = pointPos[i].xyz - fragPosition;
                float d2 = dot(l, l);
                float fall = clamp(1.0 - d2 * pointPos[i].w, 0.0, 1.0);
                float facing = max(dot(n, l) * inversesqrt(d2 + 1e-4), 0.0) * 0.8 + 0.2;
                light += pointColor[i] * (fall * fall * facing);
            }
        #endif
            vec3 c = base.rgb * light;
        #endif
            c += emission;
        #if FOG_MODE != 0
            float d = length(viewPos - fragPosition);
        #if FOG_MODE == 1
            float f = clamp((fogEnd - d) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0);
        #elif FOG_MODE == 2
            float f = exp(-fogDensity * d);
        #else
            float x = fogDensity * d; float f = exp(-x * x);
        #endif
            c = mix(fogColor, c, f);
        #endif
            finalColor = vec4(c, opaque == 1 ? 1.0 : base.a);
        }
        """;

    /// <summary>One compiled variant of the scene shader, with its uniform locations.</summary>
    sealed class SceneShader
    {
        public RShader shader;
        public int locLightDir, locLightColor, locAmbient, locEmission, locOpaque, locViewPos,
            locFogColor, locFogDensity, locFogStart, locFogEnd,
            locLightVP, locShadowOffset, locShadowSpread, locPointPos, locPointColor;
        public int shadows, pointLights;
        /// <summary>The camera pass whose uniforms this program holds.</summary>
        public int cameraStamp = -1;
    }

    sealed class GpuMesh
    {
        public RMesh mesh; public int version; public int lastUsed;
        /// <summary>Each triangle's corners share one normal (boxes, flat-shaded models): lit per corner.</summary>
        public bool flat;
    }

    readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly RaylibGui gui = new();
    readonly SceneShader?[] shaders = new SceneShader?[512];
    readonly ShadowMaps shadowMaps = new();
    RMaterial material;
    RTexture whiteTexture;
    /// <summary>The lit variants drawn so far, whose lamp-lit siblings are compiled ahead, one a frame.</summary>
    readonly List<(bool textured, int fogMode, bool flat, int shadows)> inUse = new();
    int frame;
    Scene? lastScene;
    ShadowPlan? lastPlan;
    bool disposed;

    /// <summary>Frames after which a mesh that was not drawn loses its GPU copy.</summary>
    public int EvictAfterFrames { get; set; } = 1800;
    public FrameStats LastFrame { get; private set; } = new();
    public int GpuMeshCount => meshes.Count;
    /// <summary>Textures of materials and of the interface, uploaded on demand.</summary>
    public RaylibTextures Textures { get; } = new();

    public RaylibRenderBackend()
    {
        material = Raylib.LoadMaterialDefault();
        whiteTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        // The common variant is compiled up front, so a broken shader shows at start.
        ShaderFor(textured: false, unlit: false, fogMode: 0, flat: false, shadows: 0, pointLights: 0);
    }

    // The first muzzle flash would otherwise wait for its variants to compile (tens of milliseconds each on the
    // software rasteriser): the lamp-lit variants of what is drawn are compiled ahead, one a frame.
    void WarmOneVariant()
    {
        int most = QualityProfile.For(Graphics.quality).maxPointLights;
        foreach (var (textured, fogMode, flat, shadows) in inUse)
            for (int n = 2; n <= 4 && n <= Math.Max(2, most); n += 2)
            {
                int key = (textured ? 1 : 0) | (flat ? 4 : 0) | fogMode << 3 | shadows << 5 | (n / 2) << 7;
                if (shaders[key] != null) continue;
                ShaderFor(textured, false, fogMode, flat, shadows, n);
                return;
            }
    }

    /// <param name="shadows">0 none, 1 one filtered tap, 2 soft.</param>
    /// <param name="pointLights">0, 2 or 4 lamps (unused slots are black).</param>
    SceneShader ShaderFor(bool textured, bool unlit, int fogMode, bool flat, int shadows, int pointLights)
    {
        flat &= !unlit;
        if (unlit) { shadows = 0; pointLights = 0; }
        int key = (textured ? 1 : 0) | (unlit ? 2 : 0) | (flat ? 4 : 0) | fogMode << 3 | shadows << 5 | (pointLights / 2) << 7;
        if (shaders[key] is { } ready) return ready;
        if (pointLights == 0 && !unlit) inUse.Add((textured, fogMode, flat, shadows));
        string defines = $"#version 330\n#define TEXTURED {(textured ? 1 : 0)}\n#define UNLIT {(unlit ? 1 : 0)}\n#define FOG_MODE {fogMode}\n#define FLAT_LIGHT {(flat ? 1 : 0)}\n#define SHADOWS {shadows}\n#define POINT_LIGHTS {pointLights}\n";
        var shader = Raylib.LoadShaderFromMemory(defines + VertexShader, defines + FragmentShader);
        if (!Raylib.IsShaderValid(shader)) Debug.LogError("The scene shader failed to compile; drawing with raylib's default shader");
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(shader, "colDiffuse");
        shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(shader, "texture0");
        shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(shader, "shadowMap");
        shader.Locs[(int)ShaderLocationIndex.VertexPosition] = Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        shader.Locs[(int)ShaderLocationIndex.VertexTexcoord01] = Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord");
        shader.Locs[(int)ShaderLocationIndex.VertexNormal] = Raylib.GetShaderLocationAttrib(shader, "vertexNormal");
        shader.Locs[(int)ShaderLocationIndex.VertexColor] = Raylib.GetShaderLocationAttrib(shader, "vertexColor");
        var s = new SceneShader
        {
            shader = shader,
            locLightDir = Raylib.GetShaderLocation(shader, "lightDir"),
            locLightColor = Raylib.GetShaderLocation(shader, "lightColor"),
            locAmbient = Raylib.GetShaderLocation(shader, "ambient"),
            locEmission = Raylib.GetShaderLocation(shader, "emission"),
            locOpaque = Raylib.GetShaderLocation(shader, "opaque"),
            locViewPos = Raylib.GetShaderLocation(shader, "viewPos"),
            locFogColor = Raylib.GetShaderLocation(shader, "fogColor"),
            locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity"),
            locFogStart = Raylib.GetShaderLocation(shader, "fogStart"),
            locFogEnd = Raylib.GetShaderLocation(shader, "fogEnd"),
            locLightVP = Raylib.GetShaderLocation(shader, "lightVP"),
            locShadowOffset = Raylib.GetShaderLocation(shader, "shadowOffset"),
            locShadowSpread = Raylib.GetShaderLocation(shader, "shadowSpread"),
            locPointPos = Raylib.GetShaderLocation(shader, "pointPos"),
            locPointColor = Raylib.GetShaderLocation(shader, "pointColor"),
            shadows = shadows,
            pointLights = pointLights,
        };
        shaders[key] = s;
        return s;
    }

    public void RenderFrame()
    {
        if (disposed) return;
        frame++;
        // The engine's screen: the window, or the portrait frame the host draws into.
        int w = Screen.width, h = Screen.height;
        var stats = FramePlanner.Plan(w, h);
        // The sun's shadow map is drawn first, into its own target (not while drawing into the portrait frame's).
        lastPlan = stats.shadows;
        shadowReady = stats.shadows is { } plan && !Screen.DrawsPortraitFrame && shadowMaps.Render(plan, this);
        Raylib.ClearBackground(RColor.Black);
        for (int i = 0; i < stats.cameras.Count; i++)
        {
            // Whether every later camera clears the depth it draws against (so this one's depth is not read after it).
            bool laterClearDepth = true;
            for (int j = i + 1; j < stats.cameras.Count; j++) laterClearDepth &= stats.cameras[j].camera.clearFlags != CameraClearFlags.Nothing;
            DrawCamera(stats.cameras[i], w, h, laterClearDepth);
        }
        // The 3D views are issued: start rasterising them while the interface is prepared.
        Rlgl.DrawRenderBatchActive();
        GpuFlush.Now();

        // Screen-space passes: the interface overlays, then the OnGUI read-outs.
        var overlays = RenderOverlays.Ordered.ToArray();
        foreach (var o in overlays)
        {
            try { o.Draw(); } catch (Exception e) { Debug.LogError($"Overlay {o.GetType().Name} failed: {e}"); }
        }
        stats.overlays = overlays.Length;
        stats.guiBehaviours = FramePlanner.RunOnGui(gui);
        Rlgl.DrawRenderBatchActive();
        LastFrame = stats;

        WarmOneVariant();
        var scene = SceneManager.GetActiveScene();
        if (scene != lastScene)
        {
            lastScene = scene;
            Evict(0);
            MemoryRelease.AfterSceneChange();
        }
        else if (frame % 300 == 0) Evict(EvictAfterFrames);
    }

    void DrawCamera(CameraPass pass, int w, int h, bool laterClearDepth)
    {
        var cam = pass.camera;
        Rlgl.DrawRenderBatchActive();
        // The screen's matrices, which the sky is drawn with once the opaque surfaces are in.
        var screenProjection = Rlgl.GetMatrixProjection();
        var screenModelView = Rlgl.GetMatrixModelview();
        bool sky = false;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(ToR(RenderSettings.skyHorizonColor));
                sky = true;
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToR(cam.backgroundColor));
                break;
            case CameraClearFlags.DepthOnly:
                ClearDepth(pass, w, h, laterClearDepth);
                break;
            case CameraClearFlags.Nothing: break;
        }

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.view));
        Rlgl.EnableDepthTest();

        BeginCameraUniforms(pass);
        // Opaque surfaces write alpha 1, so blending them would only cost a read of every pixel they cover.
        Rlgl.DisableColorBlend();
        for (int i = 0; i < pass.opaque.Count; i++) DrawRenderer(pass.opaque[i], pass.opaqueMatrices[i], opaque: true);
        Rlgl.EnableColorBlend();
        if (sky) DrawSkyBehind(pass, w, h, screenProjection, screenModelView);
        if (pass.transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            for (int i = 0; i < pass.transparent.Count; i++) DrawRenderer(pass.transparent[i], pass.transparentMatrices[i], opaque: false);
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    // A view drawn over another (the weapon over the world) needs clear depth only where it draws: when nothing
    // after it reads this depth, only the rectangle round its surfaces is cleared, or nothing when it has none.
    static void ClearDepth(CameraPass pass, int w, int h, bool laterClearDepth)
    {
        var area = laterClearDepth ? FramePlanner.ScreenRect(pass, w, h) : null;
        if (area is { } r && (r.width <= 0 || r.height <= 0)) return;
        Rlgl.ColorMask(false, false, false, false);
        if (area is { } a) Raylib.BeginScissorMode((int)a.x, (int)a.y, (int)a.width, (int)a.height);
        Rlgl.ClearScreenBuffers();
        if (area != null) Raylib.EndScissorMode();
        Rlgl.ColorMask(true, true, true, true);
    }

    // The sky is drawn after the opaque surfaces, at the far end of the depth range, so only the pixels they
    // left empty are shaded; a surface exactly at the far plane would lose to it, which nothing in view is.
    void DrawSkyBehind(CameraPass pass, int w, int h, Matrix4x4 screenProjection, Matrix4x4 screenModelView)
    {
        var cam = pass.camera;
        Rlgl.DrawRenderBatchActive();
        var camProjection = Rlgl.GetMatrixProjection();
        var camModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(screenProjection);
        Rlgl.SetMatrixModelView(screenModelView);
        Rlgl.DisableDepthMask();
        bool opaque = RenderSettings.skyTopColor.a >= 1 && RenderSettings.skyHorizonColor.a >= 1;
        if (opaque) Rlgl.DisableColorBlend();
        if (cam.orthographic || Graphics.quality == GraphicsQuality.Low)
        {
            Raylib.BeginShaderMode(FlatSkyShader());
            GradientSky(cam, w, h);
            Raylib.EndShaderMode(); // draws the batch
        }
        else
        {
            bool clouds = Graphics.quality == GraphicsQuality.High;
            var sky = Sky(clouds);
            Raylib.BeginShaderMode(sky.shader);
            Rlgl.SetTexture(CloudTexture().Id);
            DrawSkyGrid(sky, pass, w, h);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Raylib.EndShaderMode();
        }
        if (opaque) Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(camProjection);
        Rlgl.SetMatrixModelView(camModelView);
    }

    // Vertex colours only: the gradient sky.
    const string FlatSkyFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = fragColor * colDiffuse; }
        """;

    // The sky of a perspective view: a grid over the screen whose corners carry the colour the sky has in their
    // direction (the gradient from the horizon to the top colour, the sun's glow, the fog's colour along the
    // horizon, where the far land melts into it) and where the cloud layer falls; each pixel only looks up the
    // clouds and the sun's disc.
    const string SkyFragmentShader = """
        in vec2 fragTexCoord;            // where the cloud layer is seen
        in vec4 fragColor;               // the sky's colour; alpha: how much cloud may show here
        uniform sampler2D texture0;      // the cloud noise (several octaves in red)
        uniform vec3 cloudColor;
        uniform vec2 cloudEdge;          // noise values where cover starts and where it is full
        uniform vec3 sunDisc;            // centre in window pixels (origin bottom left), radius in pixels
        uniform vec3 sunDiscColor;
        out vec4 finalColor;
        void main()
        {
            vec3 c = fragColor.rgb;
        #if CLOUDS
            float n = texture(texture0, fragTexCoord).r;
            float cover = smoothstep(cloudEdge.x, cloudEdge.y, n) * fragColor.a;
            c = mix(c, cloudColor * (0.78 + 0.3 * n), cover * 0.92);
        #else
            float cover = 0.0;
        #endif
            float disc = clamp(sunDisc.z - length(gl_FragCoord.xy - sunDisc.xy), 0.0, 1.0) * (1.0 - cover);
            c = mix(c, sunDiscColor, disc);
            finalColor = vec4(c, 1.0);
        }
        """;

    RShader? flatSkyShader;
    sealed class SkyShader
    {
        public RShader shader;
        public int locCloudColor, locCloudEdge, locSunDisc, locSunDiscColor;
    }
    readonly SkyShader?[] skyShaders = new SkyShader?[2];
    RTexture? cloudTexture;

    RShader FlatSkyShader()
    {
        if (flatSkyShader is { } ready) return ready;
        var sh = Raylib.LoadShaderFromMemory(null, FlatSkyFragmentShader);
        if (!Raylib.IsShaderValid(sh)) Debug.LogError("The sky shader failed to compile; drawing with raylib's default shader");
        flatSkyShader = sh;
        return sh;
    }

    SkyShader Sky(bool clouds)
    {
        if (skyShaders[clouds ? 1 : 0] is { } ready) return ready;
        var sh = Raylib.LoadShaderFromMemory(null, $"#version 330\n#define CLOUDS {(clouds ? 1 : 0)}\n" + SkyFragmentShader);
        if (!Raylib.IsShaderValid(sh)) Debug.LogError("The sky shader failed to compile; drawing with raylib's default shader");
        int L(string n) => Raylib.GetShaderLocation(sh, n);
        var s = new SkyShader
        {
            shader = sh,
            locCloudColor = L("cloudColor"), locCloudEdge = L("cloudEdge"), locSunDisc = L("sunDisc"), locSunDiscColor = L("sunDiscColor"),
        };
        skyShaders[clouds ? 1 : 0] = s;
        return s;
    }

    RTexture CloudTexture() => cloudTexture ??= CloudNoise();

    const int SkyColumns = 20, SkyRows = 24;
    readonly RColor[] skyColors = new RColor[(SkyColumns + 1) * (SkyRows + 1)];
    readonly Vector2[] skyUv = new Vector2[(SkyColumns + 1) * (SkyRows + 1)];

    void DrawSkyGrid(SkyShader sky, CameraPass pass, int w, int h)
    {
        var cam = pass.camera;
        var t = cam.transform;
        float tanHalf = MathF.Tan(Mathf.Clamp(cam.fieldOfView, 0.01f, 179f) * Mathf.Deg2Rad / 2);
        float aspect = (float)Math.Max(1, w) / Math.Max(1, h);
        Vector3 forward = t.forward, right = t.right * (tanHalf * aspect), up = t.up * tanHalf;
        var top = Rgb(RenderSettings.skyTopColor); var horizon = Rgb(RenderSettings.skyHorizonColor);
        var fog = Rgb(RenderSettings.fogColor);
        float fogBlend = pass.fog ? 1f : 0f;
        var sun = Light.Sun;
        float size = sun != null ? RenderSettings.sunSize : 0;
        var toSun = sun != null ? -sun.direction.Normalized() : Vector3.UnitY;
        var sunCol = sun != null ? Rgb(sun.color) : Vector3.Zero;
        float glow = size > 0 ? 1f : 0.35f;
        float cover = RenderSettings.cloudCover;
        // the clouds drift with the wall clock: how they look never feeds back into play
        float drift = (float)(Raylib.GetTime() % 10000.0);
        var driftUv = new Vector2(drift * 0.0032f, drift * 0.0011f);

        for (int j = 0; j <= SkyRows; j++)
            for (int i = 0; i <= SkyColumns; i++)
            {
                float nx = i / (float)SkyColumns * 2 - 1, ny = 1 - j / (float)SkyRows * 2;
                var dir = Vector3.Normalize(forward + nx * right + ny * up);
                float y = dir.Y;
                float upness = Mathf.Clamp01(y * 1.25f);
                var c = Vector3.Lerp(horizon, top, upness * (2 - upness));
                float sd = MathF.Max(Vector3.Dot(dir, toSun), 0);
                float s2 = sd * sd, s4 = s2 * s2, s8 = s4 * s4;
                c += sunCol * ((s8 * 0.16f + s8 * s8 * s8 * 0.22f) * glow);
                c = Vector3.Lerp(c, fog, fogBlend * (1 - Smooth(-0.02f, 0.2f, y)));
                float mask = Smooth(0f, 0.22f, y);
                float k = 0.16f / (MathF.Max(y, 0) + 0.12f);
                int at = j * (SkyColumns + 1) + i;
                skyColors[at] = new RColor(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(mask));
                skyUv[at] = new Vector2(dir.X * k, dir.Z * k) + driftUv;
            }

        var cloud = Vector3.Lerp(horizon, Vector3.One, 0.5f) + sunCol * 0.06f * glow;
        Raylib.SetShaderValue(sky.shader, sky.locCloudColor, cloud, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky.shader, sky.locCloudEdge, new Vector2(1f - cover, 1.25f - cover * 0.7f), ShaderUniformDataType.Vec2);
        // the disc where the sun is on screen (none behind the camera)
        var disc = new Vector3(-1e4f, -1e4f, 0);
        float fz = Vector3.Dot(toSun, forward);
        if (size > 0 && fz > 0.01f)
        {
            float px = Vector3.Dot(toSun, t.right) / (fz * tanHalf * aspect), py = Vector3.Dot(toSun, t.up) / (fz * tanHalf);
            float radius = MathF.Tan(size * 0.5f * Mathf.Deg2Rad) / tanHalf * h * 0.5f;
            disc = new Vector3((px * 0.5f + 0.5f) * w, (py * 0.5f + 0.5f) * h, MathF.Max(1.5f, radius));
        }
        Raylib.SetShaderValue(sky.shader, sky.locSunDisc, disc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky.shader, sky.locSunDiscColor, Vector3.Min(sunCol * 1.35f + new Vector3(0.25f), Vector3.One), ShaderUniformDataType.Vec3);

        for (int j = 0; j < SkyRows; j++)
        {
            Rlgl.CheckRenderBatchLimit(4 * SkyColumns);
            Rlgl.Begin(DrawMode.Quads);
            float y0 = j * (float)h / SkyRows, y1 = (j + 1) * (float)h / SkyRows;
            for (int i = 0; i < SkyColumns; i++)
            {
                float x0 = i * (float)w / SkyColumns, x1 = (i + 1) * (float)w / SkyColumns;
                SkyVertex(j * (SkyColumns + 1) + i, x0, y0);
                SkyVertex((j + 1) * (SkyColumns + 1) + i, x0, y1);
                SkyVertex((j + 1) * (SkyColumns + 1) + i + 1, x1, y1);
                SkyVertex(j * (SkyColumns + 1) + i + 1, x1, y0);
            }
            Rlgl.End();
        }
    }

    void SkyVertex(int at, float x, float y)
    {
        var c = skyColors[at]; var uv = skyUv[at];
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(x, y, -1);
    }

    static float Smooth(float a, float b, float x) { float k = Mathf.Clamp01((x - a) / (b - a)); return k * k * (3 - 2 * k); }

    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    /// <summary>A small repeating picture of smooth noise (two octaves, red and green), made here from a fixed seed.</summary>
    static RTexture CloudNoise()
    {
        const int size = 128;
        var pixels = new byte[size * size * 4];
        var rng = new Random(4417);
        float[] Lattice(int cells) { var g = new float[cells * cells]; for (int i = 0; i < g.Length; i++) g[i] = (float)rng.NextDouble(); return g; }
        static float Smooth(float t) => t * t * (3 - 2 * t);
        float Sample(float[] g, int cells, float x, float y)
        {
            float fx = x * cells / size, fy = y * cells / size;
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
            float G(int i, int j) => g[((j % cells + cells) % cells) * cells + (i % cells + cells) % cells];
            float a = G(x0, y0) + (G(x0 + 1, y0) - G(x0, y0)) * tx;
            float b = G(x0, y0 + 1) + (G(x0 + 1, y0 + 1) - G(x0, y0 + 1)) * tx;
            return a + (b - a) * ty;
        }
        var octaves = new[] { (cells: 4, w: 0.5f), (cells: 8, w: 0.27f), (cells: 16, w: 0.15f), (cells: 32, w: 0.08f) };
        var red = octaves.Select(o => Lattice(o.cells)).ToArray();
        var green = octaves.Select(o => Lattice(o.cells)).ToArray();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0;
                for (int o = 0; o < octaves.Length; o++)
                {
                    r += Sample(red[o], octaves[o].cells, x, y) * octaves[o].w;
                    g += Sample(green[o], octaves[o].cells, x, y) * octaves[o].w;
                }
                int k = (y * size + x) * 4;
                pixels[k] = Byte(r); pixels[k + 1] = Byte(g); pixels[k + 2] = 0; pixels[k + 3] = 255;
            }
        RTexture tex;
        fixed (byte* p = pixels)
        {
            var img = new RImage { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    // The cheap sky (orthographic views, the low graphics level): the top colour high up, blending down to the horizon colour at the horizon line, which follows the camera's pitch.
    static void GradientSky(Camera cam, int w, int h)
    {
        var top = ToR(RenderSettings.skyTopColor);
        var horizon = ToR(RenderSettings.skyHorizonColor);
        if (cam.orthographic) { FarQuad(0, 0, w, h, top, horizon); return; }
        var f = cam.transform.forward;
        float pitch = MathF.Asin(Mathf.Clamp(f.Y, -1, 1));
        float tanHalf = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2);
        float ScreenY(float elevation)
        {
            float a = elevation - pitch;
            if (a >= MathF.PI / 2 - 0.01f) return -1e5f;
            if (a <= -MathF.PI / 2 + 0.01f) return 1e5f;
            return h / 2f - MathF.Tan(a) / tanHalf * h / 2f;
        }
        float yHorizon = ScreenY(0), yTop = ScreenY(55 * Mathf.Deg2Rad);
        int yt = (int)Mathf.Clamp(yTop, -h * 4, h * 4), yh = (int)Mathf.Clamp(yHorizon, -h * 4, h * 4);
        if (yt > 0) FarQuad(0, 0, w, Math.Min(yt, h), top, top);
        if (yh > yt && yh > 0 && yt < h)
        {
            // Draw only the visible slice of the gradient, with its colours interpolated at the cut.
            int y0 = Math.Max(yt, 0), y1 = Math.Min(yh, h);
            float t0 = (y0 - yt) / (float)(yh - yt), t1 = (y1 - yt) / (float)(yh - yt);
            var c0 = Color.Lerp(RenderSettings.skyTopColor, RenderSettings.skyHorizonColor, t0);
            var c1 = Color.Lerp(RenderSettings.skyTopColor, RenderSettings.skyHorizonColor, t1);
            FarQuad(0, y0, w, y1 - y0, ToR(c0), ToR(c1));
        }
        // Below the horizon the clear colour (the horizon colour) already shows.
    }

    /// <summary>A screen rectangle with a vertical gradient, at depth 1 (z -1 in the screen's 0..1 projection).</summary>
    static void FarQuad(int x, int y, int w, int h, RColor top, RColor bottom)
    {
        if (w <= 0 || h <= 0) return;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x, y, -1);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x, y + h, -1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x + w, y + h, -1);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x + w, y, -1);
        Rlgl.End();
    }

    // The camera's light and fog, set on each shader variant when it is first used in a pass.
    int cameraStamp, fogModeNow, shadowsNow, pointLightsNow;
    bool shadowReady;
    Vector3 camViewPos, camLightDir, camLightColor, camAmbient, camFogColor;
    float camFogDensity, camFogStart, camFogEnd;
    Matrix4x4 camLightVP;
    Vector2 camShadowOffset, camShadowSpread;
    readonly Vector4[] camPointPos = new Vector4[4];
    readonly Vector3[] camPointColor = new Vector3[4];

    void BeginCameraUniforms(CameraPass pass)
    {
        cameraStamp++;
        var sun = Light.Sun;
        camLightDir = sun != null ? sun.direction.Normalized() : new Vector3(0, -1, 0);
        camLightColor = sun != null ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity : Vector3.Zero;
        var amb = RenderSettings.ambientLight;
        camAmbient = new Vector3(amb.r, amb.g, amb.b);
        var fc = RenderSettings.fogColor;
        camFogColor = new Vector3(fc.r, fc.g, fc.b);
        camViewPos = pass.position;
        camFogDensity = pass.fogDensity; camFogStart = pass.fogStart; camFogEnd = pass.fogEnd;
        fogModeNow = !pass.fog ? 0 : pass.fogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        shadowsNow = 0;
        if (pass.shadowed && shadowReady && lastPlan is { } plan)
        {
            shadowsNow = plan.soft ? 2 : 1;
            camLightVP = Matrix4x4.Transpose(plan.viewProjection);
            // along the normal by a texel and a half; the depth a little nearer the sun than the surface
            camShadowOffset = new Vector2(plan.texelSize * 1.5f, (plan.texelSize * 0.5f + 0.03f) / MathF.Max(1f, plan.depthRange));
            float spread = 1.1f / Math.Max(1, plan.mapSize);
            camShadowSpread = new Vector2(spread, spread * 0.6f);
        }
        int n = pass.pointLights.Count;
        pointLightsNow = n == 0 ? 0 : n <= 2 ? 2 : 4;
        for (int i = 0; i < 4; i++)
        {
            if (i < n)
            {
                var l = pass.pointLights[i];
                var p = l.transform.position;
                camPointPos[i] = new Vector4(p, 1f / (l.range * l.range));
                camPointColor[i] = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            }
            else { camPointPos[i] = new Vector4(0, -1e5f, 0, 1); camPointColor[i] = Vector3.Zero; }
        }
    }

    void SetCameraUniforms(SceneShader s)
    {
        s.cameraStamp = cameraStamp;
        var shader = s.shader;
        Raylib.SetShaderValue(shader, s.locLightDir, camLightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, s.locLightColor, camLightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, s.locAmbient, camAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, s.locViewPos, camViewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, s.locFogColor, camFogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, s.locFogDensity, camFogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, s.locFogStart, camFogStart, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, s.locFogEnd, camFogEnd, ShaderUniformDataType.Float);
        if (s.shadows > 0)
        {
            Raylib.SetShaderValueMatrix(shader, s.locLightVP, camLightVP);
            Raylib.SetShaderValue(shader, s.locShadowOffset, camShadowOffset, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, s.locShadowSpread, camShadowSpread, ShaderUniformDataType.Vec2);
        }
        if (s.pointLights > 0)
        {
            Raylib.SetShaderValueV(shader, s.locPointPos, camPointPos, ShaderUniformDataType.Vec4, s.pointLights);
            Raylib.SetShaderValueV(shader, s.locPointColor, camPointColor, ShaderUniformDataType.Vec3, s.pointLights);
        }
    }

    void DrawRenderer(MeshRenderer r, Matrix4x4 world, bool opaque)
    {
        var gm = Upload(r.mesh!);
        if (gm == null) return;
        var mat = r.sharedMaterial;
        var s = ShaderFor(mat.texture != null, mat.unlit, mat.ignoreFog ? 0 : fogModeNow, gm.flat, shadowsNow, pointLightsNow);
        if (s.cameraStamp != cameraStamp) SetCameraUniforms(s);
        var e = mat.emission;
        Raylib.SetShaderValue(s.shader, s.locEmission, new Vector3(e.r, e.g, e.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.shader, s.locOpaque, opaque ? 1 : 0, ShaderUniformDataType.Int);
        material.Shader = s.shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToR(mat.color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.texture != null ? Textures.Get(mat.texture) : whiteTexture;
        material.Maps[(int)MaterialMapIndex.Normal].Texture = s.shadows > 0 ? shadowMaps.Texture : default;
        Raylib.DrawMesh(gm.mesh, material, Matrix4x4.Transpose(world));
    }

    /// <summary>The GPU copy of a caster's mesh for the shadow pass.</summary>
    internal RMesh? CasterMesh(Mesh m) => Upload(m)?.mesh;

    GpuMesh? Upload(Mesh m)
    {
        if (meshes.TryGetValue(m, out var gm))
        {
            gm.lastUsed = frame;
            if (gm.version == m.version) return gm;
            Raylib.UnloadMesh(gm.mesh);
            meshes.Remove(m);
        }
        if (!m.IsValid(out var problem)) { Debug.LogWarning($"Mesh {m.name} not drawn: {problem}"); return null; }
        var rm = BuildRaylibMesh(m);
        Raylib.UploadMesh(ref rm, false);
        FreeCpuArrays(ref rm);
        gm = new GpuMesh { mesh = rm, version = m.version, lastUsed = frame, flat = FlatShaded(m) };
        meshes[m] = gm;
        return gm;
    }

    /// <summary>Whether every triangle's three corners carry the same normal.</summary>
    internal static bool FlatShaded(Mesh m)
    {
        var n = m.normals; var tris = m.triangles;
        Vector3 N(int i) => i < n.Length ? n[i] : Vector3.UnitY;
        for (int k = 0; k + 2 < tris.Length; k += 3)
        {
            var a = N(tris[k]);
            if (N(tris[k + 1]) != a || N(tris[k + 2]) != a) return false;
        }
        return true;
    }

    /// <summary>
    /// The raylib mesh the renderer sends for <paramref name="m"/>, not yet uploaded (the bench's bare draw sends the
    /// same). Raylib indexes with 16 bits: bigger meshes (a whole merged map) are sent as plain triangle lists.
    /// </summary>
    public static RMesh BuildRaylibMesh(Mesh m)
    {
        var v = m.vertices; var n = m.normals; var c = m.colors; var uv = m.uv; var tris = m.triangles;
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : tris.Length;
        var rm = new RMesh { VertexCount = count, TriangleCount = tris.Length / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (int k = 0; k < count; k++)
        {
            int i = indexed ? k : tris[k];
            var p = v[i];
            rm.Vertices[k * 3] = p.X; rm.Vertices[k * 3 + 1] = p.Y; rm.Vertices[k * 3 + 2] = p.Z;
            var nn = i < n.Length ? n[i] : Vector3.UnitY;
            rm.Normals[k * 3] = nn.X; rm.Normals[k * 3 + 1] = nn.Y; rm.Normals[k * 3 + 2] = nn.Z;
            var t = uv != null ? uv[i] : Vector2.Zero;
            rm.TexCoords[k * 2] = t.X; rm.TexCoords[k * 2 + 1] = t.Y;
            var col = c != null ? c[i] : Color.white;
            rm.Colors[k * 4] = Byte(col.r); rm.Colors[k * 4 + 1] = Byte(col.g); rm.Colors[k * 4 + 2] = Byte(col.b); rm.Colors[k * 4 + 3] = Byte(col.a);
        }
        if (indexed)
        {
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (int k = 0; k < tris.Length; k++) rm.Indices[k] = (ushort)tris[k];
        }
        return rm;
    }

    // The GPU holds the data after the upload. The index array stays: raylib draws indexed only while it is set.
    static void FreeCpuArrays(ref RMesh rm)
    {
        Raylib.MemFree(rm.Vertices); rm.Vertices = null;
        Raylib.MemFree(rm.Normals); rm.Normals = null;
        Raylib.MemFree(rm.TexCoords); rm.TexCoords = null;
        Raylib.MemFree(rm.Colors); rm.Colors = null;
    }

    /// <summary>Frees the GPU copies of meshes and textures not drawn in the last <paramref name="framesUnused"/> frames (0: this frame).</summary>
    void Evict(int framesUnused)
    {
        int usedBefore = frame - framesUnused;
        List<Mesh>? drop = null;
        foreach (var (m, gm) in meshes) if (gm.lastUsed < usedBefore) (drop ??= new()).Add(m);
        if (drop != null)
            foreach (var m in drop) { Raylib.UnloadMesh(meshes[m].mesh); meshes.Remove(m); }
        Textures.Evict(framesUnused);
    }

    static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
    internal static RColor ToR(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var gm in meshes.Values) Raylib.UnloadMesh(gm.mesh);
        meshes.Clear();
        Textures.Dispose();
        material.Shader = default;
        foreach (var sh in shaders) if (sh != null) Raylib.UnloadShader(sh.shader);
        material.Maps[(int)MaterialMapIndex.Normal].Texture = default;
        if (flatSkyShader is { } flat) Raylib.UnloadShader(flat);
        foreach (var sky in skyShaders) if (sky != null) Raylib.UnloadShader(sky.shader);
        if (cloudTexture is { } clouds) Raylib.UnloadTexture(clouds);
        shadowMaps.Dispose();
    }
}

/// <summary>GPU copies of <see cref="Texture2D"/> pictures, re-uploaded when a picture's version changes.</summary>
public sealed unsafe class RaylibTextures : IDisposable
{
    sealed class Entry { public RTexture tex; public int version; public int lastUsed; }
    readonly Dictionary<Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>The GPU texture for a picture, uploading it first when needed.</summary>
    public RTexture Get(Texture2D t)
    {
        if (entries.TryGetValue(t, out var e))
        {
            e.lastUsed = Time.frameCount;
            if (e.version == t.version) return e.tex;
            if (e.tex.Width == t.width && e.tex.Height == t.height && !t.tiled)
            {
                fixed (byte* p = t.pixels) Raylib.UpdateTexture(e.tex, p);
                e.version = t.version;
                return e.tex;
            }
            Raylib.UnloadTexture(e.tex);
            entries.Remove(t);
        }
        RTexture tex;
        fixed (byte* p = t.pixels)
        {
            var img = new RImage { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (t.tiled)
        {
            Raylib.GenTextureMipmaps(ref tex);
            // with mipmaps this picks the nearest level and filters within it: no shimmer, half the reads of trilinear
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        entries[t] = new Entry { tex = tex, version = t.version, lastUsed = Time.frameCount };
        return tex;
    }

    public int Count => entries.Count;

    /// <summary>Frees textures not used in the last <paramref name="framesUnused"/> frames (0: this frame).</summary>
    public void Evict(int framesUnused)
    {
        int usedBefore = Time.frameCount - framesUnused;
        foreach (var t in entries.Where(kv => kv.Value.lastUsed < usedBefore).Select(kv => kv.Key).ToList())
        {
            Raylib.UnloadTexture(entries[t].tex);
            entries.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.tex);
        entries.Clear();
    }
}

/// <summary>The OnGUI surface in a window: text in raylib's default font.</summary>
public sealed class RaylibGui : IGui
{
    public int ScreenWidth => Screen.width;
    public int ScreenHeight => Screen.height;
    public void Label(float x, float y, float fontSize, Color color, string text)
        => Raylib.DrawText(text, (int)x, (int)y, Math.Max(1, (int)fontSize), RaylibRenderBackend.ToR(color));
}
