// Weapons, cartridges, level progress, statistics, settings and per-run flags, kept across scenes. The values live
// in the current game session (its profile and its run state); these members read and write them there.
using System.Numerics;

namespace Moravane.Game.Profile;

/// <summary>
/// Holds no data itself: each property looks up the current GameSession on every access, so once
/// the session is replaced the same names read and write the new one. Members that go through P
/// reach the profile; those that go through R reach the RunState, which is not stored. A setter
/// that assigns Value changes the in-memory copy and notifies labels bound to Changed, but does not
/// write to the store; for that, call Set or Add on the profile's own entry.
/// </summary>
public static class ZR_Data
{
    /// <summary>Maps and mini-games; every name but Home is also the scene name.</summary>
    public enum MyMap
    {
        /// <summary>
        /// Home is 0 and so the default of the enum. The numbers are written out, so a name can be
        /// added or moved without shifting the others. Of the two mini-games, Ball2048 has only a
        /// score among the properties below and TurnBox has none.
        /// </summary>
        Home = 0, DustWall = 1, IceWall = 2, IceWall2 = 3, DustCastle = 4, Dock = 5,
        IceFactory = 6, Warehouse = 7, Ball2048 = 8, TurnBox = 9, SnowMountain = 10,
    }

    /// <summary>
    /// The key for P.Gun, which covers more than guns: BodyArmor and Grenade have an ownership
    /// entry too. A default MyGun is BodyArmor, not a firearm, so RunState names Deagle explicitly
    /// as the starting gun.
    /// </summary>
    public enum MyGun
    {
        /// <summary>
        /// A new name needs a free number, 15 or above. C# accepts two names with the same value
        /// without an error, and they would then compare equal and look up the same entry.
        /// </summary>
        BodyArmor = 0, Deagle = 1, DoubleDeagle = 2, AK47 = 3, M4A1 = 4, MAC10 = 5, P90 = 6, AUG = 7,
        MP5 = 8, M3 = 9, SG552 = 10, Bazooka = 11, Famas = 12, AWP = 13, Grenade = 14,
    }

    /// <summary>
    /// Read anew on each use: a profile cached in a static field would go on taking writes after
    /// GameSession.Current had moved to another session.
    /// </summary>
    static ProfileModel P => GameSession.Current.Profile;
    /// <summary>
    /// RunState has plain fields, so a write through R raises no Changed event. Its playerPart,
    /// gameMode and two offer flags have no property in this class.
    /// </summary>
    static RunState R => GameSession.Current.Run;

    // ---- map choice and progress ----
    /// <summary>Map chosen in the home menu; reset to Home whenever the home screen is created.</summary>
    public static MyMap CurrentSelectedMap { get => R.CurrentSelectedMap; set => R.CurrentSelectedMap = value; }
    /// <summary>Level number chosen in the home menu.</summary>
    public static int CurrentSelectLevelCount { get => R.CurrentSelectLevelCount; set => R.CurrentSelectLevelCount = value; }
    /// <summary>Highest level of the current map.</summary>
    public static int CurrentMapMaxLevelCount { get => R.CurrentMapMaxLevelCount; set => R.CurrentMapMaxLevelCount = value; }

