// The player's profile as the running game sees it: typed records per gun and per map, the balances, the
// statistics and settings, each over its key of the store. One of these belongs to each game session; the
// holders ZR_Data, GameData and MyData read and write it.

namespace Moravane.Game.Profile;

/// <summary>One gun's ownership and cartridges (for the grenade both are the number held).</summary>
public sealed class GunRecord
{
    public readonly ZR_Data.MyGun Id;
    /// <summary>The table's entry; null for the guns nobody can hold.</summary>
    public readonly GunEntry? Entry;
    /// <summary>1 when owned ("has_" + gun + "_Count").</summary>
    public readonly StoredInt Owned;
    /// <summary>Cartridges held ("has_" + gun + "Bullet_Count").</summary>
    public readonly StoredInt Cartridges;

    internal GunRecord(ZR_Data.MyGun id)
    {
        Id = id;
        Entry = GunTable.Of(id);
        if (Entry == null)
        {
            Owned = new StoredInt(null, 0);
            Cartridges = new StoredInt(null, 0);
        }
        else
        {
            Owned = new StoredInt(Entry.OwnershipKey, Entry.InitialOwned);
            Cartridges = Entry.IsGrenade ? Owned : new StoredInt(Entry.CartridgeKey, Entry.InitialCartridges);
        }
    }

    /// <summary>Owned as the shop shows it: the starters always are.</summary>
    public bool IsOwned => Entry?.Kind == GunKind.Starter || Owned.Value == 1;
}

/// <summary>One combat map's unlock, progress and score.</summary>
public sealed class MapRecord
{
    public readonly ZR_Data.MyMap Map;
    /// <summary>1 when unlocked ("hasUnlock" + map); IceWall has no key and is always open.</summary>
    public readonly StoredInt Unlocked;
    /// <summary>Highest level the player may play, from 1 (map + "_MaxLevelCount").</summary>
    public readonly StoredInt MaxLevel;
    /// <summary>The map's "current level" (1; the first-level unlock compares against it). Never stored.</summary>
    public readonly StoredInt CurrentLevel = new(null, 1);
    /// <summary>Score accumulated on the map over all runs ("TotalScore_" + map).</summary>
    public readonly StoredInt TotalScore;

    internal MapRecord(ZR_Data.MyMap map)
    {
        Map = map;
        Unlocked = new StoredInt(map == ZR_Data.MyMap.IceWall ? null : ProfileKeys.Unlock(map), 0);
        MaxLevel = new StoredInt(ProfileKeys.MaxLevel(map), 1);
        TotalScore = new StoredInt(ProfileKeys.TotalScore(map), 0);
    }

    public bool IsOpen => Map == ZR_Data.MyMap.IceWall || Unlocked.Value == 1;
}

public sealed class ProfileModel
{
    // ---- balances ----
    /// <summary>Coins held ("MoneyCount"; 1000 on a fresh installation once the home screen loads).</summary>
    public readonly StoredInt Coins = new(ProfileKeys.MoneyCount, 0);
    /// <summary>Diamonds held ("DiamondCount").</summary>
    public readonly StoredInt Diamonds = new(ProfileKeys.DiamondCount, 0);
    /// <summary>Shop videos for coins, and for diamonds, left today (0-5; the unasked offers may take them below 0).</summary>
    public readonly StoredInt VideoCoinsLeft = new(ProfileKeys.videoAddCoinCount, 5);
    public readonly StoredInt VideoDiamondsLeft = new(ProfileKeys.videoAddDiamondCount, 5);

    // ---- guns and maps ----
    readonly GunRecord[] guns;
    readonly MapRecord?[] maps;
    /// <summary>Never stored, never raised.</summary>
    public readonly StoredInt M95Owned = new(null, 0);

