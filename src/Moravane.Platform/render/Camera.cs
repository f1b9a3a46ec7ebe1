// A view into the world: projection, clearing, layer culling, and conversions between world and screen.
using System.Numerics;

namespace Moravane.Platform.Render;

public enum CameraClearFlags { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>
/// Looks along its object's forward axis (-Z). Cameras draw in order of <see cref="depth"/>, lower first,
/// so a weapon camera with a higher depth that clears depth only draws over the world.
/// Screen points are in pixels from the top left of the window; viewport points in 0..1 from the top left.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Higher draws later, over lower.</summary>
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f);
    /// <summary>Bit per layer: a renderer is drawn when the bit of its object's layer is set.</summary>
    public int cullingMask = -1;
    public bool orthographic;
    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float orthographicSize = 5f;
    /// <summary>
    /// A looks-only change of the drawn view, applied in view space after <see cref="worldToCameraMatrix"/>
    /// (head bob, weapon sway). Only drawing sees it: rays, screen conversions and the object's transform do not.
    /// </summary>
    public Matrix4x4 drawAdjust = Matrix4x4.Identity;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => (float)Screen.width / Math.Max(1, Screen.height);

    /// <summary>The first enabled camera whose object is tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in EngineContext.Current.Render.cameras)
                if (!c.IsDestroyed && c.gameObject.tag == "MainCamera") return c;
            return null;
        }
    }
    public static IReadOnlyList<Camera> allCameras => EngineContext.Current.Render.cameras;
    public static int allCamerasCount => EngineContext.Current.Render.cameras.Count;

    internal override void OnEngineEnable() { var list = Engine.Render.cameras; if (!list.Contains(this)) list.Add(this); }
    internal override void OnEngineDisable() => Engine.Render.cameras.Remove(this);
    internal override void OnEngineDestroy() => Engine.Render.cameras.Remove(this);

    /// <summary>True when this camera draws objects on <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;

    // ---- matrices (row-vector, as System.Numerics: p' = p * M) ----

    /// <summary>World to view space: the camera at the origin looking down -Z, scale ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>View to clip space in the OpenGL convention (depth -1..1).</summary>
    public Matrix4x4 projectionMatrix => Projection(aspect);

    public Matrix4x4 Projection(float aspectRatio) => Projection(aspectRatio, farClipPlane);

    /// <summary>The projection with another far plane (a shorter draw distance).</summary>
    public Matrix4x4 Projection(float aspectRatio, float far)
    {
        float n = MathF.Max(1e-4f, nearClipPlane), f = MathF.Max(n + 1e-3f, far);
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspectRatio;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float t = 1f / MathF.Tan(Mathf.Clamp(fieldOfView, 0.01f, 179f) * Mathf.Deg2Rad / 2);
        return new Matrix4x4(
            t / aspectRatio, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    // ---- conversions ----

    /// <summary>
    /// Where a world point appears: x, y in pixels from the top left, z its distance in front of the camera
    /// along the view axis (negative when it is behind).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/> with x, y in 0..1 of the view (top left origin).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx + 1) / 2, (1 - ny) / 2, -view.Z);
    }

    /// <summary>The world point at viewport x, y (0..1, top left origin) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (dir, offset) = ViewRay(viewport.X, viewport.Y);
        // dir has z = -1 in view space, so scaling by the distance lands on the plane at that depth.
        var view = offset + dir * viewport.Z;
        return Vector3.Transform(view, transform.rotation) + transform.position;
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
        => ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    /// <summary>The ray from the near plane through a screen pixel (z of the point is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, 0));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var (dir, offset) = ViewRay(viewport.X, viewport.Y);
        var rot = transform.rotation;
        var origin = transform.position + Vector3.Transform(offset + dir * nearClipPlane, rot);
        return new Ray(origin, Vector3.Transform(dir, rot));
    }

    // View-space ray through a viewport point: a direction with z = -1 and, for orthographic views, a sideways offset.
    (Vector3 dir, Vector3 offset) ViewRay(float vx, float vy)
    {
        float nx = vx * 2 - 1, ny = 1 - vy * 2;
        if (orthographic)
            return (new Vector3(0, 0, -1), new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, 0));
        float t = MathF.Tan(Mathf.Clamp(fieldOfView, 0.01f, 179f) * Mathf.Deg2Rad / 2);
        return (new Vector3(nx * t * aspect, ny * t, -1), Vector3.Zero);
    }
}
