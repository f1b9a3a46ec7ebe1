namespace Moravane.Game;

public sealed partial class GameSession
{
    internal readonly MiniGameState MiniGames = new();
}
