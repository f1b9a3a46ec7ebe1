// How a component reaches the game it runs in: through its object's engine, whose owner is the game session.

namespace Moravane.Game.App;

public static class ComponentSession
{
    /// <summary>The game this component runs in (the session that owns its object's engine; made on first use).</summary>
    public static GameSession Session(this Component component)
    {
        var engine = component.Engine;
        return engine.Owner as GameSession ?? new GameSession(engine);
    }

    /// <summary>The long-lived services of the game this component runs in.</summary>
    public static SessionServices Services(this Component component) => component.Session().Services;
}
