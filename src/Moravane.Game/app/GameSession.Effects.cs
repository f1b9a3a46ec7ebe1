namespace Moravane.Game.App;

public sealed partial class GameSession
{
    /// <summary>The particles, marks and flash lights of the scene being played.</summary>
    public readonly EffectsState Effects = new();
}
