// The fight's feedback round the crosshair: hit, headshot and kill markers with their ticks, the kill line, red arcs
// that point at whoever hurt the player, and the red edge of the screen at low health. A view: it listens to the
// running game's hit notices and the player's hurts, and changes nothing in the fight.
using System.Numerics;

namespace Moravane.Game.Level;

/// <summary>
/// Draws short-lived combat cues over the level's interface, driven by countdown timers. Build
/// creates the layer and hands it the player, Awake makes the pictures and sound source, and Start
/// subscribes to the notices, which OnDestroy drops again. The handlers OnEnemyHit and OnHurt only
/// set timers, tints and arc positions and play sounds; Update then runs the timers down, fades the
/// parts and hides what has expired. The low-health edge is different: Update derives it afresh
/// from the player's health, with hurtFlash as the only input from an event.
/// </summary>
public sealed class HitFeedback : Behaviour
{
    /// <summary>Below this share of the player's health the screen's edge glows red.</summary>
    public const float LowHealthShare = 0.3f;
    public const float HitSeconds = 0.2f, HeadSeconds = 0.32f, KillSeconds = 0.75f, KillLineSeconds = 1.6f, ArcSeconds = 1.6f;
    /// <summary>
    /// The number of hurt directions that can be shown at once; OnHurt reuses an arc when all are
    /// taken.
    /// </summary>
    const int ArcCount = 4;

    static readonly Color Tick = new(1f, 1f, 1f, 1f), HeadRed = Color.FromHex(0xff3030), Shade = new(0f, 0f, 0f, 0.55f),
        ArcRed = new(0.95f, 0.12f, 0.08f, 1f), VignetteRed = new(0.55f, 0f, 0f, 1f);

    public GameObject? player;
    public AudioClip? hitSound, headSound, killSound;

    [NonCopied] Marker? hit, head, kill;
    [NonCopied] GameObject? killLine, killSkull, killHeadshot;
    /// <summary>
    /// Order matters: Update tints the first two entries, cranium and jaw, and leaves the eyes
    /// their own colour.
    /// </summary>
    [NonCopied] Image[]? skullParts;
    [NonCopied] Text? killHeadshotText;
    [NonCopied] readonly Arc[] arcs = new Arc[ArcCount];
    [NonCopied] Image? vignette;
    [NonCopied] KitPlayerDamageHandler? health;
    [NonCopied] KitPlayerEventHandler? hub;
    [NonCopied] KitFpCamera? view;
    [NonCopied] AudioSource? voice;
    /// <summary>
    /// The delegates are kept so that subscribing and unsubscribing use the same instances.
    /// </summary>
    [NonCopied] Action<EnemyHit>? onHit;
    [NonCopied] Action<int>? onHurt;
    /// <summary>
    /// The feed subscribed to in Start, kept so OnDestroy leaves that same one even if
    /// GameSession.Current has changed since.
    /// </summary>
    [NonCopied] HitFeed? feed;
    /// <summary>
    /// In order: seconds left for the kill line, the smoothed opacity of the red edge, the hurt
    /// flash falling from 1 to 0, and the pulse phase in radians.
    /// </summary>
    [NonCopied] float killLineLeft, vignetteShown, hurtFlash, pulse;
    [NonCopied] bool killLineHead;

    sealed class Marker
    {
        public GameObject root = null!;
        public readonly List<(Image img, bool edge)> parts = new();
        public Color tint;
        /// <summary>
        /// Both are seconds: left counts down and the marker is idle at 0 or below, while length is
        /// the full lifetime, not the size of a tick.
        /// </summary>
        public float left, length;
    }

    sealed class Arc
    {
        public GameObject root = null!;
        public Image image = null!;
        /// <summary>
        /// The attacker's world position, not an angle, so the arc can be turned again as the
        /// player moves and looks about.
        /// </summary>
        public Vector3 from;
        public float left;
    }

    /// <summary>Builds the feedback layer under <paramref name="root"/> (the level's interface) for <paramref name="player"/>.</summary>
    public static HitFeedback Build(GameObject root, GameObject player)
    {
        var go = UiBuild.Stretch(root, "hitFeedback");
        // Kept inactive while the fields are filled, so the component does not wake before player
        // and the sounds are set.
        go.SetActive(false);
        var fb = go.AddComponent<HitFeedback>();
        fb.player = player;
        fb.hitSound = GameClips.Get("hit_marker");
        fb.headSound = GameClips.Get("hit_marker_head");
        fb.killSound = GameClips.Get("kill_marker");
        go.SetActive(true);
        return fb;
    }

