// What the screens of the home menu ask of the controller that holds them: moving between panels, the reward
// panels they open, and the coin and diamond counters (kept with the shop).

namespace Moravane.Game.Home;

public interface IHomeNavigation
{
    /// <summary>The unasked offer when the player comes back to the home screen or opens the settings.</summary>
    void TryShowRwdIntInHome();
    /// <summary>Shows the home screen with its cross-promotion video and icon.</summary>
    void ReturnToHomeScreen();
    MyDailyRewards? DailyRewards { get; }
    MyTimeRewards? TimedRewards { get; }
}

public interface IHomeWallet
{
    /// <summary>The currency offer panel a refused purchase may open.</summary>
    MyAddRewards? CurrencyOffer { get; }
    /// <summary>The clip of a paid purchase.</summary>
    AudioClip? PaySound { get; }
    /// <summary>Pulses the diamond counter, or the coin counter.</summary>
    void PulseCounter(bool diamonds);
    void ShowNotEnoughCoinsAni();
    void ShowNotEnoughDiamondsAni();
}

internal static class HomeWiring
{
    public static void Wire(Button? b, Action handler) => b?.onClick.AddListener(handler);
}
