// A small lit scene for checking the renderer by eye (--render-demo): floor, boxes, shapes, fog, sky, a weapon camera.
using System.Numerics;

namespace Moravane.Platform.Host;

/// <summary>
/// Builds a scene in code alone, with no asset files named, so that lighting, shadows, fog,
/// transparency, emission and layered cameras can be judged in one view. Register only stores the
/// builder under Name; Build runs when the scene manager invokes that callback, and fills the scene
/// with new objects. After that the two nested behaviours do the per-frame work: one turns a box,
/// the other prints the frame number and screen size. The view looks along negative Z, so larger
/// negative Z values lie further from the camera.
/// </summary>
public static class RenderDemoScene
{
    public const string Name = "RenderDemo";

    public static void Register() => SceneManager.Register(Name, _ => Build());

    sealed class Spin : Behaviour
    {
        public float degreesPerSecond = 30f;
        /// <summary>
        /// Scaling by the frame's duration keeps the speed independent of frame rate: at 30 degrees
        /// a second a full turn takes 12 seconds.
        /// </summary>
        protected internal override void Update() => transform.Rotate(new Vector3(0, degreesPerSecond * Time.deltaTime, 0));
    }

    sealed class FrameReadout : Behaviour
    {
        protected internal override void OnGUI(IGui gui)
            => gui.Label(12, 10, 20, Color.white, $"Render check  frame {Time.frameCount}  {gui.ScreenWidth}x{gui.ScreenHeight}");
    }

    static void Build()
    {
        RenderSettings.ambientLight = new Color(0.36f, 0.38f, 0.44f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogDensity = 0.018f;
        RenderSettings.skyTopColor = new Color(0.22f, 0.42f, 0.78f);
        RenderSettings.skyHorizonColor = new Color(0.75f, 0.82f, 0.90f);
        // Fog takes the horizon's colour so that distant geometry fades into the sky; set this
        // after skyHorizonColor, whose value it copies.
        RenderSettings.fogColor = RenderSettings.skyHorizonColor;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Rotation.Euler(-50, 35, 0);
        sun.color = new Color(1f, 0.96f, 0.88f);
        sun.intensity = 1.0f;
        sun.shadows = true;

        // The static map: one merged mesh with vertex colours.
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (Mesh.Plane(160, 160), Matrix4x4.Identity, new Color(0.45f, 0.52f, 0.38f)),
        };
        var box = Mesh.Box(Vector3.One);
        for (int i = 0; i < 24; i++)
        {
            // Boxes alternate sides and recede 5 units a step: i = 0 stands at x = -4, z = -6, and
            // i = 23 at x = 4, z = -121.
            float z = -6 - i * 5f, x = (i % 2 == 0 ? -4f : 4f);
            var size = new Vector3(2, 1 + (i % 3), 2);
            // Scale comes first, since the reverse order would scale the offset too. Lifting by
            // half the height puts each base at y = 0: i = 5 is 3 high, so its centre is at 1.5.
            var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(x, size.Y / 2, z);
            parts.Add((box, m, Color.FromHex(i % 3 == 0 ? 0xB5651Du : i % 3 == 1 ? 0x8A8F99u : 0xC9B27Cu)));
        }
        parts.Add((Mesh.Ramp(new Vector3(3, 1.5f, 4)), Matrix4x4.CreateTranslation(0, 0.75f, -12), new Color(0.6f, 0.6f, 0.65f)));
        var map = new GameObject("Map") { isStatic = true };
        MeshRenderer.Attach(map, Mesh.Combine(parts, "DemoMap"), Color.white);

        var sphere = new GameObject("Sphere");
        sphere.transform.position = new Vector3(-1.5f, 1, -7);
        MeshRenderer.Attach(sphere, Mesh.Sphere(0.8f), new Color(0.85f, 0.2f, 0.2f));
        var capsule = new GameObject("Capsule");
        capsule.transform.position = new Vector3(1.5f, 1, -7);
        MeshRenderer.Attach(capsule, Mesh.Capsule(0.4f, 2f), new Color(0.2f, 0.45f, 0.85f));
        var cyl = new GameObject("Cylinder");
        cyl.transform.position = new Vector3(0, 0.5f, -9);
        MeshRenderer.Attach(cyl, Mesh.Cylinder(0.5f, 1f), new Color(0.9f, 0.8f, 0.2f)).material!.emission = new Color(0.15f, 0.1f, 0f);
        var spinner = new GameObject("Spinner");
        spinner.transform.position = new Vector3(0, 2.6f, -9);
        MeshRenderer.Attach(spinner, Mesh.Box(0.8f, 0.8f, 0.8f), new Color(0.3f, 0.8f, 0.4f));
        spinner.AddComponent<Spin>();
        // a warm lamp beside the shapes and a cold one further down the row
        foreach (var (at, colour) in new[] { (new Vector3(-3f, 1.2f, -8), new Color(1f, 0.62f, 0.25f)), (new Vector3(3f, 0.8f, -16), new Color(0.35f, 0.6f, 1f)) })
        {
            var lamp = new GameObject("Lamp");
            lamp.transform.position = at;
            var l = lamp.AddComponent<Light>();
            l.type = LightType.Point;
            l.color = colour;
            l.intensity = 1.6f;
            // The lamps stand just over 10 units apart, so with a range of 5 their lit areas do
            // not overlap.
            l.range = 5f;
        }
        var glass = new GameObject("Glass");
        glass.transform.position = new Vector3(0, 1.2f, -5);
        // The pane at z = -5 stands between the camera and the shapes, so its 0.35 alpha must
        // blend over them.
        MeshRenderer.Attach(glass, Mesh.Box(3f, 2.4f, 0.1f), new Color(0.5f, 0.8f, 1f, 0.35f)).material!.transparent = true;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 2.2f, 2);
        camGo.transform.rotation = Rotation.Euler(-8, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.farClipPlane = 300;
        camGo.AddComponent<FrameReadout>();

        // A weapon camera drawing a "gun" over the world, clearing depth only.
        var gunCamGo = new GameObject("Weapon Camera");
        // Keeping the local pose at zero makes this camera share the main camera's position and
        // rotation.
        gunCamGo.transform.SetParent(camGo.transform, false);
        var gunCam = gunCamGo.AddComponent<Camera>();
        gunCam.depth = 1; gunCam.clearFlags = CameraClearFlags.DepthOnly; gunCam.nearClipPlane = 0.01f;
        gunCam.cullingMask = 1 << 30;
        // The two masks are complements: layer 30 belongs to the weapon camera alone. Without this
        // line the main camera would draw the gun as well.
        cam.cullingMask = ~(1 << 30);
        var gun = new GameObject("Gun") { layer = 30 };
        gun.transform.SetParent(camGo.transform, false);
        // The gun spans 0.25 to 0.95 units ahead of the camera, beyond the 0.01 near plane.
        gun.transform.localPosition = new Vector3(0.35f, -0.3f, -0.6f);
        MeshRenderer.Attach(gun, Mesh.Box(0.12f, 0.16f, 0.7f), new Color(0.15f, 0.15f, 0.17f));
    }
}