    /// <summary>
    /// MaxLevel belongs to this one map and lives in the profile. CurrentMapMaxLevelCount is a
    /// separate run-state number that starts at 1; nothing here copies one to the other, so code
    /// that switches maps has to do it.
    /// </summary>
    public static int DustWall_MaxLevelCount { get => P.Map(MyMap.DustWall).MaxLevel.Value; set => P.Map(MyMap.DustWall).MaxLevel.Value = value; }
    public static int IceWall_MaxLevelCount { get => P.Map(MyMap.IceWall).MaxLevel.Value; set => P.Map(MyMap.IceWall).MaxLevel.Value = value; }
    public static int IceWall2_MaxLevelCount { get => P.Map(MyMap.IceWall2).MaxLevel.Value; set => P.Map(MyMap.IceWall2).MaxLevel.Value = value; }
    public static int DustCastle_MaxLevelCount { get => P.Map(MyMap.DustCastle).MaxLevel.Value; set => P.Map(MyMap.DustCastle).MaxLevel.Value = value; }
    public static int Dock_MaxLevelCount { get => P.Map(MyMap.Dock).MaxLevel.Value; set => P.Map(MyMap.Dock).MaxLevel.Value = value; }
    public static int IceFactory_MaxLevelCount { get => P.Map(MyMap.IceFactory).MaxLevel.Value; set => P.Map(MyMap.IceFactory).MaxLevel.Value = value; }
    public static int Warehouse_MaxLevelCount { get => P.Map(MyMap.Warehouse).MaxLevel.Value; set => P.Map(MyMap.Warehouse).MaxLevel.Value = value; }
    public static int SnowMountain_MaxLevelCount { get => P.Map(MyMap.SnowMountain).MaxLevel.Value; set => P.Map(MyMap.SnowMountain).MaxLevel.Value = value; }

    /// <summary>
    /// Each map keeps its own CurrentLevel, while the level picked for the run is
    /// CurrentSelectLevelCount in RunState; setting one leaves the other alone. No range is checked
    /// here, neither against zero nor against MaxLevel.
    /// </summary>
    public static int DustWall_CurrentLevelCount { get => P.Map(MyMap.DustWall).CurrentLevel.Value; set => P.Map(MyMap.DustWall).CurrentLevel.Value = value; }
    public static int IceWall_CurrentLevelCount { get => P.Map(MyMap.IceWall).CurrentLevel.Value; set => P.Map(MyMap.IceWall).CurrentLevel.Value = value; }
    public static int IceWall2_CurrentLevelCount { get => P.Map(MyMap.IceWall2).CurrentLevel.Value; set => P.Map(MyMap.IceWall2).CurrentLevel.Value = value; }
    public static int DustCastle_CurrentLevelCount { get => P.Map(MyMap.DustCastle).CurrentLevel.Value; set => P.Map(MyMap.DustCastle).CurrentLevel.Value = value; }
    public static int Dock_CurrentLevelCount { get => P.Map(MyMap.Dock).CurrentLevel.Value; set => P.Map(MyMap.Dock).CurrentLevel.Value = value; }
    public static int IceFactory_CurrentLevelCount { get => P.Map(MyMap.IceFactory).CurrentLevel.Value; set => P.Map(MyMap.IceFactory).CurrentLevel.Value = value; }
    public static int Warehouse_CurrentLevelCount { get => P.Map(MyMap.Warehouse).CurrentLevel.Value; set => P.Map(MyMap.Warehouse).CurrentLevel.Value = value; }
    public static int SnowMountain_CurrentLevelCount { get => P.Map(MyMap.SnowMountain).CurrentLevel.Value; set => P.Map(MyMap.SnowMountain).CurrentLevel.Value = value; }

