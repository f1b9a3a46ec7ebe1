// The bullet-hole object the kit leaves where a shot strikes: it hands its place to the scene's batched marks.
namespace Moravane.Game.Effects;

/// <summary>
/// The kit places this where a shot struck, facing out of the surface and turned by its own roll, then hangs it on
/// the object struck and recycles it when it has too many. On its first frame it draws its mark into the scene's
/// batched marks, coloured for that surface.
/// </summary>
public sealed class BulletHoleMark : Behaviour
{
    [NonCopied] bool pending;
    [NonCopied] public bool drawn;

    public static Template Template(string name) => new(name, () =>
    {
        var go = new GameObject(name) { layer = Layers.Debris };
        go.AddComponent<BulletHoleMark>();
        return go;
    });

    protected override void OnEnable() { pending = true; drawn = false; }

    protected override void Update()
    {
        if (!pending) return;
        pending = false;
        var surface = transform.parent?.GetComponent<Collider>();
        if (surface == null || GameSession.CurrentOrNull == null) return;
        var t = transform;
        drawn = GameEffects.Get().BulletHole(t.position - t.forward * 0.012f, t.forward, t.right, surface);
    }
}
