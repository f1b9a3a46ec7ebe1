// How a component reaches the game it runs in.
using Moravane.Platform;

namespace Moravane.Game;

public static class ComponentSession
{
    /// <summary>The game this component runs in (the one whose engine is running it).</summary>
    public static GameSession Session(this Component component) => GameSession.Current;

    /// <summary>The long-lived services of the game this component runs in.</summary>
    public static SessionServices Services(this Component component) => component.Session().Services;
}
