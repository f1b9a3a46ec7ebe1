// Fills the in-memory mirrors from the profile at the moments the game reads them (home start, puzzle start).
using Moravane.Platform;

namespace Moravane.Game;

public static class ProfileLoad
{
    static readonly List<Action> homeStartReaders = new();

    /// <summary>
    /// Adds a read that runs at every home start after the built-in ones (holders kept elsewhere, such as the
    /// sound manager's volume: <c>() =&gt; soundVolume = Prefs.GetFloat(ProfileKeys.soundVolume, 1f)</c>).
    /// Adding the same delegate twice has no effect; readers survive <see cref="GameStatics.ResetToProcessStart"/>.
    /// </summary>
    public static void AddHomeStartReader(Action read)
    {
        if (!homeStartReaders.Contains(read)) homeStartReaders.Add(read);
    }

    public static void RemoveHomeStartReader(Action read) => homeStartReaders.Remove(read);

    /// <summary>
    /// Every read the home screen performs when it is created. Keys whose default is the mirror keep the
    /// in-memory value when absent; the others fall back to their fixed defaults.
    /// </summary>
    public static void LoadAtHomeStart()
    {
        // currencies and video allowances
        GameData.MoneyCount = Prefs.GetInt(ProfileKeys.MoneyCount, 1000);
        GameData.DiamondCount = Prefs.GetInt(ProfileKeys.DiamondCount, 0);
        GameData.videoAddCoinCount = Prefs.GetInt(ProfileKeys.videoAddCoinCount, GameData.videoAddCoinCount);
        GameData.videoAddDiamondCount = Prefs.GetInt(ProfileKeys.videoAddDiamondCount, GameData.videoAddDiamondCount);

        // ownership (the Deagle's is never stored) and grenades
        ReadMirror("has_DoubleDeagle_Count", ref ZR_Data.has_DoubleDeagle_Count);
        ReadMirror("has_AK47_Count", ref ZR_Data.has_AK47_Count);
        ReadMirror("has_M4A1_Count", ref ZR_Data.has_M4A1_Count);
        ReadMirror("has_MAC10_Count", ref ZR_Data.has_MAC10_Count);
        ReadMirror("has_P90_Count", ref ZR_Data.has_P90_Count);
        ReadMirror("has_AUG_Count", ref ZR_Data.has_AUG_Count);
        ReadMirror("has_Bazooka_Count", ref ZR_Data.has_Bazooka_Count);
        ReadMirror("has_M3_Count", ref ZR_Data.has_M3_Count);
        ReadMirror("has_Famas_Count", ref ZR_Data.has_Famas_Count);
        ReadMirror("has_AWP_Count", ref ZR_Data.has_AWP_Count);
        ReadMirror("has_Grenade_Count", ref ZR_Data.has_Grenade_Count);

        // cartridges
        ReadMirror("has_DeagleBullet_Count", ref ZR_Data.has_DeagleBullet_Count);
        ReadMirror("has_DoubleDeagleBullet_Count", ref ZR_Data.has_DoubleDeagleBullet_Count);
        ReadMirror("has_AK47Bullet_Count", ref ZR_Data.has_AK47Bullet_Count);
        ReadMirror("has_M4A1Bullet_Count", ref ZR_Data.has_M4A1Bullet_Count);
        ReadMirror("has_MAC10Bullet_Count", ref ZR_Data.has_MAC10Bullet_Count);
        ReadMirror("has_P90Bullet_Count", ref ZR_Data.has_P90Bullet_Count);
        ReadMirror("has_AUGBullet_Count", ref ZR_Data.has_AUGBullet_Count);
        ReadMirror("has_BazookaBullet_Count", ref ZR_Data.has_BazookaBullet_Count);
        ReadMirror("has_M3Bullet_Count", ref ZR_Data.has_M3Bullet_Count);
        ReadMirror("has_FamasBullet_Count", ref ZR_Data.has_FamasBullet_Count);
        ReadMirror("has_AWPBullet_Count", ref ZR_Data.has_AWPBullet_Count);

        // map unlocks (IceWall is always open)
        ReadMirror("hasUnlockDustWall", ref GameData.hasUnlockDustWall);
        ReadMirror("hasUnlockIceWall2", ref GameData.hasUnlockIceWall2);
        ReadMirror("hasUnlockDustCastle", ref GameData.hasUnlockDustCastle);
        ReadMirror("hasUnlockDock", ref GameData.hasUnlockDock);
        ReadMirror("hasUnlockIceFactory", ref GameData.hasUnlockIceFactory);
        ReadMirror("hasUnlockWarehouse", ref GameData.hasUnlockWarehouse);
        ReadMirror("hasUnlockSnowMountain", ref GameData.hasUnlockSnowMountain);

        // highest playable level per map, from 1
        ZR_Data.DustWall_MaxLevelCount = Prefs.GetInt("DustWall_MaxLevelCount", 1);
        ZR_Data.IceWall_MaxLevelCount = Prefs.GetInt("IceWall_MaxLevelCount", 1);
        ZR_Data.IceWall2_MaxLevelCount = Prefs.GetInt("IceWall2_MaxLevelCount", 1);
        ZR_Data.DustCastle_MaxLevelCount = Prefs.GetInt("DustCastle_MaxLevelCount", 1);
        ZR_Data.Dock_MaxLevelCount = Prefs.GetInt("Dock_MaxLevelCount", 1);
        ZR_Data.IceFactory_MaxLevelCount = Prefs.GetInt("IceFactory_MaxLevelCount", 1);
        ZR_Data.Warehouse_MaxLevelCount = Prefs.GetInt("Warehouse_MaxLevelCount", 1);
        ZR_Data.SnowMountain_MaxLevelCount = Prefs.GetInt("SnowMountain_MaxLevelCount", 1);

        // accumulated score per map
        ZR_Data.TotalScore_DustWall = Prefs.GetInt("TotalScore_DustWall", 0);
        ZR_Data.TotalScore_IceWall = Prefs.GetInt("TotalScore_IceWall", 0);
        ZR_Data.TotalScore_IceWall2 = Prefs.GetInt("TotalScore_IceWall2", 0);
        ZR_Data.TotalScore_DustCastle = Prefs.GetInt("TotalScore_DustCastle", 0);
        ZR_Data.TotalScore_Dock = Prefs.GetInt("TotalScore_Dock", 0);
        ZR_Data.TotalScore_IceFactory = Prefs.GetInt("TotalScore_IceFactory", 0);
        ZR_Data.TotalScore_Warehouse = Prefs.GetInt("TotalScore_Warehouse", 0);
        ZR_Data.TotalScore_SnowMountain = Prefs.GetInt("TotalScore_SnowMountain", 0);

        // statistics
        ZR_Data.TotalNumberOfKillEnemies = Prefs.GetInt(ProfileKeys.TotalNumberOfKillEnemies, 0);
        ZR_Data.TotalNumberOfHeadshot = Prefs.GetInt(ProfileKeys.TotalNumberOfHeadshot, 0);
        ZR_Data.TotalNumberOfDie = Prefs.GetInt(ProfileKeys.TotalNumberOfDie, 0);
        ReadMirror(ProfileKeys.TotalNumberOfUsedBullet, ref ZR_Data.TotalNumberOfUsedBullet);

        // settings
        ZR_Data.LookSensitivity = Prefs.GetFloat(ProfileKeys.LookSensitivity, 0.5f);
        ZR_Data.SmoothSensitivity = Prefs.GetFloat(ProfileKeys.SmoothSensitivity, 0.5f);

        // one-time flags and prompt counters
        ZR_Data.hasClickRateBtn_100 = Prefs.GetInt(ProfileKeys.hasClickRateBtn_100, 0);
        ReadMirror(ProfileKeys.showGuideCustom, ref ZR_Data.showGuideCustom);
        ReadMirror(ProfileKeys.hasShowSwitchWeaponUICount, ref ZR_Data.hasShowSwitchWeaponUICount);

        foreach (var read in homeStartReaders.ToArray()) read();
    }

    /// <summary>The rolling-block puzzle's reads at its start (all keep the mirror when absent).</summary>
    public static void LoadAtDadiRuvStart()
    {
        ReadMirror(ProfileKeys.CanHaptic, ref MyData.CanHaptic);
        ReadMirror(ProfileKeys.CanSound, ref MyData.CanSound);
        ReadMirror(ProfileKeys.PlayTimes, ref MyData.PlayTimes);
    }

    /// <summary>The stored global volume, 1 when absent (for the sound manager's mirror).</summary>
    public static float ReadSoundVolume() => Prefs.GetFloat(ProfileKeys.soundVolume, 1f);

    /// <summary>Weapon in the first quick-switch slot ("01Deagle" when absent).</summary>
    public static string ReadWeaponAName() => Prefs.GetString(ProfileKeys.weaponAName, ProfileKeys.DefaultWeaponAName);

    /// <summary>Weapon in the second quick-switch slot ("02AK47" when absent).</summary>
    public static string ReadWeaponBName() => Prefs.GetString(ProfileKeys.weaponBName, ProfileKeys.DefaultWeaponBName);

    static void ReadMirror(string key, ref int mirror) => mirror = Prefs.GetInt(key, mirror);
}
