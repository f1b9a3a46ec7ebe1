/*
 * Gives each session one LevelState, built over its own GameWiring.
 */
namespace Moravane.Game.App;

public sealed partial class GameSession
{
    public readonly LevelState Level = new(new GameWiring());
}
