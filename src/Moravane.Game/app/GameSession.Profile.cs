namespace Moravane.Game.App;

public sealed partial class GameSession
{
    /// <summary>The player's profile: balances, guns, maps, statistics and settings over the key-value store.</summary>
    public readonly ProfileModel Profile = new();
}
