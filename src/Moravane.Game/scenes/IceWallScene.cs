// A first icy yard to walk around in: a lit floor, walls and crates, a sky and a free-look camera.
using System.Numerics;
using Moravane.Platform;

namespace Moravane.Game;

/// <summary>
/// Builds the yard in stages. Build is an iterator, so each stage runs only when the caller asks
/// for the next value, and the values rise to 1 once the scene is complete. Light and sky come
/// first, then the walls and crates, gathered in one list and merged into a single mesh, and last
/// the camera and the on-screen text. From then on FreeLookCamera drives the view: Start takes over
/// the angles the camera already has, and Update turns and moves it.
/// </summary>
public sealed class IceWallScene : ISceneBuilder
{
    public string Name => ConstData.IceWall;

    public IEnumerable<float> Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.55f, 0.6f, 0.68f);
        RenderSettings.skyTopColor = Color.FromHex(0x6f9ccc);
        RenderSettings.skyHorizonColor = Color.FromHex(0xdfeaf5);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Exponential;
        RenderSettings.fogColor = Color.FromHex(0xd5e2ee);
        RenderSettings.fogDensity = 0.02f;
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.97f, 0.92f); light.intensity = 1f;
        sun.transform.rotation = Rotation.Euler(-50, 30, 0);
        yield return 0.2f;

        var parts = new List<(Mesh, Matrix4x4, Color)> { (Mesh.Plane(70, 70), Matrix4x4.Identity, Color.FromHex(0xe8f0f7)) };
        var ice = Color.FromHex(0x9fc8e6); var crate = Color.FromHex(0x7b5a3a); var stone = Color.FromHex(0x8a96a3);
        // The point given is the foot of the box: a wall 4 high placed at y 0 is lifted to y 2.
        // The turn is multiplied in before the move, so a box turns about its own centre; the
        // other order would swing it round the yard's origin.
        void Box(Vector3 size, Vector3 at, Color c, float yaw = 0)
            => parts.Add((Mesh.Box(size), Matrix4x4.CreateRotationY(yaw * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(at + new Vector3(0, size.Y / 2, 0)), c));
        // The yard's outer walls.
        Box(new Vector3(60, 4, 1), new Vector3(0, 0, -30), ice);
        Box(new Vector3(60, 4, 1), new Vector3(0, 0, 30), ice);
        Box(new Vector3(1, 4, 60), new Vector3(-30, 0, 0), ice);
        Box(new Vector3(1, 4, 60), new Vector3(30, 0, 0), ice);
        yield return 0.5f;
        // Inner walls and cover.
        Box(new Vector3(14, 3, 0.8f), new Vector3(-8, 0, -8), stone);
        Box(new Vector3(0.8f, 3, 12), new Vector3(10, 0, 4), stone);
        Box(new Vector3(10, 2.2f, 0.8f), new Vector3(4, 0, 14), stone, 20);
        // The fixed seed repeats the same layout. Crates draw x, z and yaw in turn, so one extra
        // call to rnd shifts all the crates after it.
        var rnd = new System.Random(7);
        for (int i = 0; i < 18; i++)
        {
            var at = new Vector3(rnd.Next(-24, 24), 0, rnd.Next(-24, 24));
            Box(new Vector3(1.4f, 1.4f, 1.4f), at, crate, rnd.Next(0, 90));
            // Steps 0, 3, 6, 9, 12 and 15 get a second crate one crate height up, making 18 + 6 =
            // 24 crates.
            if (i % 3 == 0) Box(new Vector3(1.4f, 1.4f, 1.4f), at + new Vector3(0, 1.4f, 0), crate, rnd.Next(0, 90));
        }
        var yard = new GameObject("IceWallYard") { tag = "Ground" };
        MeshRenderer.Attach(yard, Mesh.Combine(parts, "IceWallYard"), Color.white);
        yield return 0.8f;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 65;
        cam.transform.position = new Vector3(0, 1.7f, 22);
        cam.AddComponent<FreeLookCamera>();

        var hud = UiBuild.Canvas("HUD");
        UiBuild.Label(hud, "mapName", "ICE WALL", UiAnchor.TopLeft, new Vector2(400, 50), new Vector2(20, -14), 34, bold: true,
            alignment: TextAnchor.MiddleLeft, outline: new Color(0, 0, 0, 0.6f));
        UiBuild.Label(hud, "help", "Right mouse: look   WASD: move   Esc: home", UiAnchor.Bottom, new Vector2(800, 36), new Vector2(0, 14), 22,
            outline: new Color(0, 0, 0, 0.6f));
        yield return 1f;
    }
}

/// <summary>Flies the camera: WASD to move, the right mouse button held to look, Escape back home.</summary>
public sealed class FreeLookCamera : Behaviour
{
    public float speed = 6f, sensitivity = 0.15f;
    float yaw, pitch;

    protected override void Start()
    {
        var e = transform.eulerAngles;
        // Angles above 180 become negative, 350 turning into -10; otherwise the clamp in Update
        // would push such a view to 85.
        yaw = e.Y; pitch = e.X > 180 ? e.X - 360 : e.X;
    }

    protected override void Update()
    {
        if (Input.BackKeyDown) { SceneManager.LoadScene(ConstData.HomeMap); return; }
        if (Input.GetMouseButton(1))
        {
            var d = Input.mousePositionDelta;
            yaw -= d.X * sensitivity;
            pitch = Mathf.Clamp(pitch - d.Y * sensitivity, -85, 85);
        }
        transform.rotation = Rotation.Euler(pitch, yaw, 0);
        var move = transform.forward * Input.GetAxis("Vertical") + transform.right * Input.GetAxis("Horizontal");
        // Dropping the vertical part keeps steps level and also shortens them: at a pitch of 60
        // the forward speed falls from 6 to 3.
        move.Y = 0;
        var p = transform.position + move * speed * Time.deltaTime;
        p.Y = 1.7f;
        transform.position = p;
    }
}
