// A running game: the engine with its objects, scenes, clock and input, the player's profile and the services.
// The executable and the test host make one; scene builders receive it and components reach it through their object.

namespace Moravane.Game.App;

public sealed partial class GameSession
{
    public EngineContext Engine { get; }

    public GameSession(EngineContext engine)
    {
        Engine = engine;
        engine.Owner = this;
    }

    /// <summary>The session of the current engine, made on first use.</summary>
    public static GameSession Current
    {
        get
        {
            var engine = EngineContext.Current;
            return engine.Owner as GameSession ?? new GameSession(engine);
        }
    }

    /// <summary>The session of the current engine, if one was made.</summary>
    public static GameSession? CurrentOrNull => EngineContext.CurrentOrNull?.Owner as GameSession;
}
