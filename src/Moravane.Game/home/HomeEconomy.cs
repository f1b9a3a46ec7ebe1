// The home menu's prices and payouts in one table, tuned against the other income: 1000 coins at the start,
// 100 coins a kill, 999-2999 coins a day from the calendar, 1000 coins or 50 diamonds a video (five a day each).
namespace Moravane.Game.Home;

public static class HomeEconomy
{
    // Cartridge packs, guns and their prices: see GunTable (one level with a handful of kills pays for two or three
    // packs; the cheapest gun is three videos away, the dearest about four days of videos).

    // Map unlocks (DustWall and IceWall2 open for one video each).
    public const int coinUnlockDustCastlePrice = 3000;
    public const int coinUnlockSnowMountainPrice = 6000;
    public const int diamondUnlockDockPrice = 100;
    public const int diamondUnlockIceFactoryPrice = 200;
    public const int diamondUnlockWarhousePrice = 300;

    // Video payouts.
    public const int VideoCoins = 1000, VideoDiamonds = 50, VideosPerDay = 5;
}
