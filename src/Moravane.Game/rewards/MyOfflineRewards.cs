// The offline reward (its rules and panel arrive with the rewards work; this is the surface the home menu uses).
using Moravane.Platform;

namespace Moravane.Game;

public sealed class MyOfflineRewards : Behaviour
{
    public ZR_HomeUI? myHomeUI;
    public GameObject? offlineUI;
    public void ShowOfflineRewardsUI() { }
}
