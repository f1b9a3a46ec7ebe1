// Short-lived particles of one look drawn as one mesh: camera-facing squares and stretched streaks, rebuilt each frame.
using System.Numerics;

namespace Moravane.Game.Effects;

/// <summary>One particle: where it is, how it moves, and how its size and colour change over its life.</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float age, life;
    /// <summary>Edge length (squares) or width (streaks) at birth and at death, metres.</summary>
    public float size0, size1;
    public Color color0, color1;
    /// <summary>Metres per second squared downward (negative: rises).</summary>
    public float gravity;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;
    /// <summary>Roll of a square about the view axis, and its turn rate (radians, radians per second).</summary>
    public float roll, spin;
    /// <summary>Above 0: a streak this long along <see cref="axis"/> (or along its flight when the axis is zero).</summary>
    public float length;
    public Vector3 axis;
    /// <summary>Streaks whose axis tumbles about this one (shell casings); zero keeps the axis.</summary>
    public Vector3 tumbleAxis;
    /// <summary>Smallest size on screen in pixels, so that a far particle still shows.</summary>
    public float minPixels;
    /// <summary>Height of the floor it bounces on (below it nothing happens when <see cref="bounces"/> is off).</summary>
    public float floorY;
    public bool bounces;
    /// <summary>A streak whose length grows from nothing as it flies (tracers leave the muzzle, not behind it).</summary>
    public bool growsFromStart;
}

/// <summary>
/// A fixed number of particle slots and the mesh that shows the live ones: four corners each, both sides drawn.
/// Nothing is allocated after it is made: slots are reused and the mesh's arrays are rewritten in place.
/// </summary>
public sealed class ParticleBatch
{
    readonly Particle[] items;
    readonly Vector3[] verts;
    readonly Color[] colors;
    readonly Mesh mesh;
    readonly MeshRenderer renderer;
    int count;
    bool shown;
    /// <summary>A soft spot shows about half its square: drawn this much larger so it looks its size.</summary>
    readonly float spriteScale;

    public readonly GameObject host;
    /// <summary>Slots in use now.</summary>
    public int Count => count;
    public int Capacity => items.Length;
    /// <summary>Particles started since the batch was made (read-outs and tests).</summary>
    public int Emitted { get; private set; }
    /// <summary>How many slots the current graphics level allows (at most <see cref="Capacity"/>).</summary>
    public int Limit;

    public ParticleBatch(string name, int capacity, bool glow, Transform parent, Texture2D? sprite = null)
    {
        items = new Particle[capacity];
        Limit = capacity;
        spriteScale = sprite != null ? 1.6f : 1f;
        verts = new Vector3[capacity * 4];
        colors = new Color[capacity * 4];
        var normals = new Vector3[capacity * 4];
        Array.Fill(normals, Vector3.UnitY);
        var tris = new int[capacity * 12];
        for (int i = 0; i < capacity; i++)
        {
            int v = i * 4, t = i * 12;
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2;
            tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
            tris[t + 6] = v; tris[t + 7] = v + 2; tris[t + 8] = v + 1;
            tris[t + 9] = v; tris[t + 10] = v + 3; tris[t + 11] = v + 2;
        }
        var uv = new Vector2[capacity * 4];
        for (int i = 0; i < capacity; i++)
        {
            uv[i * 4] = new Vector2(0, 0); uv[i * 4 + 1] = new Vector2(1, 0);
            uv[i * 4 + 2] = new Vector2(1, 1); uv[i * 4 + 3] = new Vector2(0, 1);
        }
        mesh = new Mesh(name);
        mesh.Set(verts, normals, tris, uv, colors);
        host = new GameObject(name) { layer = Layers.IgnoreRaycast };
        host.transform.SetParent(parent, false);
        renderer = host.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.castsShadows = false;
        // Glowing particles show their colour whatever the fog; dust and smoke sit in the air like the rest.
        renderer.material = new Material(name, Color.white) { unlit = true, transparent = true, ignoreFog = glow, texture = sprite };
        renderer.enabled = false;
    }

    /// <summary>A free slot for a new particle, or false when the level's limit is reached.</summary>
    public bool TryEmit(out int slot)
    {
        if (count >= Math.Min(Limit, items.Length)) { slot = -1; return false; }
        slot = count++;
        items[slot] = default;
        Emitted++;
        return true;
    }

    public ref Particle this[int slot] => ref items[slot];

