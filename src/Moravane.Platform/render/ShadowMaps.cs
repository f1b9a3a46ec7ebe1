// The sun's shadow maps in the window: depth drawn from the sun into textures the scene shader compares against.
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace Moravane.Platform.Render;

/// <summary>
/// Two depth targets of one size: the still map (the level's fixed geometry, drawn again only when it changes)
/// and the moving map (a copy of the still one with the soldiers drawn over it, every frame or every few).
/// Casters are drawn with their front faces culled, so a lit face is compared against the far side of its
/// own solid and does not shadow itself.
/// </summary>
internal sealed unsafe class ShadowMaps : IDisposable
{
    const string DepthVertexShader = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    const string DepthFragmentShader = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    sealed class Target { public uint fbo; public uint depth; }

    Target? still, moving;
    int size;
    bool filtered;
    int stillSignature;
    bool stillDrawn, movingDrawn, failed;
    RShader depthShader;
    RMaterial depthMaterial;
    bool shaderLoaded;

    /// <summary>The map the scene shader samples this frame.</summary>
    public RTexture Texture { get; private set; }

    /// <summary>Draws what the plan asks for; false when there is no usable shadow map.</summary>
    public bool Render(ShadowPlan plan, RaylibRenderBackend backend)
    {
        if (failed) return false;
        if (!Ensure(plan.mapSize, plan.soft)) return false;
        bool redrawStill = !stillDrawn || plan.stillSignature != stillSignature;
        if (redrawStill)
        {
            Draw(still!, plan, plan.stillCasters, plan.stillMatrices, backend, clear: true);
            stillSignature = plan.stillSignature;
            stillDrawn = true;
        }
        if (plan.movingCasters.Count == 0) { Texture = TextureOf(still!); movingDrawn = false; return true; }
        if (redrawStill || plan.redrawMoving || !movingDrawn)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(GlReadFramebuffer, still!.fbo);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, moving!.fbo);
            BlitFramebuffer(0, 0, size, size, 0, 0, size, size, GlDepthBufferBit);
            Draw(moving, plan, plan.movingCasters, plan.movingMatrices, backend, clear: false);
            movingDrawn = true;
        }
        Texture = TextureOf(moving!);
        return true;
    }

    RTexture TextureOf(Target t) => new() { Id = t.depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    void Draw(Target t, ShadowPlan plan, List<MeshRenderer> casters, List<Matrix4x4> matrices, RaylibRenderBackend backend, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        // the screen's matrices, put back afterwards as they were
        var screenProjection = Rlgl.GetMatrixProjection();
        var screenModelView = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(t.fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(plan.projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(plan.view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.SetCullFace(0); // front faces
        for (int i = 0; i < casters.Count; i++)
        {
            if (backend.CasterMesh(casters[i].mesh!) is { } mesh)
                Raylib.DrawMesh(mesh, depthMaterial, Matrix4x4.Transpose(matrices[i]));
        }
        Rlgl.SetCullFace(1); // back faces again
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.SetMatrixProjection(screenProjection);
        Rlgl.SetMatrixModelView(screenModelView);
        Rlgl.DisableDepthTest();
    }

    bool Ensure(int wanted, bool filtered)
    {
        if (!shaderLoaded)
        {
            shaderLoaded = true;
            depthShader = Raylib.LoadShaderFromMemory(DepthVertexShader, DepthFragmentShader);
            if (!Raylib.IsShaderValid(depthShader)) { Debug.LogError("The shadow shader failed to compile; no shadows are drawn"); failed = true; return false; }
            depthShader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(depthShader, "mvp");
            depthShader.Locs[(int)ShaderLocationIndex.VertexPosition] = Raylib.GetShaderLocationAttrib(depthShader, "vertexPosition");
            depthMaterial = Raylib.LoadMaterialDefault();
            depthMaterial.Shader = depthShader;
            if (!Gl.Ready) { Debug.LogWarning("The OpenGL library could not be reached for depth comparison; no shadows are drawn"); failed = true; return false; }
        }
        if (still != null && size == wanted && this.filtered == filtered) return true;
        Free();
        size = wanted;
        this.filtered = filtered;
        still = Make(size, filtered);
        moving = Make(size, filtered);
        if (still == null || moving == null) { Free(); failed = true; Debug.LogWarning($"A {wanted} x {wanted} shadow map could not be made; no shadows are drawn"); return false; }
        stillDrawn = movingDrawn = false;
        return true;
    }

    static Target? Make(int size, bool filtered)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (fbo == 0 || depth == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            if (depth != 0) Rlgl.UnloadTexture(depth);
            return null;
        }
        // compared by the sampler; filtered, each tap blends the four texels round it into a smooth edge
        Rlgl.EnableTexture(depth);
        Gl.TexParameteri(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
        Gl.TexParameteri(GlTexture2D, GlTextureCompareFunc, GlLequal);
        Gl.TexParameteri(GlTexture2D, GlTextureMinFilter, filtered ? GlLinear : GlNearest);
        Gl.TexParameteri(GlTexture2D, GlTextureMagFilter, filtered ? GlLinear : GlNearest);
        Rlgl.DisableTexture();
        return new Target { fbo = fbo, depth = depth };
    }

    void Free()
    {
        foreach (var t in new[] { still, moving })
            if (t != null) { Rlgl.UnloadFramebuffer(t.fbo); Rlgl.UnloadTexture(t.depth); }
        still = moving = null;
        stillDrawn = movingDrawn = false;
    }

    public void Dispose()
    {
        Free();
        if (shaderLoaded && !failed) { depthMaterial.Shader = default; Raylib.UnloadShader(depthShader); }
    }

    // raylib's own copy between framebuffers (its C# binding declares it without the rectangles)
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlDepthBufferBit = 0x100;
    const uint GlTexture2D = 0x0DE1, GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D, GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800;
    const int GlCompareRefToTexture = 0x884E, GlLequal = 0x0203, GlLinear = 0x2601, GlNearest = 0x2600;

    /// <summary>The one OpenGL call raylib does not pass on (texture comparison), from the system's GL library.</summary>
    static class Gl
    {
        static readonly delegate* unmanaged<uint, uint, int, void> texParameteri = Find();
        public static bool Ready => texParameteri != null;
        public static void TexParameteri(uint target, uint name, int value) { if (texParameteri != null) texParameteri(target, name, value); }

        static delegate* unmanaged<uint, uint, int, void> Find()
        {
            string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
                : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
                : new[] { "libGL.so.1", "libOpenGL.so.0", "libGL.so" };
            foreach (var n in names)
                if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var f))
                    return (delegate* unmanaged<uint, uint, int, void>)f;
            return null;
        }
    }
}
