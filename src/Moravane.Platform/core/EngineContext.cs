// One running engine: every object, system, scene, clock, random source and input state of a game lives in one
// of these. The static facades (Engine, Time, Input, Screen, SceneManager, ...) read and write the context that is
// current on the calling flow, so two games (two tests) can run side by side in one process.
namespace Moravane.Platform;

public sealed partial class EngineContext
{
    // Flows with the code that runs a game, including the tasks it starts; hosts re-enter their context each frame.
    static readonly AsyncLocal<EngineContext?> current = new();

    /// <summary>The context of the calling flow, made on first use when none was entered yet.</summary>
    public static EngineContext Current
    {
        get
        {
            var c = current.Value;
            if (c != null) return c;
            c = new EngineContext();
            current.Value = c;
            return c;
        }
    }

    /// <summary>The context of the calling flow, without making one.</summary>
    public static EngineContext? CurrentOrNull => current.Value;

    /// <summary>Makes <paramref name="context"/> the current one for the calling flow (and the tasks it starts).</summary>
    public static void Enter(EngineContext context) => current.Value = context;

    /// <summary>Starts a fresh context and makes it current.</summary>
    public static EngineContext EnterNew()
    {
        var c = new EngineContext();
        current.Value = c;
        return c;
    }

    /// <summary>The game that owns this engine (set by the game session that made it).</summary>
    public object? Owner { get; set; }
}
