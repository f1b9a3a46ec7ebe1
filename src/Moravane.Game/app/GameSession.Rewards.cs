namespace Moravane.Game.App;

public sealed partial class GameSession
{
    /// <summary>The language service's look-up for the reward panels' texts (see RewardTexts).</summary>
    internal Func<string, string?>? RewardTextLookup;
}
