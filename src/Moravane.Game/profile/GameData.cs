// Side, game mode, currencies, video allowances and map unlocks: process-wide state kept across scenes.
namespace Moravane.Game;

public static class GameData
{
    public enum PlayerPart { APolice = 0, BTerrorist = 1 }

    public enum GameMode { Level = 0, Zombie = 1, Death = 2 }

    /// <summary>Side chosen at the start of the current level run.</summary>
    public static PlayerPart playerPart;
    /// <summary>Game mode; only Level is ever set.</summary>
    public static GameMode gameMode;

    // Map unlock mirrors ("hasUnlock" + map); IceWall has none and is always open.
    public static int hasUnlockDustWall;
    public static int hasUnlockIceWall2;
    public static int hasUnlockDock;
    public static int hasUnlockWarehouse;
    public static int hasUnlockIceFactory;
    public static int hasUnlockSnowMountain;
    public static int hasUnlockDustCastle;

    /// <summary>Coins held (mirror of "MoneyCount"; 1000 on a fresh installation once the home screen loads).</summary>
    public static int MoneyCount;
    /// <summary>Diamonds held (mirror of "DiamondCount").</summary>
    public static int DiamondCount;
    /// <summary>Shop videos for coins left today, 0-5.</summary>
    public static int videoAddCoinCount;
    /// <summary>Shop videos for diamonds left today, 0-5.</summary>
    public static int videoAddDiamondCount;

    /// <summary>An unasked in-level video offer for health is open (blocks the ammunition offer).</summary>
    public static bool isShowingAddHealthRwdIntUI;
    /// <summary>An unasked in-level video offer for ammunition is open (blocks the health offer).</summary>
    public static bool isShowingAddBulletRwdIntUI;

    static GameData() => ResetToInitial();

    /// <summary>Write rule: sets the mirror and stores it under the key at once.</summary>
    public static void SetInt(string key, ref int field, int value) => ProfileStore.SetInt(key, ref field, value);

    /// <summary>Every field back to its value at process start.</summary>
    internal static void ResetToInitial()
    {
        playerPart = PlayerPart.APolice;
        gameMode = GameMode.Level;
        hasUnlockDustWall = 0;
        hasUnlockIceWall2 = 0;
        hasUnlockDock = 0;
        hasUnlockWarehouse = 0;
        hasUnlockIceFactory = 0;
        hasUnlockSnowMountain = 0;
        hasUnlockDustCastle = 0;
        MoneyCount = 0;
        DiamondCount = 0;
        videoAddCoinCount = 5;
        videoAddDiamondCount = 5;
        isShowingAddHealthRwdIntUI = false;
        isShowingAddBulletRwdIntUI = false;
    }
}
