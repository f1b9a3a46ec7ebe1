namespace Moravane.Game.App;

public sealed partial class GameSession
{
    /// <summary>The current level run's choices and flags (kept across scenes, never stored).</summary>
    public readonly RunState Run = new();
}