    // ---- statistics ----
    public readonly StoredInt TotalNumberOfKillEnemies = new(ProfileKeys.TotalNumberOfKillEnemies, 0);
    public readonly StoredInt TotalNumberOfHeadshot = new(ProfileKeys.TotalNumberOfHeadshot, 0);
    public readonly StoredInt TotalNumberOfDie = new(ProfileKeys.TotalNumberOfDie, 0);
    public readonly StoredInt TotalNumberOfUsedBullet = new(ProfileKeys.TotalNumberOfUsedBullet, 0);
    public readonly StoredInt NumberOfPlayTime = new(ProfileKeys.NumberOfPlayTime, 0);
    public readonly StoredInt PassLevelTime = new(ProfileKeys.PassLevelTime, 0);
    public readonly StoredInt TotalScore_Ball2048 = new(ProfileKeys.TotalScore_Ball2048, 0);
    /// <summary>Guns counted on the records screen, and how many of them are owned (recomputed there).</summary>
    public int TotalNumberOfWeapons = 11;
    public int CurrentUnlockNumberOfWeapons = 2;

    // ---- one-time flags and prompt counters ----
    public readonly StoredInt hasClickRateBtn_100 = new(ProfileKeys.hasClickRateBtn_100, 0);
    public readonly StoredInt showGuideCustom = new(ProfileKeys.showGuideCustom, 0);
    public readonly StoredInt hasShowSwitchWeaponUICount = new(ProfileKeys.hasShowSwitchWeaponUICount, 0);
    public readonly StoredInt showGDPRUITime = new(ProfileKeys.showGDPRUITime, 0);

    // ---- settings ----
    public readonly StoredFloat LookSensitivity = new(ProfileKeys.LookSensitivity, 0.5f);
    public readonly StoredFloat SmoothSensitivity = new(ProfileKeys.SmoothSensitivity, 0.5f);
    /// <summary>Key bindings, mouse, display and graphics of the desktop game.</summary>
    public readonly DesktopSettings Desktop = new();

    /// <summary>The weapons of the two quick-switch slots (kit names; the level controller reads them at its start).</summary>
    public readonly StoredText WeaponSlotA = new(ProfileKeys.weaponAName, ProfileKeys.DefaultWeaponAName);
    public readonly StoredText WeaponSlotB = new(ProfileKeys.weaponBName, ProfileKeys.DefaultWeaponBName);

    // ---- the rolling-block puzzle ----
    public readonly StoredInt CanHaptic = new(ProfileKeys.CanHaptic, 1);
    public readonly StoredInt CanSound = new(ProfileKeys.CanSound, 1);
    public readonly StoredInt PlayTimes = new(ProfileKeys.PlayTimes, 0);
    public readonly StoredInt TurnBoxCurrentLevelCount = new(ProfileKeys.TurnBoxCurrentLevelCount, 1);

    /// <summary>Reads that run at every home start after the built-in ones (holders kept elsewhere).</summary>
    internal readonly List<Action> HomeStartReaders = new();

    /// <summary>Raised when the coins or the diamonds change, whoever changed them.</summary>
    public event Action? BalanceChanged;

    public ProfileModel()
    {
        var ids = Enum.GetValues<ZR_Data.MyGun>();
        guns = new GunRecord[ids.Length];
        foreach (var id in ids) guns[(int)id] = new GunRecord(id);
        var mapIds = Enum.GetValues<ZR_Data.MyMap>();
        maps = new MapRecord?[mapIds.Length];
        foreach (var m in ProfileKeys.CombatMaps) maps[(int)m] = new MapRecord(m);
        Coins.Changed += _ => BalanceChanged?.Invoke();
        Diamonds.Changed += _ => BalanceChanged?.Invoke();
    }

    public GunRecord Gun(ZR_Data.MyGun id) => guns[(int)id];
    public GunRecord Gun(GunEntry entry) => guns[(int)entry.Id];
    public GunRecord Grenade => guns[(int)ZR_Data.MyGun.Grenade];

    /// <summary>The record of a combat map (the mini-games and Home have none).</summary>
    public MapRecord Map(ZR_Data.MyMap map) => maps[(int)map] ?? throw new ArgumentException(map + " is not a combat map", nameof(map));

    /// <summary>The sum of the guns' ownership values (the grenade count is not a gun).</summary>
    public int OwnedGunCount()
    {
        int n = 0;
        foreach (var entry in GunTable.Guns) if (!entry.IsGrenade) n += Gun(entry).Owned.Value;
        return n;
    }

    /// <summary>The quick-switch slot a gun is in: 0 (first), 1 (second) or -1 (neither).</summary>
    public int QuickSwitchSlotOf(GunEntry gun) => WeaponSlotA.Value == gun.KitName ? 0 : WeaponSlotB.Value == gun.KitName ? 1 : -1;

