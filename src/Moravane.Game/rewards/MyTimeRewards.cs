// The four timed rewards on the hub (their rules and panel arrive with the rewards work; this is the surface the home menu uses).
using Moravane.Platform;

namespace Moravane.Game;

public sealed class MyTimeRewards : Behaviour
{
    /// <summary>Seconds left on the running slot's countdown.</summary>
    public int timeCounterSeconds = -1;
    /// <summary>Slot whose countdown runs (1-4); 5 when all four have come due.</summary>
    public int currentTimeRewardedNum = 1;
    public Text? time1Text, time2Text, time3Text, time4Text;
    public void ShowTimeRewardedUI() { }
}
