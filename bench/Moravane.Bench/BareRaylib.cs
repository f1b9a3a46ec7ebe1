// The drawing library on its own: a map's merged meshes, as the map builder makes them, drawn with plain
// raylib calls along the path the game's own camera takes in the windowed figure, no game logic and no engine frame.
// Runs in a child process (a window of its own, under Xvfb when there is no display).
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Moravane.Bench;

public static unsafe class BareRaylib
{
    public const string Option = "--bare-draw";
    const int Width = 1280, Height = 720;
    // the same counts as the game's windowed figure: 360 frames, the first 60 not timed
    const int Frames = 360, SettleFrames = 60;

    /// <summary>The child process: builds <paramref name="map"/> through the game, then draws only its meshes. Returns the exit code.</summary>
    public static int Run(string map, string? screenshot = null)
    {
        Debug.EchoToConsole = false;
        var data = Path.Combine(Path.GetTempPath(), "moravane-bench-bare-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The level as the game opens it, run headless for as many frames as the windowed figure runs; the
            // camera's path is recorded frame by frame and replayed, so the bare draw sees what the game's camera saw.
            var host = new HeadlessHost(Width, Height);
            host.Boot(() => GameBoot.Configure(new BootOptions { DataDir = data }), map);
            var inst = MapInstance.Current ?? throw new InvalidOperationException($"{map} built no map");
            var parts = inst.renderers.Where(r => r.mesh != null && r.mesh.vertexCount > 0)
                .Select(r => (mesh: r.mesh!, world: r.transform.localToWorldMatrix, material: r.sharedMaterial)).ToList();
            int layer = inst.renderers.Count > 0 ? inst.renderers[0].gameObject.layer : 0;
            var path = new Camera3D[Frames];
            Camera? cam = null;
            for (int f = 0; f < Frames; f++)
            {
                host.Frame();
                cam = FramePlanner.OrderedCameras().FirstOrDefault(c => !c.orthographic && c.SeesLayer(layer))
                    ?? throw new InvalidOperationException("no camera sees the map");
                var t = cam.transform;
                path[f] = new Camera3D(t.position, t.position + t.forward, t.up, cam.fieldOfView, CameraProjection.Perspective);
            }
            string where = string.Create(CultureInfo.InvariantCulture,
                $"camera {cam!.gameObject.name} from y {path[SettleFrames].Position.Y:0.0} to {path[Frames - 1].Position.Y:0.0}");
            var sky = RenderSettings.skyHorizonColor;
            int triangles = parts.Sum(p => p.mesh.triangles.Length / 3);
            Engine.Reset();
            Moravane.Platform.Core.Debug.EchoToConsole = false; // each fresh engine starts echoing

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(Width, Height, "Moravane bare draw");
            if (!Raylib.IsWindowReady()) { Console.WriteLine("The window could not be opened"); return 1; }
            Raylib.SetTargetFPS(0);
            var material = Raylib.LoadMaterialDefault();
            var gpu = parts.Select(p => (mesh: Upload(p.mesh), world: Matrix4x4.Transpose(p.world), p.material)).ToList();
            var clear = new RColor(Byte(sky.r), Byte(sky.g), Byte(sky.b), (byte)255);
            var clock = new Stopwatch();
            int frame = 0;
            for (; frame < Frames && !Raylib.WindowShouldClose(); frame++)
            {
                if (frame == SettleFrames) clock.Start();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(clear);
                Raylib.BeginMode3D(path[frame]);
                foreach (var (mesh, world, mat) in gpu)
                {
                    if (mat.transparent) continue;
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = ToR(mat.color);
                    Raylib.DrawMesh(mesh, material, world);
                }
                Raylib.BeginBlendMode(BlendMode.Alpha);
                foreach (var (mesh, world, mat) in gpu)
                {
                    if (!mat.transparent) continue;
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = ToR(mat.color);
                    Raylib.DrawMesh(mesh, material, world);
                }
                Raylib.EndBlendMode();
                Raylib.EndMode3D();
                if (screenshot != null && frame == Frames - 1)
                {
                    Rlgl.DrawRenderBatchActive();
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, Path.GetFullPath(screenshot));
                    Raylib.UnloadImage(img);
                }
                Raylib.EndDrawing();
            }
            clock.Stop();
            int timed = frame - SettleFrames;
            if (timed > 0)
            {
                double ms = clock.Elapsed.TotalMilliseconds / timed;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"Bare frame time {ms:0.###} ms over {timed} frames ({parts.Count} meshes, {triangles} triangles, {where})"));
            }
            foreach (var g in gpu) Raylib.UnloadMesh(g.mesh);
            Raylib.CloseWindow();
            return 0;
        }
        finally { try { Directory.Delete(data, true); } catch { } }
    }

    // The mesh as the game's renderer sends it, uploaded as it is.
    static RMesh Upload(Moravane.Platform.Render.Mesh m)
    {
        var rm = RaylibRenderBackend.BuildRaylibMesh(m);
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
    static RColor ToR(Moravane.Platform.Core.Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
}
