// The effect object a blast spawns: it shows the scene's fire, smoke, debris, scorch and light, then goes back.
namespace Moravane.Game.Effects;

public sealed class ExplosionFX : Behaviour
{
    /// <summary>Roughly the fireball's size in metres.</summary>
    public float size = 1f;
    [NonCopied] int shownFrame = -1;
    [NonCopied] bool pending;

    public static Template Template(string name, float size) => new(name, () =>
    {
        var go = new GameObject(name) { layer = Layers.IgnoreRaycast };
        go.AddComponent<ExplosionFX>().size = size;
        return go;
    });

    // Shown on its first frame out, not on enabling: a copy the pool makes and puts away at once shows nothing.
    protected override void OnEnable() => pending = true;

    protected override void Update()
    {
        if (pending)
        {
            pending = false;
            shownFrame = Time.frameCount;
            if (GameSession.CurrentOrNull != null) GameEffects.Get().Explosion(transform.position, size);
            return;
        }
        if (Time.frameCount > shownFrame) ZR_Utility.Destroy(gameObject);
    }
}
