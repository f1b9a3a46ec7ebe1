// Coin and diamond fly-in effects on the hub (the effects arrive with the home-menu work; this is the surface others call).
using Moravane.Platform;

namespace Moravane.Game;

public sealed class MyGetRewardsEffect : Behaviour
{
    public void ShowGetCoinRewardsEffect(int count) { }
    public void ShowGetDiamondRewardsEffect(int count) { }
}
