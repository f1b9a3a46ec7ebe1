// The shape of a muzzle flash seen from any side: a star of crossed blades across the barrel and a cone of fire along it.
using System.Numerics;

namespace Moravane.Game.Effects;

public static class FlashShapes
{
    /// <summary>A star <paramref name="size"/> across, pointing along -Z (the muzzle's forward).</summary>
    public static Mesh Star(float size, string name)
    {
        static Matrix4x4 M(Vector3 at, float pitch, float yaw, float roll) =>
            Matrix4x4.CreateFromQuaternion(Rotation.Euler(pitch, yaw, roll)) * Matrix4x4.CreateTranslation(at);
        var hot = Color.white;
        var warm = new Color(1f, 0.85f, 0.6f);
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (Mesh.Box(new Vector3(size, size * 0.12f, size * 0.02f)), M(Vector3.Zero, 0, 0, 0), hot),
            (Mesh.Box(new Vector3(size, size * 0.12f, size * 0.02f)), M(Vector3.Zero, 0, 0, 60), hot),
            (Mesh.Box(new Vector3(size, size * 0.12f, size * 0.02f)), M(Vector3.Zero, 0, 0, 120), hot),
            // blades along the barrel, seen from the side
            (Mesh.Box(new Vector3(size * 0.02f, size * 0.3f, size * 1.5f)), M(new Vector3(0, 0, -size * 0.6f), 0, 0, 0), warm),
            (Mesh.Box(new Vector3(size * 0.3f, size * 0.02f, size * 1.5f)), M(new Vector3(0, 0, -size * 0.6f), 0, 0, 0), warm),
            (Mesh.Sphere(size * 0.18f, 10, 6), Matrix4x4.Identity, hot),
        };
        return Mesh.Combine(parts, name);
    }
}
