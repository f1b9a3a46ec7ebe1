// The scene's effects: impacts per surface, blood, tracers, muzzle lights, blasts and shell casings, all from a few
// fixed pools drawn as a few meshes. Made on first use in a scene and gone with it; never touches the game's dice.
using System.Numerics;

namespace Moravane.Game.Effects;

public sealed class GameEffects : Behaviour
{
    /// <summary>Glowing particles (sparks, fire, tracers, flashes, ice glints).</summary>
    [NonCopied] public ParticleBatch glow = null!;
    /// <summary>Particles lit by nothing but their colour (dust, smoke, snow, blood, chips, debris, casings).</summary>
    [NonCopied] public ParticleBatch dust = null!;
    [NonCopied] public DecalBatch decals = null!;
    [NonCopied] public FlashLights lights = null!;
    [NonCopied] public SurfaceGuess surfaces = null!;
    [NonCopied] Random rnd = null!;
    [NonCopied] int casingsAlive;
    [NonCopied] readonly int[] bursts = new int[7];
    /// <summary>Impact bursts shown per surface since the scene began (read-outs and tests).</summary>
    public int BurstsOf(ImpactSurface kind) => bursts[(int)kind];
    /// <summary>Blasts shown since the scene began.</summary>
    [NonCopied] public int blasts;

    public const int GlowCapacity = 640, DustCapacity = 512, DecalCapacity = 96, LightCount = 6, MaxCasings = 24;
    /// <summary>Solid ground and walls a scorch or a casing comes to rest on.</summary>
    const int SolidMask = 1 << Layers.Default;

    /// <summary>The effects of the running scene, made when first asked for.</summary>
    public static GameEffects Get()
    {
        var state = GameSession.Current.Effects;
        // it belongs to the scene it was made in and goes with it
        if (state.director is { IsDestroyed: false } d) return d;
        var go = new GameObject("Effects") { layer = Layers.IgnoreRaycast };
        d = go.AddComponent<GameEffects>();
        state.director = d;
        return d;
    }

    /// <summary>The running scene's effects if they have been made, else none.</summary>
    public static GameEffects? Existing
    {
        get
        {
            var state = GameSession.CurrentOrNull?.Effects;
            return state?.director is { IsDestroyed: false } d ? d : null;
        }
    }

    protected override void Awake()
    {
        rnd = new Random(0x5eed);
        var spot = ParticleBatch.SoftSpot();
        glow = new ParticleBatch("GlowParticles", GlowCapacity, glow: true, transform, spot);
        dust = new ParticleBatch("DustParticles", DustCapacity, glow: false, transform, spot);
        decals = new DecalBatch("Marks", DecalCapacity, transform);
        lights = new FlashLights(LightCount, transform);
        var map = MapInstance.Current?.data;
        surfaces = new SurfaceGuess(map, gameObject.scene?.name ?? "");
        ApplyQuality(Graphics.quality);
        Graphics.QualityChanged += ApplyQuality;
    }

    protected override void OnDestroy() => Graphics.QualityChanged -= ApplyQuality;

    /// <summary>Low: fewer particles, no marks and no casings; Medium: most; High: all.</summary>
    public float Amount => Graphics.quality switch { GraphicsQuality.Low => 0.4f, GraphicsQuality.Medium => 0.7f, _ => 1f };
    public bool CasingsOn => Graphics.quality != GraphicsQuality.Low;

