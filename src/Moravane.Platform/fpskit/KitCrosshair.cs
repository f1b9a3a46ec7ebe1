// The crosshair: four bars that spread with the weapon's crosshair scale, and the assisted-targeting switch.
using System.Numerics;

namespace Moravane.Platform.FpsKit;

/// <summary>
/// On a canvas object at the screen centre. Builds four bars and a dot; their gap follows the weapon handler's
/// crosshair scale. With <see cref="assistEnabled"/> on, the view eases toward the body or head of an enemy
/// (a collider on the enemy or ragdoll layers) that sits within <see cref="assistAngle"/> degrees of the crosshair
/// and in clear sight.
/// </summary>
public sealed class KitCrosshair : Behaviour
{
    public float baseGap = 7f, barLength = 9f, barWidth = 2f;
    public Color color = new(1f, 1f, 1f, 0.9f);
    public bool assistEnabled;
    public float assistAngle = 4f;
    public float assistRange = 80f;
    /// <summary>Fraction of the remaining angle closed per second.</summary>
    public float assistStrength = 5f;
    public int assistMask = (1 << Layers.Enemy) | (1 << Layers.Ragdoll);
    /// <summary>Layers that block the view when testing sight (default: everything a bullet hits but the player).</summary>
    public int sightMask = Physics.WalkThroughIgnoringLayers & ~(1 << Layers.LocalPlayer);

    public KitWeaponHandler? handler;
    public KitFpCamera? view;

    [NonCopied] readonly RectTransform?[] bars = new RectTransform?[4];
    [NonCopied] Image? dot;
    [NonCopied] readonly Collider[] near = new Collider[32];

    /// <summary>The collider the assist eased toward this frame, or none.</summary>
    public Collider? AssistTarget { get; private set; }
    public float CurrentGap { get; private set; }

    protected internal override void Awake()
    {
        for (int i = 0; i < 4; i++)
        {
            var g = new GameObject("bar" + i);
            g.transform.SetParent(transform, false);
            var rt = g.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.pivot = new Vector2(0.5f, 0.5f);
            var img = g.AddComponent<Image>();
            img.color = color; img.raycastTarget = false;
            bars[i] = rt;
        }
        var d = new GameObject("dot");
        d.transform.SetParent(transform, false);
        var drt = d.AddComponent<RectTransform>();
        drt.anchorMin = drt.anchorMax = drt.pivot = new Vector2(0.5f, 0.5f);
        drt.sizeDelta = new Vector2(2, 2);
        dot = d.AddComponent<Image>();
        dot.color = color; dot.raycastTarget = false;
        Layout(1f);
    }

    public void SetVisible(bool on)
    {
        foreach (var b in bars) if (b != null) b.gameObject.SetActive(on);
        dot?.gameObject.SetActive(on);
    }

    void Layout(float scale)
    {
        CurrentGap = baseGap * scale;
        for (int i = 0; i < 4; i++)
        {
            var rt = bars[i];
            if (rt == null) continue;
            bool vertical = i >= 2;
            float sign = i % 2 == 0 ? 1 : -1;
            rt.sizeDelta = vertical ? new Vector2(barWidth, barLength) : new Vector2(barLength, barWidth);
            float off = CurrentGap + barLength / 2f;
            rt.anchoredPosition = vertical ? new Vector2(0, sign * off) : new Vector2(sign * off, 0);
        }
    }

    protected internal override void LateUpdate()
    {
        Layout(handler?.CrosshairScale ?? 1f);
        AssistTarget = null;
        if (!assistEnabled || view == null || Time.deltaTime <= 0f) return;
        var cam = view.transform;
        var origin = cam.position;
        var fwd = cam.forward;
        int n = Physics.OverlapSphereNonAlloc(origin + fwd * (assistRange * 0.5f), assistRange * 0.5f, near, assistMask);
        float best = assistAngle;
        Vector3 aim = default;
        for (int i = 0; i < n; i++)
        {
            var c = near[i];
            c.GetWorldBounds(out var lo, out var hi);
            var p = (lo + hi) * 0.5f;
            var to = p - origin;
            float dist = to.Length();
            if (dist < 0.5f || dist > assistRange) continue;
            float ang = VectorEx.Angle(fwd, to);
            if (ang >= best) continue;
            if (Physics.Linecast(origin, p, out var block, sightMask) && block.collider.transform.root != c.transform.root) continue;
            best = ang; aim = to / dist; AssistTarget = c;
        }
        if (AssistTarget == null) return;
        // Ease toward the target's centre in yaw and pitch.
        var flat = new Vector2(aim.X, aim.Z);
        float wantYaw = MathF.Atan2(-aim.X, -aim.Z) * Mathf.Rad2Deg;
        float wantPitch = MathF.Atan2(aim.Y, flat.Length()) * Mathf.Rad2Deg;
        float k = 1f - MathF.Exp(-assistStrength * Time.deltaTime);
        view.Turn(Mathf.DeltaAngle(view.Yaw, wantYaw) * k, (wantPitch - view.Pitch) * k);
    }
}
