// Side, game mode, currencies, video allowances and map unlocks, kept across scenes. The values live in the current
// game session; these members read and write them there.
namespace Moravane.Game.Profile;

public static class GameData
{
    public enum PlayerPart { APolice = 0, BTerrorist = 1 }

    public enum GameMode { Level = 0, Zombie = 1, Death = 2 }

    static ProfileModel P => GameSession.Current.Profile;
    static RunState R => GameSession.Current.Run;

    /// <summary>Side chosen at the start of the current level run.</summary>
    public static PlayerPart playerPart { get => R.playerPart; set => R.playerPart = value; }
    /// <summary>Game mode; only Level is ever set.</summary>
    public static GameMode gameMode { get => R.gameMode; set => R.gameMode = value; }

    // Map unlocks ("hasUnlock" + map); IceWall has none and is always open.
    public static int hasUnlockDustWall { get => P.Map(ZR_Data.MyMap.DustWall).Unlocked.Value; set => P.Map(ZR_Data.MyMap.DustWall).Unlocked.Value = value; }
    public static int hasUnlockIceWall2 { get => P.Map(ZR_Data.MyMap.IceWall2).Unlocked.Value; set => P.Map(ZR_Data.MyMap.IceWall2).Unlocked.Value = value; }
    public static int hasUnlockDock { get => P.Map(ZR_Data.MyMap.Dock).Unlocked.Value; set => P.Map(ZR_Data.MyMap.Dock).Unlocked.Value = value; }
    public static int hasUnlockWarehouse { get => P.Map(ZR_Data.MyMap.Warehouse).Unlocked.Value; set => P.Map(ZR_Data.MyMap.Warehouse).Unlocked.Value = value; }
    public static int hasUnlockIceFactory { get => P.Map(ZR_Data.MyMap.IceFactory).Unlocked.Value; set => P.Map(ZR_Data.MyMap.IceFactory).Unlocked.Value = value; }
    public static int hasUnlockSnowMountain { get => P.Map(ZR_Data.MyMap.SnowMountain).Unlocked.Value; set => P.Map(ZR_Data.MyMap.SnowMountain).Unlocked.Value = value; }
    public static int hasUnlockDustCastle { get => P.Map(ZR_Data.MyMap.DustCastle).Unlocked.Value; set => P.Map(ZR_Data.MyMap.DustCastle).Unlocked.Value = value; }

    /// <summary>Coins held ("MoneyCount"; 1000 on a fresh installation once the home screen loads).</summary>
    public static int MoneyCount { get => P.Coins.Value; set => P.Coins.Value = value; }
    /// <summary>Diamonds held ("DiamondCount").</summary>
    public static int DiamondCount { get => P.Diamonds.Value; set => P.Diamonds.Value = value; }
    /// <summary>Shop videos for coins left today, 0-5.</summary>
    public static int videoAddCoinCount { get => P.VideoCoinsLeft.Value; set => P.VideoCoinsLeft.Value = value; }
    /// <summary>Shop videos for diamonds left today, 0-5.</summary>
    public static int videoAddDiamondCount { get => P.VideoDiamondsLeft.Value; set => P.VideoDiamondsLeft.Value = value; }

    /// <summary>An unasked in-level video offer for health is open (blocks the ammunition offer).</summary>
    public static bool isShowingAddHealthRwdIntUI { get => R.isShowingAddHealthRwdIntUI; set => R.isShowingAddHealthRwdIntUI = value; }
    /// <summary>An unasked in-level video offer for ammunition is open (blocks the health offer).</summary>
    public static bool isShowingAddBulletRwdIntUI { get => R.isShowingAddBulletRwdIntUI; set => R.isShowingAddBulletRwdIntUI = value; }
}