    // ---- ownership (1 = owned); has_Grenade_Count is the number of grenades ----
    public static int has_Deagle_Count { get => P.Gun(MyGun.Deagle).Owned.Value; set => P.Gun(MyGun.Deagle).Owned.Value = value; }
    /// <summary>
    /// Ownership is an int, and the setter takes the number as given. Assigning 1 to a gun already
    /// at 1 does nothing more, since StoredInt returns early on an equal value and raises no second
    /// Changed.
    /// </summary>
    public static int has_AK47_Count { get => P.Gun(MyGun.AK47).Owned.Value; set => P.Gun(MyGun.AK47).Owned.Value = value; }
    public static int has_DoubleDeagle_Count { get => P.Gun(MyGun.DoubleDeagle).Owned.Value; set => P.Gun(MyGun.DoubleDeagle).Owned.Value = value; }
    public static int has_M4A1_Count { get => P.Gun(MyGun.M4A1).Owned.Value; set => P.Gun(MyGun.M4A1).Owned.Value = value; }
    public static int has_MAC10_Count { get => P.Gun(MyGun.MAC10).Owned.Value; set => P.Gun(MyGun.MAC10).Owned.Value = value; }
    public static int has_P90_Count { get => P.Gun(MyGun.P90).Owned.Value; set => P.Gun(MyGun.P90).Owned.Value = value; }
    public static int has_AUG_Count { get => P.Gun(MyGun.AUG).Owned.Value; set => P.Gun(MyGun.AUG).Owned.Value = value; }
    public static int has_M3_Count { get => P.Gun(MyGun.M3).Owned.Value; set => P.Gun(MyGun.M3).Owned.Value = value; }
    public static int has_AWP_Count { get => P.Gun(MyGun.AWP).Owned.Value; set => P.Gun(MyGun.AWP).Owned.Value = value; }
    public static int has_Famas_Count { get => P.Gun(MyGun.Famas).Owned.Value; set => P.Gun(MyGun.Famas).Owned.Value = value; }
    public static int has_Bazooka_Count { get => P.Gun(MyGun.Bazooka).Owned.Value; set => P.Gun(MyGun.Bazooka).Owned.Value = value; }
    /// <summary>
    /// Counts pieces, so it may go above 1. Taking one away with -- is a get followed by a set with
    /// no floor: from 0 it gives -1, so test for more than 0 first.
    /// </summary>
    public static int has_Grenade_Count { get => P.Gun(MyGun.Grenade).Owned.Value; set => P.Gun(MyGun.Grenade).Owned.Value = value; }
    public static int has_MP5_Count { get => P.Gun(MyGun.MP5).Owned.Value; set => P.Gun(MyGun.MP5).Owned.Value = value; }
    public static int has_SG552_Count { get => P.Gun(MyGun.SG552).Owned.Value; set => P.Gun(MyGun.SG552).Owned.Value = value; }
    public static int has_BodyArmor_Count { get => P.Gun(MyGun.BodyArmor).Owned.Value; set => P.Gun(MyGun.BodyArmor).Owned.Value = value; }
    /// <summary>
    /// MyGun has no M95 value, so this weapon cannot go through P.Gun and uses a profile entry of
    /// its own. Code that walks the enum does not meet it.
    /// </summary>
    public static int has_M95_Count { get => P.M95Owned.Value; set => P.M95Owned.Value = value; }

    // ---- cartridges held per gun ----
    public static int has_DeagleBullet_Count { get => P.Gun(MyGun.Deagle).Cartridges.Value; set => P.Gun(MyGun.Deagle).Cartridges.Value = value; }
    /// <summary>
    /// With 90 held, has_AK47Bullet_Count -= 30 reads 90 and assigns 60: Changed is raised once
    /// with 60, and the store is not written. Ownership is not consulted or altered.
    /// </summary>
    public static int has_AK47Bullet_Count { get => P.Gun(MyGun.AK47).Cartridges.Value; set => P.Gun(MyGun.AK47).Cartridges.Value = value; }
    public static int has_DoubleDeagleBullet_Count { get => P.Gun(MyGun.DoubleDeagle).Cartridges.Value; set => P.Gun(MyGun.DoubleDeagle).Cartridges.Value = value; }
    public static int has_M4A1Bullet_Count { get => P.Gun(MyGun.M4A1).Cartridges.Value; set => P.Gun(MyGun.M4A1).Cartridges.Value = value; }
    public static int has_MAC10Bullet_Count { get => P.Gun(MyGun.MAC10).Cartridges.Value; set => P.Gun(MyGun.MAC10).Cartridges.Value = value; }
    public static int has_P90Bullet_Count { get => P.Gun(MyGun.P90).Cartridges.Value; set => P.Gun(MyGun.P90).Cartridges.Value = value; }
    public static int has_AUGBullet_Count { get => P.Gun(MyGun.AUG).Cartridges.Value; set => P.Gun(MyGun.AUG).Cartridges.Value = value; }
    public static int has_BazookaBullet_Count { get => P.Gun(MyGun.Bazooka).Cartridges.Value; set => P.Gun(MyGun.Bazooka).Cartridges.Value = value; }
    public static int has_M3Bullet_Count { get => P.Gun(MyGun.M3).Cartridges.Value; set => P.Gun(MyGun.M3).Cartridges.Value = value; }
    public static int has_FamasBullet_Count { get => P.Gun(MyGun.Famas).Cartridges.Value; set => P.Gun(MyGun.Famas).Cartridges.Value = value; }
    /// <summary>
    /// MP5, SG552, BodyArmor and M95 have no cartridge property here; grenades are counted by
    /// has_Grenade_Count instead.
    /// </summary>
    public static int has_AWPBullet_Count { get => P.Gun(MyGun.AWP).Cartridges.Value; set => P.Gun(MyGun.AWP).Cartridges.Value = value; }