    /// <summary>Moves every particle and frees those whose life is over.</summary>
    public void Step(float dt)
    {
        for (int i = 0; i < count; i++)
        {
            ref var p = ref items[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                items[i] = items[--count];
                i--;
                continue;
            }
            p.velocity.Y -= p.gravity * dt;
            if (p.drag > 0f) p.velocity *= MathF.Max(0f, 1f - p.drag * dt);
            p.position += p.velocity * dt;
            p.roll += p.spin * dt;
            if (p.tumbleAxis != Vector3.Zero && p.spin != 0f)
                p.axis = Vector3.Transform(p.axis, Quaternion.CreateFromAxisAngle(p.tumbleAxis, p.spin * dt));
            if (p.bounces && p.position.Y < p.floorY)
            {
                p.position.Y = p.floorY;
                if (p.velocity.Y < 0f) p.velocity.Y = -p.velocity.Y * 0.3f;
                p.velocity.X *= 0.45f; p.velocity.Z *= 0.45f;
                p.spin *= 0.5f;
                if (p.velocity.Y < 0.3f) { p.velocity = Vector3.Zero; p.gravity = 0f; p.spin = 0f; }
            }
        }
    }

    /// <summary>A round spot, solid in the middle and fading to nothing at its edge: every particle's outline.</summary>
    public static Texture2D SoftSpot(int size = 32)
    {
        var t = new Texture2D(size, size) { name = "SoftSpot" };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (c + 0.5f);
                float a = Math.Clamp(1f - r, 0f, 1f);
                a = MathF.Min(1f, a * a * 2.2f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>Frees every slot at once (a scene leaving or the graphics level dropping).</summary>
    public void Clear() { count = 0; }

    /// <summary>
    /// Writes the live particles into the mesh as seen from <paramref name="eye"/>, whose one pixel covers
    /// <paramref name="pixelAngle"/> radians. Shows the renderer only while something is alive.
    /// </summary>
    public void Build(Vector3 eye, Vector3 right, Vector3 up, float pixelAngle)
    {
        if (count == 0)
        {
            if (shown) { renderer.enabled = false; shown = false; }
            return;
        }
        for (int i = 0; i < count; i++)
        {
            ref var p = ref items[i];
            float t = p.age / p.life;
            float size = p.size0 + (p.size1 - p.size0) * t;
            float dist = Vector3.Distance(eye, p.position);
            size = MathF.Max(size, dist * pixelAngle * p.minPixels) * spriteScale;
            var c = Color.Lerp(p.color0, p.color1, t);
            int v = i * 4;
            if (p.length > 0f)
            {
                var axis = p.axis;
                if (axis == Vector3.Zero)
                {
                    float speed = p.velocity.Length();
                    axis = speed > 1e-4f ? p.velocity / speed : Vector3.UnitY;
                }
                float len = p.growsFromStart ? MathF.Min(p.length, p.age * p.velocity.Length()) : p.length;
                var head = p.position;
                var tail = head - axis * len;
                var toEye = eye - head;
                var side = Vector3.Cross(axis, toEye);
                float sl = side.Length();
                side = sl > 1e-5f ? side * (size * 0.5f / sl) : right * (size * 0.5f);
                verts[v] = tail - side; verts[v + 1] = tail + side; verts[v + 2] = head + side; verts[v + 3] = head - side;
                var tailColor = new Color(c.r, c.g, c.b, c.a * 0.15f);
                colors[v] = tailColor; colors[v + 1] = tailColor; colors[v + 2] = c; colors[v + 3] = c;
            }
            else
            {
                float h = size * 0.5f;
                float cs = MathF.Cos(p.roll) * h, sn = MathF.Sin(p.roll) * h;
                var r = right * cs + up * sn;
                var u = up * cs - right * sn;
                verts[v] = p.position - r - u; verts[v + 1] = p.position + r - u;
                verts[v + 2] = p.position + r + u; verts[v + 3] = p.position - r + u;
                colors[v] = c; colors[v + 1] = c; colors[v + 2] = c; colors[v + 3] = c;
            }
        }
        // the free slots fold to a point on a live particle, so they draw nothing and keep the bounds tight
        var rest = items[0].position;
        for (int v = count * 4; v < verts.Length; v++) verts[v] = rest;
        mesh.MarkChanged();
        if (!shown) { renderer.enabled = true; shown = true; }
    }
}
