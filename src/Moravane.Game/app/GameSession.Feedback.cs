namespace Moravane.Game.App;

public sealed partial class GameSession
{
    /// <summary>The hits and hurts the combat HUD shows.</summary>
    public readonly HitFeed HitFeed = new();
}
