/*
 * Holds one MiniGameState per session, created with it and never replaced.
 */
namespace Moravane.Game.App;

public sealed partial class GameSession
{
    internal readonly MiniGameState MiniGames = new();
}