    protected override void Awake()
    {
        var go = gameObject;
        // the red edge lies under everything else of the layer
        var v = UiBuild.Stretch(go, "lowHealthVignette");
        vignette = v.AddComponent<Image>();
        vignette.sprite = Sprite.Create(VignetteTexture(), "vignette");
        vignette.color = Color.clear; vignette.raycastTarget = false;
        v.SetActive(false);

        var ring = UiBuild.Node(go, "damageArcs", UiAnchor.Center, Vector2.Zero);
        // All arcs share one picture with its arc at the top; only the rotation of each differs.
        var arcSprite = Sprite.Create(ArcTexture(), "damageArc");
        for (int i = 0; i < ArcCount; i++)
        {
            var a = UiBuild.Node(ring, "arc" + i, UiAnchor.Center, new Vector2(250, 250));
            var img = a.AddComponent<Image>();
            img.sprite = arcSprite; img.color = ArcRed; img.raycastTarget = false;
            a.SetActive(false);
            arcs[i] = new Arc { root = a, image = img };
        }

        hit = MakeMarker(go, "hitMarker", Tick, gap: 9f, length: 10f, width: 2.5f, HitSeconds);
        head = MakeMarker(go, "headshotMarker", HeadRed, gap: 11f, length: 14f, width: 3.2f, HeadSeconds);
        kill = MakeMarker(go, "killMarker", Tick, gap: 4f, length: 19f, width: 3.6f, KillSeconds);

        killLine = UiBuild.Node(go, "killLine", UiAnchor.Center, new Vector2(300, 34), new Vector2(0, -40));
        killSkull = UiBuild.Node(killLine, "skull", UiAnchor.Center, new Vector2(24, 26));
        var cranium = UiBuild.Panel(killSkull, "cranium", UiAnchor.Top, new Vector2(24, 20), Vector2.Zero, Tick, 10f).GetComponent<Image>()!;
        var jaw = UiBuild.Panel(killSkull, "jaw", UiAnchor.Bottom, new Vector2(13, 9), new Vector2(0, 1), Tick, 2f).GetComponent<Image>()!;
        var eyeL = UiBuild.Panel(killSkull, "eyeL", UiAnchor.Top, new Vector2(7, 7), new Vector2(-5, -8), new Color(0.08f, 0.05f, 0.05f, 1f), 3.5f).GetComponent<Image>()!;
        var eyeR = UiBuild.Panel(killSkull, "eyeR", UiAnchor.Top, new Vector2(7, 7), new Vector2(5, -8), new Color(0.08f, 0.05f, 0.05f, 1f), 3.5f).GetComponent<Image>()!;
        skullParts = new[] { cranium, jaw, eyeL, eyeR };
        foreach (var p in skullParts) p.raycastTarget = false;
        var label = UiBuild.Label(killLine, "headshotText", "HEADSHOT", UiAnchor.Center, new Vector2(240, 32), Vector2.Zero, 22,
            HeadRed, TextAnchor.MiddleCenter, bold: true, outline: new Color(0f, 0f, 0f, 0.75f), wrap: false);
        killHeadshotText = label.GetComponent<Text>();
        killHeadshotText!.raycastTarget = false;
        killHeadshot = label;
        killLine.SetActive(false);

        voice = go.AddComponent<AudioSource>();
        voice.playOnAwake = false;
        // Plays flat, with no position in the world.
        voice.spatialBlend = 0f;
        onHit = OnEnemyHit;
        onHurt = OnHurt;
    }

    protected override void Start()
    {
        // With no player these stay null; Update then takes health as full and ScreenAngleOf
        // returns 0.
        health = player?.GetComponent<KitPlayerDamageHandler>();
        hub = player?.GetComponent<KitPlayerEventHandler>();
        view = player?.GetComponentInChildren<KitFpCamera>(true);
        if (health != null) health.Hurt += onHurt;
        feed = GameSession.Current.HitFeed;
        feed.Hit += onHit;
    }

    protected override void OnDestroy()
    {
        if (feed != null) feed.Hit -= onHit;
        if (health != null && !health.IsDestroyed) health.Hurt -= onHurt;
    }

