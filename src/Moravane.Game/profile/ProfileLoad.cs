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
        GameData.MoneyCount = ReadInt(ProfileKeys.MoneyCount, 1000, 0);
        GameData.DiamondCount = ReadInt(ProfileKeys.DiamondCount, 0, 0);
        // the unasked offers may take an allowance below 0 (it only refuses the shop button), so only the top is bounded
        GameData.videoAddCoinCount = ReadInt(ProfileKeys.videoAddCoinCount, GameData.videoAddCoinCount, int.MinValue, 5);
        GameData.videoAddDiamondCount = ReadInt(ProfileKeys.videoAddDiamondCount, GameData.videoAddDiamondCount, int.MinValue, 5);

        // ownership (the Deagle's is never stored) and grenades
        ReadMirror("has_DoubleDeagle_Count", ref ZR_Data.has_DoubleDeagle_Count, 0, 1);
        ReadMirror("has_AK47_Count", ref ZR_Data.has_AK47_Count, 0, 1);
        ReadMirror("has_M4A1_Count", ref ZR_Data.has_M4A1_Count, 0, 1);
        ReadMirror("has_MAC10_Count", ref ZR_Data.has_MAC10_Count, 0, 1);
        ReadMirror("has_P90_Count", ref ZR_Data.has_P90_Count, 0, 1);
        ReadMirror("has_AUG_Count", ref ZR_Data.has_AUG_Count, 0, 1);
        ReadMirror("has_Bazooka_Count", ref ZR_Data.has_Bazooka_Count, 0, 1);
        ReadMirror("has_M3_Count", ref ZR_Data.has_M3_Count, 0, 1);
        ReadMirror("has_Famas_Count", ref ZR_Data.has_Famas_Count, 0, 1);
        ReadMirror("has_AWP_Count", ref ZR_Data.has_AWP_Count, 0, 1);
        ReadMirror("has_Grenade_Count", ref ZR_Data.has_Grenade_Count, 0);

        // cartridges
        ReadMirror("has_DeagleBullet_Count", ref ZR_Data.has_DeagleBullet_Count, 0);
        ReadMirror("has_DoubleDeagleBullet_Count", ref ZR_Data.has_DoubleDeagleBullet_Count, 0);
        ReadMirror("has_AK47Bullet_Count", ref ZR_Data.has_AK47Bullet_Count, 0);
        ReadMirror("has_M4A1Bullet_Count", ref ZR_Data.has_M4A1Bullet_Count, 0);
        ReadMirror("has_MAC10Bullet_Count", ref ZR_Data.has_MAC10Bullet_Count, 0);
        ReadMirror("has_P90Bullet_Count", ref ZR_Data.has_P90Bullet_Count, 0);
        ReadMirror("has_AUGBullet_Count", ref ZR_Data.has_AUGBullet_Count, 0);
        ReadMirror("has_BazookaBullet_Count", ref ZR_Data.has_BazookaBullet_Count, 0);
        ReadMirror("has_M3Bullet_Count", ref ZR_Data.has_M3Bullet_Count, 0);
        ReadMirror("has_FamasBullet_Count", ref ZR_Data.has_FamasBullet_Count, 0);
        ReadMirror("has_AWPBullet_Count", ref ZR_Data.has_AWPBullet_Count, 0);

        // map unlocks (IceWall is always open)
        ReadMirror("hasUnlockDustWall", ref GameData.hasUnlockDustWall, 0, 1);
        ReadMirror("hasUnlockIceWall2", ref GameData.hasUnlockIceWall2, 0, 1);
        ReadMirror("hasUnlockDustCastle", ref GameData.hasUnlockDustCastle, 0, 1);
        ReadMirror("hasUnlockDock", ref GameData.hasUnlockDock, 0, 1);
        ReadMirror("hasUnlockIceFactory", ref GameData.hasUnlockIceFactory, 0, 1);
        ReadMirror("hasUnlockWarehouse", ref GameData.hasUnlockWarehouse, 0, 1);
        ReadMirror("hasUnlockSnowMountain", ref GameData.hasUnlockSnowMountain, 0, 1);

        // highest playable level per map, from 1
        ZR_Data.DustWall_MaxLevelCount = ReadInt("DustWall_MaxLevelCount", 1, 1);
        ZR_Data.IceWall_MaxLevelCount = ReadInt("IceWall_MaxLevelCount", 1, 1);
        ZR_Data.IceWall2_MaxLevelCount = ReadInt("IceWall2_MaxLevelCount", 1, 1);
        ZR_Data.DustCastle_MaxLevelCount = ReadInt("DustCastle_MaxLevelCount", 1, 1);
        ZR_Data.Dock_MaxLevelCount = ReadInt("Dock_MaxLevelCount", 1, 1);
        ZR_Data.IceFactory_MaxLevelCount = ReadInt("IceFactory_MaxLevelCount", 1, 1);
        ZR_Data.Warehouse_MaxLevelCount = ReadInt("Warehouse_MaxLevelCount", 1, 1);
        ZR_Data.SnowMountain_MaxLevelCount = ReadInt("SnowMountain_MaxLevelCount", 1, 1);

        // accumulated score per map
        ZR_Data.TotalScore_DustWall = ReadInt("TotalScore_DustWall", 0, 0);
        ZR_Data.TotalScore_IceWall = ReadInt("TotalScore_IceWall", 0, 0);
        ZR_Data.TotalScore_IceWall2 = ReadInt("TotalScore_IceWall2", 0, 0);
        ZR_Data.TotalScore_DustCastle = ReadInt("TotalScore_DustCastle", 0, 0);
        ZR_Data.TotalScore_Dock = ReadInt("TotalScore_Dock", 0, 0);
        ZR_Data.TotalScore_IceFactory = ReadInt("TotalScore_IceFactory", 0, 0);
        ZR_Data.TotalScore_Warehouse = ReadInt("TotalScore_Warehouse", 0, 0);
        ZR_Data.TotalScore_SnowMountain = ReadInt("TotalScore_SnowMountain", 0, 0);

        // statistics
        ZR_Data.TotalNumberOfKillEnemies = ReadInt(ProfileKeys.TotalNumberOfKillEnemies, 0, 0);
        ZR_Data.TotalNumberOfHeadshot = ReadInt(ProfileKeys.TotalNumberOfHeadshot, 0, 0);
        ZR_Data.TotalNumberOfDie = ReadInt(ProfileKeys.TotalNumberOfDie, 0, 0);
        ReadMirror(ProfileKeys.TotalNumberOfUsedBullet, ref ZR_Data.TotalNumberOfUsedBullet, 0);

        // settings
        ZR_Data.LookSensitivity = ReadFloat(ProfileKeys.LookSensitivity, 0.5f, 0.05f, 3f);
        ZR_Data.SmoothSensitivity = ReadFloat(ProfileKeys.SmoothSensitivity, 0.5f, 0f, 0.95f);

        // one-time flags and prompt counters
        ZR_Data.hasClickRateBtn_100 = ReadInt(ProfileKeys.hasClickRateBtn_100, 0, 0);
        ReadMirror(ProfileKeys.showGuideCustom, ref ZR_Data.showGuideCustom, 0);
        ReadMirror(ProfileKeys.hasShowSwitchWeaponUICount, ref ZR_Data.hasShowSwitchWeaponUICount, 0);

        // the global volume the settings slider stored last time
        SoundManager.soundVolume = ReadSoundVolume();

        foreach (var read in homeStartReaders.ToArray()) read();
    }

    /// <summary>The rolling-block puzzle's reads at its start (all keep the mirror when absent).</summary>
    public static void LoadAtDadiRuvStart()
    {
        ReadMirror(ProfileKeys.CanHaptic, ref MyData.CanHaptic);
        ReadMirror(ProfileKeys.CanSound, ref MyData.CanSound);
        ReadMirror(ProfileKeys.PlayTimes, ref MyData.PlayTimes);
    }

    /// <summary>
    /// The stored global volume, 1 when absent (for the sound manager's mirror). A stored volume outside 0..1 (an edited
    /// or damaged profile) is repaired in the store, so it is told once, not on every visit of Home.
    /// </summary>
    public static float ReadSoundVolume()
    {
        float stored = Prefs.GetFloat(ProfileKeys.soundVolume, 1f);
        float used = ReadFloat(ProfileKeys.soundVolume, 1f, 0f, 1f);
        if (Prefs.HasKey(ProfileKeys.soundVolume) && !stored.Equals(used)) Prefs.SetFloat(ProfileKeys.soundVolume, used);
        return used;
    }

    /// <summary>Weapon in the first quick-switch slot ("01Deagle" when absent).</summary>
    public static string ReadWeaponAName() => Prefs.GetString(ProfileKeys.weaponAName, ProfileKeys.DefaultWeaponAName);

    /// <summary>Weapon in the second quick-switch slot ("02AK47" when absent).</summary>
    public static string ReadWeaponBName() => Prefs.GetString(ProfileKeys.weaponBName, ProfileKeys.DefaultWeaponBName);

    static void ReadMirror(string key, ref int mirror) => mirror = Prefs.GetInt(key, mirror);
    static void ReadMirror(string key, ref int mirror, int min, int max = int.MaxValue) => mirror = ReadInt(key, mirror, min, max);

    /// <summary>A stored number outside what the game ever writes (a damaged or edited profile) is used clamped, with a warning; the store keeps it.</summary>
    static int ReadInt(string key, int fallback, int min, int max = int.MaxValue)
    {
        int v = Prefs.GetInt(key, fallback);
        if (v >= min && v <= max) return v;
        int used = Math.Clamp(v, min, max);
        Debug.LogWarning($"Stored {key} {v} is out of range; {used} is used");
        return used;
    }

    static float ReadFloat(string key, float fallback, float min, float max)
    {
        float v = Prefs.GetFloat(key, fallback);
        if (v >= min && v <= max) return v;
        float used = float.IsNaN(v) ? fallback : Math.Clamp(v, min, max);
        Debug.LogWarning($"Stored {key} {v} is out of range; {used} is used");
        return used;
    }
}
