namespace Moravane.Game;

public sealed partial class GameSession
{
    public readonly LevelState Level = new(new GameWiring());
}
