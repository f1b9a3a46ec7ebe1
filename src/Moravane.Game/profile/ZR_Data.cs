// Weapons, cartridges, level progress, statistics, settings and per-run flags: process-wide state kept across scenes.
using System.Numerics;

namespace Moravane.Game;

public static class ZR_Data
{
    /// <summary>Maps and mini-games; every name but Home is also the scene name.</summary>
    public enum MyMap
    {
        Home = 0, DustWall = 1, IceWall = 2, IceWall2 = 3, DustCastle = 4, Dock = 5,
        IceFactory = 6, Warehouse = 7, Ball2048 = 8, TurnBox = 9, SnowMountain = 10,
    }

    public enum MyGun
    {
        BodyArmor = 0, Deagle = 1, DoubleDeagle = 2, AK47 = 3, M4A1 = 4, MAC10 = 5, P90 = 6, AUG = 7,
        MP5 = 8, M3 = 9, SG552 = 10, Bazooka = 11, Famas = 12, AWP = 13, Grenade = 14,
    }

    // ---- map choice and progress ----
    /// <summary>Map chosen in the home menu; reset to Home whenever the home screen is created.</summary>
    public static MyMap CurrentSelectedMap;
    /// <summary>Level number chosen in the home menu.</summary>
    public static int CurrentSelectLevelCount;
    /// <summary>Highest level of the current map.</summary>
    public static int CurrentMapMaxLevelCount;

    public static int DustWall_MaxLevelCount;
    public static int IceWall_MaxLevelCount;
    public static int IceWall2_MaxLevelCount;
    public static int DustCastle_MaxLevelCount;
    public static int Dock_MaxLevelCount;
    public static int IceFactory_MaxLevelCount;
    public static int Warehouse_MaxLevelCount;
    public static int SnowMountain_MaxLevelCount;

    public static int DustWall_CurrentLevelCount;
    public static int IceWall_CurrentLevelCount;
    public static int IceWall2_CurrentLevelCount;
    public static int DustCastle_CurrentLevelCount;
    public static int Dock_CurrentLevelCount;
    public static int IceFactory_CurrentLevelCount;
    public static int Warehouse_CurrentLevelCount;
    public static int SnowMountain_CurrentLevelCount;

    // ---- ownership (1 = owned); has_Grenade_Count is the number of grenades ----
    public static int has_Deagle_Count;
    public static int has_AK47_Count;
    public static int has_DoubleDeagle_Count;
    public static int has_M4A1_Count;
    public static int has_MAC10_Count;
    public static int has_P90_Count;
    public static int has_AUG_Count;
    public static int has_M3_Count;
    public static int has_AWP_Count;
    public static int has_Famas_Count;
    public static int has_Bazooka_Count;
    public static int has_Grenade_Count;
    public static int has_M95_Count;
    public static int has_MP5_Count;
    public static int has_SG552_Count;
    public static int has_BodyArmor_Count;

    // ---- cartridges held per gun ----
    public static int has_DeagleBullet_Count;
    public static int has_AK47Bullet_Count;
    public static int has_DoubleDeagleBullet_Count;
    public static int has_M4A1Bullet_Count;
    public static int has_MAC10Bullet_Count;
    public static int has_P90Bullet_Count;
    public static int has_AUGBullet_Count;
    public static int has_BazookaBullet_Count;
    public static int has_M3Bullet_Count;
    public static int has_FamasBullet_Count;
    public static int has_AWPBullet_Count;

    // ---- scores ----
    public static int TotalScore_DustWall;
    public static int TotalScore_IceWall;
    public static int TotalScore_IceWall2;
    public static int TotalScore_DustCastle;
    public static int TotalScore_Dock;
    public static int TotalScore_IceFactory;
    public static int TotalScore_Warehouse;
    public static int TotalScore_SnowMountain;
    public static int TotalScore_Ball2048;

    // ---- statistics ----
    public static int TotalNumberOfKillEnemies;
    public static int TotalNumberOfHeadshot;
    public static int TotalNumberOfDie;
    public static int TotalNumberOfUsedBullet;
    public static int NumberOfPlayTime;
    public static int PassLevelTime;
    public static int TotalNumberOfWeapons;
    public static int CurrentUnlockNumberOfWeapons;

    // ---- one-time flags and prompt counters ----
    public static int hasClickRateBtn_100;
    public static int showGuideCustom;
    public static int hasShowSwitchWeaponUICount;
    public static int showGDPRUITime;

    // ---- settings ----
    public static float LookSensitivity;
    public static float SmoothSensitivity;