    // ---- scores ----
    public static int TotalScore_DustWall { get => P.Map(MyMap.DustWall).TotalScore.Value; set => P.Map(MyMap.DustWall).TotalScore.Value = value; }
    /// <summary>
    /// Adding with += is plain int arithmetic, which wraps unless checked: 2147483647 + 1 becomes
    /// -2147483648. StoredInt.Add on the profile entry stays at 2147483647 and also stores the sum.
    /// </summary>
    public static int TotalScore_IceWall { get => P.Map(MyMap.IceWall).TotalScore.Value; set => P.Map(MyMap.IceWall).TotalScore.Value = value; }
    public static int TotalScore_IceWall2 { get => P.Map(MyMap.IceWall2).TotalScore.Value; set => P.Map(MyMap.IceWall2).TotalScore.Value = value; }
    public static int TotalScore_DustCastle { get => P.Map(MyMap.DustCastle).TotalScore.Value; set => P.Map(MyMap.DustCastle).TotalScore.Value = value; }
    public static int TotalScore_Dock { get => P.Map(MyMap.Dock).TotalScore.Value; set => P.Map(MyMap.Dock).TotalScore.Value = value; }
    public static int TotalScore_IceFactory { get => P.Map(MyMap.IceFactory).TotalScore.Value; set => P.Map(MyMap.IceFactory).TotalScore.Value = value; }
    public static int TotalScore_Warehouse { get => P.Map(MyMap.Warehouse).TotalScore.Value; set => P.Map(MyMap.Warehouse).TotalScore.Value = value; }
    public static int TotalScore_SnowMountain { get => P.Map(MyMap.SnowMountain).TotalScore.Value; set => P.Map(MyMap.SnowMountain).TotalScore.Value = value; }
    /// <summary>
    /// Ball2048 is a MyMap value, yet its score is a profile entry of its own and not under P.Map,
    /// so a change to the per-map scores does not reach it.
    /// </summary>
    public static int TotalScore_Ball2048 { get => P.TotalScore_Ball2048.Value; set => P.TotalScore_Ball2048.Value = value; }

    // ---- statistics ----
    public static int TotalNumberOfKillEnemies { get => P.TotalNumberOfKillEnemies.Value; set => P.TotalNumberOfKillEnemies.Value = value; }
    public static int TotalNumberOfHeadshot { get => P.TotalNumberOfHeadshot.Value; set => P.TotalNumberOfHeadshot.Value = value; }
    public static int TotalNumberOfDie { get => P.TotalNumberOfDie.Value; set => P.TotalNumberOfDie.Value = value; }
    public static int TotalNumberOfUsedBullet { get => P.TotalNumberOfUsedBullet.Value; set => P.TotalNumberOfUsedBullet.Value = value; }
    public static int NumberOfPlayTime { get => P.NumberOfPlayTime.Value; set => P.NumberOfPlayTime.Value = value; }
    public static int PassLevelTime { get => P.PassLevelTime.Value; set => P.PassLevelTime.Value = value; }
    /// <summary>
    /// This and the next member are forwarded without Value, so the profile itself decides what a
    /// write does; do not assume the copy-only rule of StoredInt.
    /// </summary>
    public static int TotalNumberOfWeapons { get => P.TotalNumberOfWeapons; set => P.TotalNumberOfWeapons = value; }
    public static int CurrentUnlockNumberOfWeapons { get => P.CurrentUnlockNumberOfWeapons; set => P.CurrentUnlockNumberOfWeapons = value; }