    static Marker MakeMarker(GameObject parent, string name, Color color, float gap, float length, float width, float seconds)
    {
        var m = new Marker { length = seconds, tint = color };
        m.root = UiBuild.Node(parent, name, UiAnchor.Center, new Vector2(80, 80));
        // a dark edge under each tick, so it reads on snow as on a wall
        foreach (bool shade in new[] { true, false })
            for (int i = 0; i < 4; i++)
            {
                float deg = 45f + 90f * i, rad = deg * Mathf.Deg2Rad;
                // The distance to a tick's middle. For the hit marker, gap 9 and length 10 give
                // 14, so the tick covers 9 to 19 from the centre; its edge is 2 longer and covers
                // 8 to 20.
                float off = gap + length / 2f;
                var size = shade ? new Vector2(length + 2f, width + 2f) : new Vector2(length, width);
                var t = UiBuild.Panel(m.root, (shade ? "edge" : "tick") + i, UiAnchor.Center, size,
                    new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * off, shade ? Shade : color, width / 2f);
                // Turned by the same angle it is placed at, so the long side points away from the
                // centre. The four ticks stand at 45, 135, 225 and 315 degrees and form a cross.
                t.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rad);
                var img = t.GetComponent<Image>()!;
                img.raycastTarget = false;
                // The flag tells Fade which colour to use: the fixed shade for edges, the marker's
                // current tint for ticks.
                m.parts.Add((img, shade));
            }
        m.root.SetActive(false);
        return m;
    }

    // ---- what the fight tells ----

    void OnEnemyHit(EnemyHit e)
    {
        if (e.Killed)
        {
            Show(kill!, e.Head ? HeadRed : Tick);
            // A headshot kill shows both markers and plays both sounds; a headshot that does not
            // kill shows only the head marker.
            if (e.Head) Show(head!, HeadRed);
            // Only the timer is set here; Update switches the line on in its next running frame.
            killLineLeft = KillLineSeconds;
            killLineHead = e.Head;
            LayOutKillLine();
            Play(killSound);
            if (e.Head) Play(headSound);
        }
        else if (e.Head)
        {
            Show(head!, HeadRed);
            Play(headSound);
        }
        else
        {
            Show(hit!, Tick);
            Play(hitSound);
        }
    }

    /// <summary>The skull alone in the middle, or the skull and the word side by side, centred together.</summary>
    void LayOutKillLine()
    {
        if (!killLineHead) { killSkull!.Rect().anchoredPosition = Vector2.Zero; return; }
        const float skull = 24f, space = 6f;
        // Capped at the label's width of 240. A word 120 wide makes the whole 24 + 6 + 120 = 150,
        // so the skull is centred at -63 and the word at 15; together they reach from -75 to 75.
        float word = Math.Min(killHeadshotText!.preferredWidth, 240f);
        float whole = skull + space + word;
        killSkull!.Rect().anchoredPosition = new Vector2(-whole / 2f + skull / 2f, 0f);
        killHeadshot!.Rect().anchoredPosition = new Vector2(whole / 2f - word / 2f, 0f);
    }

    static void Show(Marker m, Color tint)
    {
        // Restarts the full countdown, so a new hit renews a marker that is still fading.
        m.left = m.length;
        m.tint = tint;
        m.root.SetActive(true);
    }

    void Play(AudioClip? clip)
    {
        if (clip == null || voice == null || !voice.isActiveAndEnabled) return;
        // One-shots overlap, so the kill and headshot sounds can play together.
        voice.PlayOneShot(clip, SoundManager.soundVolume);
    }

    void OnHurt(int removed)
    {
        // Set before the attacker is looked up, so damage with no known source still flashes the
        // edge.
        hurtFlash = 1f;
        if (feed == null || !feed.TryAttackerThisFrame(out var from)) return;
        // a second blow from the same place renews its arc
        Arc? use = null;
        foreach (var a in arcs)
            if (a.left > 0f && Vector3.DistanceSquared(a.from, from) < 1f) { use = a; break; }
        if (use == null)
        {
            use = arcs[0];
            // Picks the arc with the least time left. Idle arcs stand at 0 or below and so go
            // first; with all four running, the one renewed longest ago is taken over.
            foreach (var a in arcs) if (a.left < use.left) use = a;
        }
        use.from = from;
        use.left = ArcSeconds;
        use.root.SetActive(true);
        // Turned at once, so a reused arc does not appear at its old angle.
        PlaceArc(use);
    }

    /// <summary>The angle (degrees, counter-clockwise from straight ahead) at which a point lies round the player's view.</summary>
    public float ScreenAngleOf(Vector3 world)
    {
        if (player == null || view == null) return 0f;
        var d = world - player.transform.position;
        // A point straight above or below has no direction on the ground, so it counts as straight
        // ahead.
        if (d.X * d.X + d.Z * d.Z < 1e-6f) return 0f;
        // Yaw 0 looks along -Z and grows toward -X: an offset of (0, 0, -5) gives 0 and (-5, 0, 0)
        // gives 90.
        float yaw = MathF.Atan2(-d.X, -d.Z) * Mathf.Rad2Deg;
        // Takes the shorter way round: a view yaw of 350 and a target of 10 give 20, not -340.
        return Mathf.DeltaAngle(view.Yaw, yaw);
    }

    void PlaceArc(Arc a) => a.root.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ScreenAngleOf(a.from) * Mathf.Deg2Rad);

    // ---- every frame ----

    protected override void Update()
    {
        float dt = Time.deltaTime;
        // When game time stands still, every timer and fade holds its place.
        if (dt <= 0f) return;
        Fade(hit!, dt, pop: 0.35f);
        Fade(head!, dt, pop: 0.45f);
        // The kill marker stays at full strength for 0.55 s and fades over the remaining 0.2 s;
        // the other two fade from the start.
        Fade(kill!, dt, pop: 0.3f, hold: 0.55f);

        if (killLineLeft > 0f)
        {
            killLineLeft -= dt;
            bool on = killLineLeft > 0f;
            if (killLine!.activeSelf != on) killLine.SetActive(on);
            if (on)
            {
                // The product of a fade-out over the last 0.4 s and a fade-in over the first 0.08
                // s. With 0.2 s left it is 0.5; with 1.56 s left, 0.04 s after the kill, it is
                // also 0.5.
                float a = Math.Clamp(killLineLeft / 0.4f, 0f, 1f) * Math.Clamp((KillLineSeconds - killLineLeft) / 0.08f, 0f, 1f);
                var tone = killLineHead ? HeadRed : Tick;
                for (int i = 0; i < skullParts!.Length; i++)
                {
                    var c = i < 2 ? tone : skullParts[i].color;
                    skullParts[i].color = new Color(c.r, c.g, c.b, a);
                }
                if (killHeadshot!.activeSelf != killLineHead) killHeadshot.SetActive(killLineHead);
                var tc = killHeadshotText!.color;
                killHeadshotText.color = new Color(tc.r, tc.g, tc.b, a);
            }
        }

        foreach (var a in arcs)
        {
            if (a.left <= 0f) continue;
            a.left -= dt;
            if (a.left <= 0f) { a.root.SetActive(false); continue; }
            // Placed again each frame, because the angle changes as the player turns or moves.
            PlaceArc(a);
            // Full strength until 0.96 s are left, then a straight fade: 0.48 s left gives 0.5.
            float k = Math.Clamp(a.left / (ArcSeconds * 0.6f), 0f, 1f);
            a.image.color = new Color(ArcRed.r, ArcRed.g, ArcRed.b, k);
        }

        // the red edge: steady below the line, deeper and quicker as health falls, and a short flash on each hurt
        float share = 1f;
        bool dead = hub != null && hub.Dead.Active;
        if (health != null && health.MaxHealth > 0f) share = Math.Clamp(health.CurrentHealth / health.MaxHealth, 0f, 1f);
        // Steps to 0.45 just below the threshold and rises to 0.8 at zero health; a share of 0.15
        // gives 0.625. A dead player gets no glow.
        float low = share < LowHealthShare && !dead ? 0.45f + 0.35f * (1f - share / LowHealthShare) : 0f;
        // The rate runs from 0.8 beats a second at full health to 2 at none. The phase is
        // accumulated, not computed from the clock, so a change of rate does not make the glow
        // jump.
        pulse += dt * MathF.Tau * (0.8f + 1.2f * (1f - share));
        // Takes off whole turns, which leaves the sine unchanged and keeps the number small enough
        // to stay precise.
        if (pulse > MathF.Tau * 100f) pulse -= MathF.Tau * 100f;
        // Swings between 56% and 100% of the steady level, so the glow never goes out between
        // beats.
        float want = low * (0.78f + 0.22f * MathF.Sin(pulse));
        hurtFlash = MathF.Max(0f, hurtFlash - dt * 3.5f);
        // The stronger of the two wins; they are not added. The flash peaks at 0.35 and dies out
        // in about 0.29 s.
        want = MathF.Max(want, dead ? 0f : hurtFlash * 0.35f);
        // The exponential makes the easing independent of frame rate: a step of 0.1 s covers about
        // 63% of the remaining gap.
        vignetteShown = Mathf.Lerp(vignetteShown, want, 1f - MathF.Exp(-10f * dt));
        // Easing only approaches zero, so the last trace is cut off to let the image be switched
        // off.
        if (want == 0f && vignetteShown < 0.01f) vignetteShown = 0f;
        bool show = vignetteShown > 0f;
        if (vignette!.gameObject.activeSelf != show) vignette.gameObject.SetActive(show);
        if (show) vignette.color = new Color(VignetteRed.r, VignetteRed.g, VignetteRed.b, Math.Clamp(vignetteShown, 0f, 1f));
    }

    static void Fade(Marker m, float dt, float pop, float hold = 0f)
    {
        if (m.left <= 0f) return;
        m.left -= dt;
        if (m.left <= 0f) { m.root.SetActive(false); return; }
        float age = m.length - m.left;
        // The fade covers the time after the hold, so it starts from 1 without a jump: for the
        // kill marker, 0.75 - 0.55 = 0.2 s. The floor of 0.05 guards the division.
        float fadeLen = MathF.Max(0.05f, m.length - hold);
        float a = age < hold ? 1f : Math.Clamp(m.left / fadeLen, 0f, 1f);
        // Smooths both ends of the fade: 0.5 stays 0.5, while 0.25 drops to about 0.16.
        a = a * a * (3f - 2f * a);
        // Starts enlarged by pop and shrinks to normal size in 0.08 s; with pop 0.3 the scale is
        // 1.3 at first and 1.15 after 0.04 s.
        float s = 1f + pop * MathF.Max(0f, 1f - age / 0.08f);
        m.root.transform.localScale = new Vector3(s, s, 1f);
        foreach (var (img, edge) in m.parts)
        {
            var c = edge ? Shade : m.tint;
            img.color = new Color(c.r, c.g, c.b, c.a * a);
        }
    }

    // ---- the pictures, made once per level ----

    /// <summary>A white square that is clear in the middle and thickens toward the edges (tinted by the image).</summary>
    static Texture2D VignetteTexture()
    {
        const int n = 96;
        var tex = new Texture2D(n, n) { name = "vignette" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // a rounded square's distance from the middle: the sides darken almost as much as the corners
                float u = MathF.Abs((x + 0.5f) / n * 2f - 1f), v = MathF.Abs((y + 0.5f) / n * 2f - 1f);
                // The middle of a side comes out near 1 and a corner near 1.32; a plain circle
                // would give the corner 1.41.
                float r = MathF.Pow(MathF.Pow(u, 2.5f) + MathF.Pow(v, 2.5f), 1f / 2.5f);
                // Clear up to 0.5 and solid from 1.05. The middle of a side, at about 1, gives
                // 0.91, which the smoothing below lifts to about 0.98.
                float a = Math.Clamp((r - 0.5f) / 0.55f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A white arc at the top of a ring, thick in its middle and tapering at both ends.</summary>
    static Texture2D ArcTexture()
    {
        const int n = 128;
        const float inner = 0.74f, outer = 0.97f, halfSpan = 32f;
        var tex = new Texture2D(n, n) { name = "damageArc" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2f - 1f, v = 1f - (y + 0.5f) / n * 2f; // v up
                float r = MathF.Sqrt(u * u + v * v);
                // The arguments are swapped on purpose: Atan2(u, v) measures from straight up, so
                // 0 is the top of the ring, and the absolute value makes both sides alike.
                float ang = MathF.Abs(MathF.Atan2(u, v)) * Mathf.Rad2Deg;
                float along = Math.Clamp(1f - ang / halfSpan, 0f, 1f);
                // Half the thickness is 0.115 at the top and shrinks to 45% of that, about 0.052,
                // at the ends, 32 degrees to either side.
                float mid = (inner + outer) / 2f, half = (outer - inner) / 2f * (0.45f + 0.55f * along);
                float across = Math.Clamp(1f - MathF.Abs(r - mid) / MathF.Max(1e-3f, half), 0f, 1f);
                // The factor 2.6 keeps the band solid wherever across is above about 0.38 and
                // leaves only a soft rim. The square root holds the brightness up toward the ends:
                // along 0.25 still gives 0.5.
                float a = MathF.Sqrt(along) * MathF.Min(1f, across * 2.6f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Apply();
        return tex;
    }
}
