// The home menu's prices and payouts in one table, tuned against the other income: 1000 coins at the start,
// 100 coins a kill, 999-2999 coins a day from the calendar, 1000 coins or 50 diamonds a video (five a day each).
namespace Moravane.Game;

public static class HomeEconomy
{
    // Packs bought with coins (one level with a handful of kills pays for two or three of them).
    public const int DeagleClipPrice = 100;        // 30 cartridges
    public const int DoubleDeagleClipPrice = 120;  // 30
    public const int AK47BulletPrice = 150;        // 30
    public const int M4A1BulletPrice = 180;        // 30
    public const int MAC10BulletPrice = 150;       // 30
    public const int P90BulletPrice = 200;         // 30
    public const int AUGBulletPrice = 220;         // 30
    public const int BazookaBulletPrice = 400;     // 6 rockets
    public const int M3BulletPrice = 200;          // 7 shells
    public const int FamasBulletPrice = 200;       // 30
    public const int AWPBulletPrice = 300;         // 5
    public const int GrenadePrice = 250;           // 5 grenades

    // Guns bought with diamonds (the cheapest is three videos away, the dearest about four days of videos).
    public const int MAC10Price_Diamond = 150;
    public const int M4A1Price_Diamond = 250;
    public const int P90Price_Diamond = 350;
    public const int M3Price_Diamond = 450;
    public const int AUGPrice_Diamond = 600;
    public const int AWPPrice_Diamond = 800;

    // Map unlocks (DustWall and IceWall2 open for one video each).
    public const int coinUnlockDustCastlePrice = 3000;
    public const int coinUnlockSnowMountainPrice = 6000;
    public const int diamondUnlockDockPrice = 100;
    public const int diamondUnlockIceFactoryPrice = 200;
    public const int diamondUnlockWarhousePrice = 300;

    // Pack sizes, cartridges that come with a bought gun, and video payouts.
    public const int ClipPack = 30, BazookaPack = 6, M3Pack = 7, AWPPack = 5, GrenadePack = 5;
    public const int RifleCartridgesOnPurchase = 60, M3CartridgesOnPurchase = 14, AWPCartridgesOnPurchase = 10;
    public const int VideoCoins = 1000, VideoDiamonds = 50, VideosPerDay = 5;
}