    // ---- one-time flags and prompt counters ----
    public static int hasClickRateBtn_100 { get => P.hasClickRateBtn_100.Value; set => P.hasClickRateBtn_100.Value = value; }
    public static int showGuideCustom { get => P.showGuideCustom.Value; set => P.showGuideCustom.Value = value; }
    public static int hasShowSwitchWeaponUICount { get => P.hasShowSwitchWeaponUICount.Value; set => P.hasShowSwitchWeaponUICount.Value = value; }
    public static int showGDPRUITime { get => P.showGDPRUITime.Value; set => P.showGDPRUITime.Value = value; }

    // ---- settings ----
    public static float LookSensitivity { get => P.LookSensitivity.Value; set => P.LookSensitivity.Value = value; }
    /// <summary>
    /// StoredFloat raises Changed for each value that differs from the last one, so a slider can
    /// assign here while it moves without writing to the store each time.
    /// </summary>
    public static float SmoothSensitivity { get => P.SmoothSensitivity.Value; set => P.SmoothSensitivity.Value = value; }

    // ---- per-run state ----
    public static MyGun CurrentSelectedGun { get => R.CurrentSelectedGun; set => R.CurrentSelectedGun = value; }
    /// <summary>
    /// Nothing in this class clears the flags from here down. A fresh RunState has them false,
    /// apart from isPlayerStand, which is true, so a new run needs a new RunState or each flag set
    /// back by hand.
    /// </summary>
    public static bool hasFirstBlood { get => R.hasFirstBlood; set => R.hasFirstBlood = value; }
    public static bool isPlayerDie { get => R.isPlayerDie; set => R.isPlayerDie = value; }
    public static bool isGameOver { get => R.isGameOver; set => R.isGameOver = value; }
    public static bool isPlayerStand { get => R.isPlayerStand; set => R.isPlayerStand = value; }
    public static bool currentGunIsM4A1 { get => R.currentGunIsM4A1; set => R.currentGunIsM4A1 = value; }
    public static bool hasSliencer_b { get => R.hasSliencer_b; set => R.hasSliencer_b = value; }
    public static bool isInZoomUI { get => R.isInZoomUI; set => R.isInZoomUI = value; }
    public static bool isInZoomCamera { get => R.isInZoomCamera; set => R.isInZoomCamera = value; }
    public static bool isInCustomBtn { get => R.isInCustomBtn; set => R.isInCustomBtn = value; }
    public static bool showRandomShopView { get => R.showRandomShopView; set => R.showRandomShopView = value; }
    public static int ShouldShake { get => R.ShouldShake; set => R.ShouldShake = value; }
    public static float cameraShakeValue { get => R.cameraShakeValue; set => R.cameraShakeValue = value; }
    public static float crosshairScaleMultiplier { get => R.crosshairScaleMultiplier; set => R.crosshairScaleMultiplier = value; }
    /// <summary>
    /// Vector3 is a struct, so the getter returns a copy. Setting throwDir.X through this property
    /// does not compile; build the whole vector and assign it.
    /// </summary>
    public static Vector3 throwDir { get => R.throwDir; set => R.throwDir = value; }
    public static Vector3 bombPos { get => R.bombPos; set => R.bombPos = value; }
}