    /// <summary>The balance of a currency: diamonds or coins.</summary>
    public StoredInt Balance(bool diamonds) => diamonds ? Diamonds : Coins;

    // ---------------------------------------------------------------- loading

    /// <summary>
    /// Every read the home screen performs when it is created. Keys whose default is the in-memory value keep it
    /// when absent; the others fall back to their fixed defaults.
    /// </summary>
    public void LoadAtHomeStart()
    {
        Read(Coins, 1000, 0);
        Read(Diamonds, 0, 0);
        // the unasked offers may take an allowance below 0 (it only refuses the shop button), so only the top is bounded
        Read(VideoCoinsLeft, VideoCoinsLeft.Value, int.MinValue, 5);
        Read(VideoDiamondsLeft, VideoDiamondsLeft.Value, int.MinValue, 5);

        foreach (var entry in GunTable.Guns)
        {
            var gun = Gun(entry);
            // ownership (the Deagle's is never stored); the grenade's key holds the number of grenades
            if (entry.OwnershipKey != null) Read(gun.Owned, gun.Owned.Value, 0, entry.IsGrenade ? int.MaxValue : 1);
            if (!entry.IsGrenade) Read(gun.Cartridges, gun.Cartridges.Value, 0);
        }

        foreach (var m in ProfileKeys.CombatMaps)
        {
            var map = Map(m);
            if (map.Unlocked.Key != null) Read(map.Unlocked, map.Unlocked.Value, 0, 1);
            Read(map.MaxLevel, 1, 1);
            Read(map.TotalScore, 0, 0);
        }

        Read(TotalNumberOfKillEnemies, 0, 0);
        Read(TotalNumberOfHeadshot, 0, 0);
        Read(TotalNumberOfDie, 0, 0);
        Read(TotalNumberOfUsedBullet, TotalNumberOfUsedBullet.Value, 0);

        Read(LookSensitivity, 0.5f, 0.05f, 3f);
        Read(SmoothSensitivity, 0.5f, 0f, 0.95f);
        Desktop.Load();

        Read(hasClickRateBtn_100, 0, 0);
        Read(showGuideCustom, showGuideCustom.Value, 0);
        Read(hasShowSwitchWeaponUICount, hasShowSwitchWeaponUICount.Value, 0);

        // the global volume the settings slider stored last time
        SoundManager.soundVolume = ProfileLoad.ReadSoundVolume();

        foreach (var read in HomeStartReaders.ToArray()) read();
    }

    /// <summary>The rolling-block puzzle's reads at its start (all keep the in-memory value when absent).</summary>
    public void LoadAtDadiRuvStart()
    {
        CanHaptic.Value = Prefs.GetInt(ProfileKeys.CanHaptic, CanHaptic.Value);
        CanSound.Value = Prefs.GetInt(ProfileKeys.CanSound, CanSound.Value);
        PlayTimes.Value = Prefs.GetInt(ProfileKeys.PlayTimes, PlayTimes.Value);
    }

    static void Read(StoredInt value, int fallback, int min, int max = int.MaxValue) => value.Value = ReadInt(value.Key!, fallback, min, max);

    static void Read(StoredFloat value, float fallback, float min, float max) => value.Value = ReadFloat(value.Key, fallback, min, max);

    /// <summary>A stored number outside what the game ever writes (a damaged or edited profile) is used clamped, with a warning; the store keeps it.</summary>
    internal static int ReadInt(string key, int fallback, int min, int max = int.MaxValue)
    {
        int v = Prefs.GetInt(key, fallback);
        if (v >= min && v <= max) return v;
        int used = Math.Clamp(v, min, max);
        Debug.LogWarning($"Stored {key} {v} is out of range; {used} is used");
        return used;
    }

    internal static float ReadFloat(string key, float fallback, float min, float max)
    {
        float v = Prefs.GetFloat(key, fallback);
        if (v >= min && v <= max) return v;
        float used = float.IsNaN(v) ? fallback : Math.Clamp(v, min, max);
        Debug.LogWarning($"Stored {key} {v} is out of range; {used} is used");
        return used;
    }
}
