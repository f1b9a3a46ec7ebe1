// The old walk-through of a map (a free-look camera and the map's name); the level replaces it (see LevelScene.Register).
using System.Numerics;

namespace Moravane.Game.Scenes;

public static class MapPreview
{
    /// <summary>Whether maps open as walk-throughs (the level controller turns this off when it takes over).</summary>
    public static bool Enabled { get => GameSession.Current.Level.MapPreviewEnabled; set => GameSession.Current.Level.MapPreviewEnabled = value; }

    public static void Populate(Scene scene, MapInstance map)
    {
        if (!Enabled) return;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 65;
        var start = map.playerBornPos != null && map.playerBornPos.transform.childCount > 0
            ? map.playerBornPos.transform.GetChild(0) : null;
        cam.transform.position = (start?.position ?? Vector3.Zero) + new Vector3(0, 1.7f, 0);
        cam.transform.rotation = start?.rotation ?? Quaternion.Identity;
        cam.AddComponent<FreeLookCamera>();

        var hud = UiBuild.Canvas("HUD");
        UiBuild.Label(hud, "mapName", map.data.name.ToUpperInvariant(), UiAnchor.TopLeft, new Vector2(500, 50), new Vector2(20, -14), 34,
            bold: true, alignment: TextAnchor.MiddleLeft, outline: new Color(0, 0, 0, 0.6f));
        UiBuild.Label(hud, "help", "Right mouse: look   WASD: move   Esc: home", UiAnchor.Bottom, new Vector2(800, 36), new Vector2(0, 14), 22,
            outline: new Color(0, 0, 0, 0.6f));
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
        move.Y = 0;
        var p = transform.position + move * speed * Time.deltaTime;
        p.Y = MathF.Max(p.Y, 0.5f);
        transform.position = p;
    }
}