    void ApplyQuality(GraphicsQuality q)
    {
        glow.Limit = q switch { GraphicsQuality.Low => GlowCapacity / 3, GraphicsQuality.Medium => GlowCapacity * 2 / 3, _ => GlowCapacity };
        dust.Limit = q switch { GraphicsQuality.Low => DustCapacity / 3, GraphicsQuality.Medium => DustCapacity * 2 / 3, _ => DustCapacity };
        decals.Limit = q switch { GraphicsQuality.Low => 0, GraphicsQuality.Medium => DecalCapacity / 2, _ => DecalCapacity };
        if (q == GraphicsQuality.Low) decals.Clear();
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (dt > 0f)
        {
            glow.Step(dt);
            dust.Step(dt);
            decals.Step(dt);
        }
        lights.Step(Time.time);
        var cam = Camera.main;
        if (cam == null) return;
        var t = cam.transform;
        float pixelAngle = 2f * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f) / MathF.Max(1, Screen.height);
        var eye = t.position;
        glow.Build(eye, t.right, t.up, pixelAngle);
        dust.Build(eye, t.right, t.up, pixelAngle);
        decals.Build();
    }

    // ---- dice of our own ----
    float R(float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);
    Vector3 InSphere()
    {
        Vector3 v;
        do v = new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)); while (v.LengthSquared() > 1f);
        return v;
    }
    int N(int n) => Math.Max(1, (int)MathF.Round(n * Amount));

    static Vector3 AnyTangent(Vector3 n)
    {
        var t = Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Normalize(t);
    }

    ref Particle Put(ParticleBatch b, out bool ok)
    {
        ok = b.TryEmit(out int slot);
        return ref ok ? ref b[slot] : ref scratch;
    }
    [NonCopied] Particle scratch;

    void Square(ParticleBatch b, Vector3 at, Vector3 vel, float life, float s0, float s1, Color c0, Color c1,
        float gravity = 0f, float drag = 0f, float minPixels = 0f, float spin = 0f)
    {
        ref var p = ref Put(b, out bool ok);
        if (!ok) return;
        p.position = at; p.velocity = vel; p.life = life; p.size0 = s0; p.size1 = s1; p.color0 = c0; p.color1 = c1;
        p.gravity = gravity; p.drag = drag; p.minPixels = minPixels; p.roll = R(0, MathF.Tau); p.spin = spin;
    }

    void Streak(ParticleBatch b, Vector3 at, Vector3 vel, float life, float width, float length, Color c0, Color c1,
        float gravity = 0f, float drag = 0f, float minPixels = 0f)
    {
        ref var p = ref Put(b, out bool ok);
        if (!ok) return;
        p.position = at; p.velocity = vel; p.life = life; p.size0 = width; p.size1 = width; p.color0 = c0; p.color1 = c1;
        p.gravity = gravity; p.drag = drag; p.minPixels = minPixels; p.length = length;
    }

    static Color Fade(Color c) => new(c.r, c.g, c.b, 0f);
    /// <summary>The surface's colour darkened (chips and grains), opaque.</summary>
    static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1f);
    /// <summary>The surface's colour lifted toward white by <paramref name="lift"/> (dust in the light), at <paramref name="alpha"/>.</summary>
    static Color Cloud(Color c, float lift, float alpha) => new(c.r + (1f - c.r) * lift, c.g + (1f - c.g) * lift, c.b + (1f - c.b) * lift, alpha);

    // ---- impacts ----

    /// <summary>What a shot leaves where it strikes: the surface's own burst and, on solid ground, a hole.</summary>
    public void Impact(in RaycastHit hit)
    {
        if (hit.collider == null) return;
        var n = hit.normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.normal) : Vector3.UnitY;
        var at = hit.point + n * 0.03f;
        var (kind, tone) = surfaces.Look(hit.collider);
        bursts[(int)kind]++;
        switch (kind)
        {
            case ImpactSurface.Flesh:
                // the player's own hits show as the hurt shake and the red screen, not as blood in the eyes
                if (hit.collider.gameObject.layer != Layers.LocalPlayer) Blood(at, n, hit.collider.CompareTag("Head"));
                return;
            case ImpactSurface.Metal: Sparks(at, n); break;
            case ImpactSurface.Sand: Dust(at, n, Cloud(tone, 0.3f, 0.85f), Shade(tone, 0.7f), 1f); break;
            case ImpactSurface.Snow: Dust(at, n, Cloud(tone, 0.35f, 0.9f), Shade(tone, 0.95f), 1.3f); break;
            case ImpactSurface.Ice: Shards(at, n); break;
            default: Chips(at, n, Shade(tone, 0.75f), Cloud(tone, 0.3f, 0.8f)); break;
        }
    }

    void Sparks(Vector3 at, Vector3 n)
    {
        var hot = new Color(1f, 0.93f, 0.6f, 1f);
        var cool = new Color(1f, 0.45f, 0.1f, 0f);
        Square(glow, at, Vector3.Zero, 0.06f, 0.14f, 0.22f, new Color(1f, 0.95f, 0.75f, 0.95f), Fade(hot), minPixels: 5f);
        for (int i = 0; i < N(9); i++)
        {
            var dir = Vector3.Normalize(n * 1.1f + InSphere());
            Streak(glow, at, dir * R(3f, 8f), R(0.18f, 0.4f), 0.014f, R(0.05f, 0.12f), hot, cool, gravity: 9.8f, drag: 1.5f, minPixels: 1.6f);
        }
        Square(dust, at, n * 0.5f, 0.5f, 0.06f, 0.28f, new Color(0.55f, 0.55f, 0.55f, 0.45f), new Color(0.6f, 0.6f, 0.6f, 0f), drag: 2f, minPixels: 2f);
    }

    void Dust(Vector3 at, Vector3 n, Color cloud, Color grain, float scale)
    {
        Square(glow, at, Vector3.Zero, 0.06f, 0.08f, 0.14f, new Color(1f, 0.96f, 0.85f, 0.9f), new Color(1f, 0.95f, 0.8f, 0f), minPixels: 6f);
        for (int i = 0; i < N(4); i++)
        {
            var v = n * R(0.6f, 1.6f) * scale + InSphere() * 0.5f + new Vector3(0, 0.3f, 0);
            Square(dust, at, v, R(0.6f, 1.0f) * scale, 0.08f * scale, R(0.45f, 0.7f) * scale, cloud, Fade(cloud),
                gravity: -0.2f, drag: 2.5f, minPixels: 7f, spin: R(-1f, 1f));
        }
        for (int i = 0; i < N(7); i++)
        {
            var v = (n * 1.2f + InSphere()) * R(2f, 4.5f);
            Square(dust, at, v, R(0.35f, 0.6f), 0.025f, 0.02f, grain, Fade(grain), gravity: 9.8f, minPixels: 1.2f);
        }
    }

    void Chips(Vector3 at, Vector3 n, Color chip, Color cloud)
    {
        for (int i = 0; i < N(6); i++)
        {
            var v = (n * 1.3f + InSphere()) * R(2f, 5f);
            Square(dust, at, v, R(0.4f, 0.7f), R(0.025f, 0.045f), 0.02f, chip, chip, gravity: 9.8f, minPixels: 1.2f, spin: R(-14f, 14f));
        }
        for (int i = 0; i < N(2); i++)
            Square(dust, at, n * R(0.5f, 1.1f) + InSphere() * 0.3f, R(0.5f, 0.8f), 0.08f, R(0.35f, 0.55f), cloud, Fade(cloud),
                drag: 2.5f, minPixels: 7f, spin: R(-1f, 1f));
        Square(glow, at, Vector3.Zero, 0.06f, 0.08f, 0.12f, new Color(1f, 0.93f, 0.75f, 0.85f), new Color(1f, 0.9f, 0.7f, 0f), minPixels: 6f);
    }

    void Shards(Vector3 at, Vector3 n)
    {
        var ice = new Color(0.78f, 0.92f, 1f, 0.95f);
        for (int i = 0; i < N(8); i++)
        {
            var v = (n * 1.2f + InSphere()) * R(2.5f, 6f);
            Streak(glow, at, v, R(0.35f, 0.6f), 0.02f, R(0.04f, 0.08f), ice, new Color(0.6f, 0.85f, 1f, 0f), gravity: 9.8f, minPixels: 1.4f);
        }
        var frost = new Color(0.9f, 0.96f, 1f, 0.7f);
        for (int i = 0; i < N(2); i++)
            Square(dust, at, n * R(0.5f, 1.2f), R(0.5f, 0.8f), 0.06f, 0.4f, frost, Fade(frost), drag: 2.5f, minPixels: 4f);
    }

    void Blood(Vector3 at, Vector3 n, bool head)
    {
        var red = new Color(0.55f, 0.03f, 0.03f, 0.9f);
        var dark = new Color(0.35f, 0.02f, 0.02f, 0f);
        int puffs = head ? 4 : 2, drops = head ? 14 : 5;
        for (int i = 0; i < N(puffs); i++)
            Square(dust, at, n * R(0.4f, 1.2f) + InSphere() * 0.4f, R(0.3f, 0.5f), 0.08f, head ? R(0.35f, 0.55f) : R(0.2f, 0.3f), red, dark,
                gravity: 0.6f, drag: 3f, minPixels: 4f, spin: R(-2f, 2f));
        for (int i = 0; i < N(drops); i++)
        {
            // a head shot sprays both ways: back toward the shooter and out through the far side
            var side = head && i % 2 == 1 ? -n : n;
            var v = (side * 1.2f + InSphere()) * R(1.5f, head ? 5f : 3f);
            Streak(dust, at, v, R(0.3f, 0.55f), 0.02f, R(0.03f, 0.07f), red, dark, gravity: 9.8f, minPixels: 1.5f);
        }
    }

    /// <summary>
    /// A bullet hole on <paramref name="surface"/> at <paramref name="at"/>, facing <paramref name="n"/>, turned so
    /// that its outline runs along <paramref name="tangent"/>: dark in the middle, the surface's own colour broken
    /// round it, fading after a while. Only on what stays put (a mark does not follow a moving thing).
    /// </summary>
    public bool BulletHole(Vector3 at, Vector3 n, Vector3 tangent, Collider surface)
    {
        var go = surface.gameObject;
        if (!go.isStatic && !(go.transform.parent?.gameObject.isStatic ?? false)) return false;
        var (kind, tone) = surfaces.Look(surface);
        if (kind == ImpactSurface.Flesh) return false;
        var core = kind switch
        {
            ImpactSurface.Snow => new Color(0.55f, 0.62f, 0.72f, 0.8f),
            ImpactSurface.Ice => new Color(0.7f, 0.85f, 0.95f, 0.85f),
            ImpactSurface.Sand => new Color(tone.r * 0.4f, tone.g * 0.36f, tone.b * 0.3f, 0.85f),
            _ => new Color(0.1f, 0.09f, 0.08f, 0.95f),
        };
        // the rim is the surface broken open: lighter than it (metal shows bright bare steel)
        var rim = kind == ImpactSurface.Metal ? new Color(0.78f, 0.78f, 0.8f, 0.7f) : Cloud(tone, 0.25f, 0.65f);
        return decals.Add(new Decal { position = at, normal = n, tangent = tangent, radius = R(0.045f, 0.06f), core = core, rim = rim,
            life = 14f, fade = 4f, shape = 0.7f }, rnd);
    }

    // ---- shots ----

    /// <summary>
    /// A tracer from <paramref name="from"/> to <paramref name="to"/>, its head flying at <paramref name="speed"/>,
    /// a streak <paramref name="length"/> long that shortens to nothing as it arrives.
    /// </summary>
    public void Tracer(Vector3 from, Vector3 to, float speed, float length, Color color, float width = 0.025f)
    {
        var d = to - from;
        float dist = d.Length();
        if (dist < 1f || speed <= 0f) return;
        var dir = d / dist;
        ref var p = ref Put(glow, out bool ok);
        if (!ok) return;
        p.position = from; p.velocity = dir * speed; p.axis = dir; p.life = dist / speed;
        p.size0 = width; p.size1 = width; p.color0 = color; p.color1 = new Color(color.r, color.g, color.b, color.a * 0.6f);
        p.length = MathF.Min(length, dist); p.growsFromStart = true; p.minPixels = 1.6f;
    }

    /// <summary>An enemy's tracer: from its muzzle along its shot to what the shot will strike, at the shot's own speed.</summary>
    public void EnemyTracer(Vector3 from, Vector3 dir, float speed, float life, int mask)
    {
        float reach = MathF.Min(300f, speed * life);
        var to = Physics.Raycast(from, dir, out var hit, reach, mask, QueryTriggerInteraction.Ignore) ? hit.point : from + dir * reach;
        Tracer(from, to, speed, MathF.Min(3f, speed * 0.03f), new Color(1f, 0.62f, 0.3f, 0.9f), 0.035f);
    }

    /// <summary>A flash of light at a muzzle (one or two frames of it are bright).</summary>
    public void MuzzleLight(Vector3 at, float intensity = 2.2f) =>
        lights.Flash(at, new Color(1f, 0.78f, 0.45f), intensity, 7f, 0.07f, Time.time);

    /// <summary>
    /// A spent case thrown out of a gun at <paramref name="at"/>, tumbling, falling to <paramref name="floorY"/> and
    /// lying there a moment. At most <see cref="MaxCasings"/> are alive; none on the low graphics level.
    /// </summary>
    public bool Casing(Vector3 at, Vector3 velocity, Vector3 spinAxis, float floorY, bool shotgun = false)
    {
        if (!CasingsOn) return false;
        casingsAlive = 0;
        for (int i = 0; i < dust.Count; i++) if (dust[i].tumbleAxis != Vector3.Zero) casingsAlive++;
        int cap = Graphics.quality == GraphicsQuality.High ? MaxCasings : MaxCasings / 2;
        if (casingsAlive >= cap) return false;
        ref var p = ref Put(dust, out bool ok);
        if (!ok) return false;
        var brass = shotgun ? new Color(0.75f, 0.16f, 0.12f, 1f) : new Color(0.85f, 0.66f, 0.28f, 1f);
        p.position = at; p.velocity = velocity; p.life = R(1.8f, 2.4f);
        p.size0 = shotgun ? 0.014f : 0.009f; p.size1 = p.size0;
        p.length = shotgun ? 0.05f : 0.028f;
        p.axis = Vector3.Normalize(Vector3.Cross(spinAxis, Vector3.UnitY).LengthSquared() > 1e-4f ? Vector3.Cross(spinAxis, Vector3.UnitY) : Vector3.UnitX);
        p.tumbleAxis = Vector3.Normalize(spinAxis);
        p.spin = R(18f, 30f);
        p.color0 = brass; p.color1 = new Color(brass.r * 0.9f, brass.g * 0.9f, brass.b * 0.9f, 0.9f);
        p.gravity = 9.8f; p.floorY = floorY; p.bounces = true;
        return true;
    }

    /// <summary>The floor below <paramref name="at"/> (within <paramref name="reach"/> metres), or <paramref name="at"/>.Y − reach.</summary>
    public static float FloorBelow(Vector3 at, float reach)
    {
        return Physics.Raycast(at, -Vector3.UnitY, out var hit, reach, SolidMask, QueryTriggerInteraction.Ignore) ? hit.point.Y + 0.005f : at.Y - reach;
    }

    // ---- blasts ----

    /// <summary>
    /// A blast at <paramref name="at"/> of about <paramref name="size"/> metres: a flash, a swelling fireball, dark smoke
    /// rising slowly, sparks and chunks thrown out, a scorch on the nearest ground or wall, and a short bright light.
    /// </summary>
    public void Explosion(Vector3 at, float size)
    {
        blasts++;
        float s = size;
        Square(glow, at, Vector3.Zero, 0.12f, s * 1.4f, s * 2.6f, new Color(1f, 0.97f, 0.85f, 1f), new Color(1f, 0.85f, 0.5f, 0f), minPixels: 8f);
        for (int i = 0; i < N(16); i++)
        {
            var v = InSphere() * s * 5f + new Vector3(0, s * 1.5f, 0);
            var c0 = i % 3 == 0 ? new Color(1f, 0.92f, 0.55f, 1f) : new Color(1f, 0.62f, 0.2f, 0.95f);
            Square(glow, at + InSphere() * s * 0.3f, v, R(0.35f, 0.7f), s * R(0.5f, 0.8f), s * R(1.4f, 2.1f), c0, new Color(0.7f, 0.18f, 0.05f, 0f),
                gravity: -1.5f, drag: 4f, minPixels: 6f, spin: R(-1.5f, 1.5f));
        }
        for (int i = 0; i < N(14); i++)
        {
            var v = InSphere() * s * 1.6f + new Vector3(0, R(0.8f, 2.0f) * s, 0);
            float g = R(0.12f, 0.22f);
            Square(dust, at + InSphere() * s * 0.4f, v, R(2.5f, 4.2f), s * R(0.6f, 0.9f), s * R(2.2f, 3.4f),
                new Color(g, g * 0.95f, g * 0.9f, 0.8f), new Color(g + 0.2f, g + 0.19f, g + 0.18f, 0f),
                gravity: -0.5f, drag: 1.2f, minPixels: 6f, spin: R(-0.6f, 0.6f));
        }
        for (int i = 0; i < N(22); i++)
        {
            var dir = Vector3.Normalize(InSphere() + new Vector3(0, 0.5f, 0));
            Streak(glow, at, dir * R(10f, 22f) * MathF.Sqrt(s), R(0.3f, 0.7f), 0.03f, R(0.2f, 0.45f),
                new Color(1f, 0.9f, 0.5f, 1f), new Color(1f, 0.4f, 0.1f, 0f), gravity: 9.8f, drag: 1.2f, minPixels: 1.6f);
        }
        float floor = FloorBelow(at + new Vector3(0, 0.3f, 0), 4f);
        for (int i = 0; i < N(16); i++)
        {
            var dir = Vector3.Normalize(InSphere() + new Vector3(0, 0.9f, 0));
            float g = R(0.12f, 0.3f);
            ref var p = ref Put(dust, out bool ok);
            if (!ok) break;
            p.position = at; p.velocity = dir * R(5f, 12f) * MathF.Sqrt(s); p.life = R(1.4f, 2.2f);
            p.size0 = p.size1 = R(0.05f, 0.13f) * MathF.Sqrt(s); p.color0 = new Color(g, g * 0.9f, g * 0.8f, 1f); p.color1 = new Color(g, g * 0.9f, g * 0.8f, 0.8f);
            p.gravity = 9.8f; p.floorY = floor; p.bounces = true; p.roll = R(0, MathF.Tau); p.spin = R(-12f, 12f); p.minPixels = 1.5f;
        }
        Scorch(at, s);
        lights.Flash(at + new Vector3(0, 0.5f, 0), new Color(1f, 0.62f, 0.3f), 5f, 8f + s * 5f, 0.45f, Time.time);
    }

    /// <summary>One puff of a rocket's smoke trail, with a spark of its exhaust.</summary>
    public void TrailPuff(Vector3 at)
    {
        float g = R(0.55f, 0.7f);
        Square(dust, at, InSphere() * 0.3f + new Vector3(0, 0.25f, 0), R(1.0f, 1.6f), 0.15f, R(0.7f, 1.0f),
            new Color(g, g, g * 0.97f, 0.55f), new Color(g + 0.1f, g + 0.1f, g + 0.1f, 0f), gravity: -0.3f, drag: 1.5f, minPixels: 3f, spin: R(-1f, 1f));
        Square(glow, at, Vector3.Zero, 0.08f, 0.25f, 0.1f, new Color(1f, 0.75f, 0.35f, 0.8f), new Color(1f, 0.5f, 0.2f, 0f), minPixels: 3f);
    }

    void Scorch(Vector3 at, float s)
    {
        var from = at + new Vector3(0, 0.3f, 0);
        RaycastHit best = default;
        bool found = Physics.Raycast(from, -Vector3.UnitY, out best, 3f, SolidMask, QueryTriggerInteraction.Ignore);
        if (!found)
        {
            // a blast on a wall: the nearest face round it
            float bestDist = 1.2f;
            ReadOnlySpan<Vector3> dirs = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY };
            foreach (var d in dirs)
                if (Physics.Raycast(at, d, out var h, bestDist, SolidMask, QueryTriggerInteraction.Ignore) && h.distance < bestDist)
                { best = h; bestDist = h.distance; found = true; }
        }
        if (!found || best.collider == null) return;
        var n = best.normal.LengthSquared() > 1e-6f ? Vector3.Normalize(best.normal) : Vector3.UnitY;
        var tangent = Vector3.Transform(AnyTangent(n), Quaternion.CreateFromAxisAngle(n, R(0, MathF.Tau)));
        decals.Add(new Decal { position = best.point, normal = n, tangent = tangent, radius = s * R(1.1f, 1.4f),
            core = new Color(0.04f, 0.035f, 0.03f, 0.9f), rim = new Color(0.1f, 0.09f, 0.08f, 0.6f), life = 25f, fade = 6f, shape = 0.65f }, rnd);
    }

    /// <summary>Lets every particle, mark and light go at once.</summary>
    public void Clear()
    {
        glow.Clear(); dust.Clear(); decals.Clear(); lights.Clear();
    }
}

/// <summary>The running game's effects of its current scene.</summary>
public sealed class EffectsState
{
    internal GameEffects? director;
}
