// Keeps one object alive across scene changes.
using Moravane.Platform;

namespace Moravane.Game;

public sealed class ZR_DontDestroy : Behaviour
{
    public static ZR_DontDestroy? instance;

    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>Destroys the object that carries this component (bound by name in authoring).</summary>
    public void OnDestroyGameObjet() => Destroy(gameObject);
}
