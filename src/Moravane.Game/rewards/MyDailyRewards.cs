// The daily login calendar (its rules and panel arrive with the rewards work; this is the surface the home menu uses).
using System.Collections;
using Moravane.Platform;

namespace Moravane.Game;

public sealed class MyDailyRewards : Behaviour
{
    /// <summary>Whole hours since the previous visit (may be negative).</summary>
    public int OfflineHours;
    public GameObject? dailyRewardsBtn;
    public GameObject? dailyUI;
    /// <summary>Raised after every claim.</summary>
    public event Action? OnClaimDailyRewards;

    public bool HasNewRewardsCanClaim() => false;
    public IEnumerator TryShowDailyUI() { yield break; }
    internal void RaiseClaimed() => OnClaimDailyRewards?.Invoke();
}
