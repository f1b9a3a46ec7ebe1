// Every profile key by name, plus the builders for the per-gun and per-map key families.
namespace Moravane.Game.Profile;

public static class ProfileKeys
{
    // currencies and video allowances
    public const string MoneyCount = "MoneyCount";
    public const string DiamondCount = "DiamondCount";
    public const string videoAddCoinCount = "videoAddCoinCount";
    public const string videoAddDiamondCount = "videoAddDiamondCount";

    // statistics
    public const string TotalNumberOfKillEnemies = "TotalNumberOfKillEnemies";
    public const string TotalNumberOfHeadshot = "TotalNumberOfHeadshot";
    public const string TotalNumberOfDie = "TotalNumberOfDie";
    public const string TotalNumberOfUsedBullet = "TotalNumberOfUsedBullet";
    public const string NumberOfPlayTime = "NumberOfPlayTime";
    public const string PassLevelTime = "PassLevelTime";
    public const string TotalScore_Ball2048 = "TotalScore_Ball2048";

    // settings
    public const string soundVolume = "soundVolume";
    public const string LookSensitivity = "LookSensitivity";
    public const string SmoothSensitivity = "SmoothSensitivity";
    public const string weaponAName = "weaponAName";
    public const string weaponBName = "weaponBName";
    public const string DefaultWeaponAName = "01Deagle";
    public const string DefaultWeaponBName = "02AK47";

    // one-time flags and prompt counters
    public const string hasClickRateBtn_100 = "hasClickRateBtn_100";
    public const string showGuideCustom = "showGuideCustom";
    public const string hasShowSwitchWeaponUICount = "hasShowSwitchWeaponUICount";
    public const string showIDFA = "showIDFA";
    public const string GDPR = "GDPR";
    public const string showGDPRUITime = "showGDPRUITime";

    // time stamps (text in the "O" format, see ProfileTime) and the daily streak
    public const string LastLoginLocalTime = "LastLoginLocalTime";
    public const string LastLoginTime = "LastLoginTime";
    public const string LastRewardTime = "LastRewardTime";
    public const string LastRewardDay = "LastRewardDay";

    // control layout: ten prefixes, four float keys each, plus the fire button's own pair
    public static readonly string[] ControlPrefixes =
    {
        "runBtnPos", "reloadBtnPos", "crouchStandBtnPos", "jumpBtnPos", "weaponBtnPos",
        "silencerBtnPos", "grenadeBtnPos", "fireBtnRoot", "zoomBtnPos", "switchWeaponBtnPos",
    };
    public static string LayoutX(string prefix) => prefix + ".x1";
    public static string LayoutY(string prefix) => prefix + ".y1";
    public static string LayoutDefaultX(string prefix) => prefix + ".xDefault1";
    public static string LayoutDefaultY(string prefix) => prefix + ".yDefault1";
    public const string fireBtnPosX = "fireBtnPos.x";
    public const string fireBtnPosY = "fireBtnPos.y";

    // the rolling-block puzzle
    public const string CanHaptic = "CanHaptic";
    public const string CanSound = "CanSound";
    public const string PlayTimes = "PlayTimes";
    public const string TurnBoxCurrentLevelCount = "TurnBoxCurrentLevelCount";

    /// <summary>The eight combat maps.</summary>
    public static readonly ZR_Data.MyMap[] CombatMaps =
    {
        ZR_Data.MyMap.DustWall, ZR_Data.MyMap.IceWall, ZR_Data.MyMap.IceWall2, ZR_Data.MyMap.DustCastle,
        ZR_Data.MyMap.Dock, ZR_Data.MyMap.IceFactory, ZR_Data.MyMap.Warehouse, ZR_Data.MyMap.SnowMountain,
    };

    /// <summary>The maps that need unlocking (every combat map except IceWall).</summary>
    public static readonly ZR_Data.MyMap[] LockedMaps =
    {
        ZR_Data.MyMap.DustWall, ZR_Data.MyMap.IceWall2, ZR_Data.MyMap.DustCastle, ZR_Data.MyMap.Dock,
        ZR_Data.MyMap.IceFactory, ZR_Data.MyMap.Warehouse, ZR_Data.MyMap.SnowMountain,
    };

    /// <summary>"has_" + gun + "_Count": 1 when owned (for "Grenade", the number of grenades).</summary>
    public static string Ownership(string gun) => "has_" + gun + "_Count";
    public static string Ownership(ZR_Data.MyGun gun) => Ownership(gun.ToString());
    /// <summary>"has_" + gun + "Bullet_Count": cartridges held for the gun.</summary>
    public static string Cartridges(string gun) => "has_" + gun + "Bullet_Count";
    public static string Cartridges(ZR_Data.MyGun gun) => Cartridges(gun.ToString());
    public static string Unlock(ZR_Data.MyMap map) => "hasUnlock" + map;
    public static string MaxLevel(ZR_Data.MyMap map) => map + "_MaxLevelCount";
    public static string TotalScore(ZR_Data.MyMap map) => "TotalScore_" + map;
}