    // ---- per-run state ----
    public static MyGun CurrentSelectedGun;
    public static bool hasFirstBlood;
    public static bool isPlayerDie;
    public static bool isGameOver;
    public static bool isPlayerStand;
    public static bool currentGunIsM4A1;
    public static bool hasSliencer_b;
    public static bool isInZoomUI;
    public static bool isInZoomCamera;
    public static bool isInCustomBtn;
    public static bool showRandomShopView;
    public static int ShouldShake;
    public static float cameraShakeValue;
    public static float crosshairScaleMultiplier;
    public static Vector3 throwDir;
    public static Vector3 bombPos;

    static ZR_Data() => ResetToInitial();

    /// <summary>Write rule: sets the mirror and stores it under the key at once.</summary>
    public static void SetInt(string key, ref int field, int value) => ProfileStore.SetInt(key, ref field, value);

    /// <summary>Write rule for the float mirrors (sensitivities).</summary>
    public static void SetFloat(string key, ref float field, float value) => ProfileStore.SetFloat(key, ref field, value);

    /// <summary>Every field back to its value at process start.</summary>
    internal static void ResetToInitial()
    {
        CurrentSelectedMap = MyMap.Home;
        CurrentSelectLevelCount = 0;
        CurrentMapMaxLevelCount = 1;

        DustWall_MaxLevelCount = 1;
        IceWall_MaxLevelCount = 1;
        IceWall2_MaxLevelCount = 1;
        DustCastle_MaxLevelCount = 1;
        Dock_MaxLevelCount = 1;
        IceFactory_MaxLevelCount = 1;
        Warehouse_MaxLevelCount = 1;
        SnowMountain_MaxLevelCount = 1;

        DustWall_CurrentLevelCount = 1;
        IceWall_CurrentLevelCount = 1;
        IceWall2_CurrentLevelCount = 1;
        DustCastle_CurrentLevelCount = 1;
        Dock_CurrentLevelCount = 1;
        IceFactory_CurrentLevelCount = 1;
        Warehouse_CurrentLevelCount = 1;
        SnowMountain_CurrentLevelCount = 1;

        has_Deagle_Count = 1;
        has_AK47_Count = 1;
        has_DoubleDeagle_Count = 0;
        has_M4A1_Count = 0;
        has_MAC10_Count = 0;
        has_P90_Count = 0;
        has_AUG_Count = 0;
        has_M3_Count = 0;
        has_AWP_Count = 0;
        has_Famas_Count = 0;
        has_Bazooka_Count = 0;
        has_Grenade_Count = 3;
        has_M95_Count = 0;
        has_MP5_Count = 0;
        has_SG552_Count = 0;
        has_BodyArmor_Count = 0;

        has_DeagleBullet_Count = 720;
        has_AK47Bullet_Count = 360;
        has_DoubleDeagleBullet_Count = 0;
        has_M4A1Bullet_Count = 0;
        has_MAC10Bullet_Count = 0;
        has_P90Bullet_Count = 0;
        has_AUGBullet_Count = 0;
        has_BazookaBullet_Count = 0;
        has_M3Bullet_Count = 0;
        has_FamasBullet_Count = 0;
        has_AWPBullet_Count = 0;

        TotalScore_DustWall = 0;
        TotalScore_IceWall = 0;
        TotalScore_IceWall2 = 0;
        TotalScore_DustCastle = 0;
        TotalScore_Dock = 0;
        TotalScore_IceFactory = 0;
        TotalScore_Warehouse = 0;
        TotalScore_SnowMountain = 0;
        TotalScore_Ball2048 = 0;

        TotalNumberOfKillEnemies = 0;
        TotalNumberOfHeadshot = 0;
        TotalNumberOfDie = 0;
        TotalNumberOfUsedBullet = 0;
        NumberOfPlayTime = 0;
        PassLevelTime = 0;
        TotalNumberOfWeapons = 11;
        CurrentUnlockNumberOfWeapons = 2;

        hasClickRateBtn_100 = 0;
        showGuideCustom = 0;
        hasShowSwitchWeaponUICount = 0;
        showGDPRUITime = 0;

        LookSensitivity = 0.5f;
        SmoothSensitivity = 0.5f;

        CurrentSelectedGun = MyGun.Deagle;
        hasFirstBlood = false;
        isPlayerDie = false;
        isGameOver = false;
        isPlayerStand = true;
        currentGunIsM4A1 = false;
        hasSliencer_b = false;
        isInZoomUI = false;
        isInZoomCamera = false;
        isInCustomBtn = false;
        showRandomShopView = false;
        ShouldShake = 1;
        cameraShakeValue = -0.02f;
        crosshairScaleMultiplier = 1f;
        throwDir = Vector3.Zero;
        bombPos = Vector3.Zero;
    }
}
