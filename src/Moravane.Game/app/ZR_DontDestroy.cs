// Keeps one object alive across scene changes.

namespace Moravane.Game.App;

public sealed class ZR_DontDestroy : Behaviour
{
    /// <summary>The live one of this game.</summary>
    public static ZR_DontDestroy? instance => GameSession.Current.Services.Kept;

    protected override void Awake()
    {
        var services = this.Services();
        if (services.Kept != null && services.Kept != this)
        {
            Destroy(gameObject);
            return;
        }
        services.Kept = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy() { var s = this.Services(); if (s.Kept == this) s.Kept = null; }

    /// <summary>Destroys the object that carries this component (bound by name in authoring).</summary>
    public void OnDestroyGameObjet() => Destroy(gameObject);
}
