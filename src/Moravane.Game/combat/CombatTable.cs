// The arsenal's one table: names, bank ids, magazines, profile holders and how each gun plays.

namespace Moravane.Game.Combat;

/// <summary>One gun (or the grenade): its contract names and its authoring values.</summary>
public sealed class GunSpec
{
    /// <summary>Short name used in profile keys and top-up members ("AK47").</summary>
    public string Gun = "";
    /// <summary>The kit weapon's name ("02AK47", from the gun table); also the shot sound's name.</summary>
    public string KitName => Entry.KitName;
    public int BankId;
    public int Magazine;
    /// <summary>The gun's entry in the gun table (profile keys, shop page, prices).</summary>
    public GunEntry Entry => entry ??= GunTable.ByName(Gun) ?? throw new InvalidOperationException(Gun + " is not in the gun table");
    GunEntry? entry; // found once: the table never changes
    GunRecord Record => GameSession.Current.Profile.Gun(Entry);
    /// <summary>1 when owned (for the grenade, the number held).</summary>
    public int Owned() => Record.Owned.Value;
    /// <summary>Cartridges held (for the grenade, the number held).</summary>
    public int Cartridges() => Record.Cartridges.Value;
    /// <summary>Sets the cartridges held and stores them.</summary>
    public void SetCartridges(int v) => Record.Cartridges.Set(v);
    public string? OwnershipKey => Entry.OwnershipKey;
    public string CartridgeKey => Entry.CartridgeKey;

    // ---- how it plays ----
    /// <summary>Damage per projectile (body hit, before the hit-box bonus and the ±5 spread of the target).</summary>
    public int Damage;
    /// <summary>Seconds between shots.</summary>
    public float FireRate;
    /// <summary>Hip-fire cone half-angle in degrees.</summary>
    public float Spread;
    public float ZoomSpreadFactor = 0.35f;
    public int Pellets = 1;
    public bool Automatic;
    /// <summary>Vertical camera kick per shot (negative kicks up).</summary>
    public float CameraShake = -0.02f;
    /// <summary>Crosshair widening per shot.</summary>
    public float CrosshairScale = 1.25f;
    /// <summary>Length of the reload clip, seconds.</summary>
    public float ReloadSeconds = 2f;
    /// <summary>Projectile lifetime: the range is 1000 × this (the shotgun's pellets die early).</summary>
    public float ProjectileLife = 3f;
    public bool ShowZoomBtn;
    /// <summary>Field of view of the kit's zoom; 0: the scope overlay owns it.</summary>
    public float ZoomFov = 45f;
    public bool Rocket;
    /// <summary>Cartridges a crate gives (0: crates never give this gun).</summary>
    public int CrateAmount;
    /// <summary>Cartridges the rewarded ammunition offer gives.</summary>
    public int OfferAmount;
    /// <summary>The line shown when the rewarded ammunition offer has given them.</summary>
    public string OfferMessage = "";

    /// <summary>Whether the gun takes a silencer (its silenced shot is the clip KitName + "_Silenced").</summary>
    public bool Silencer;
    /// <summary>How its shot sounds.</summary>
    public GunShot Shot;

    // ---- in the level's HUD ----
    /// <summary>The name on the gun's HUD panel, loadout entry and icon ("" for the grenade, which shows its count).</summary>
    public string HudName = "";
    /// <summary>Place of the gun's entry in the loadout panel, from 0 (the grenade has none).</summary>
    public int LoadoutSlot = -1;
    /// <summary>Whether the loadout entry is locked until the gun is owned (the starter guns never are).</summary>
    public bool LoadoutLocked => Entry.Kind != GunKind.Starter;
}

/// <summary>The recipe of a gun's shot sound: a noise burst of that length and brightness (its half-life), a low thump,
/// a high crack, the drive it is saturated with, and an optional late echo.</summary>
public readonly record struct GunShot(float Length, float Bright, float Half, float ThumpHz, float Thump, float Crack, float Drive, float Echo = 0f);

public static class CombatTable
{
    /// <summary>The guns in level-start loading order (the grenade is <see cref="Grenade"/>).</summary>
    public static readonly GunSpec[] Guns =
    {
        new() { Gun = "Deagle", BankId = 1, Magazine = 12,
            Damage = 38, FireRate = 0.26f, Spread = 0.9f, CameraShake = -0.045f, CrosshairScale = 1.45f, ReloadSeconds = 1.6f, ZoomFov = 50, CrateAmount = 24, OfferAmount = 24, OfferMessage = "+ Deagle AMMO!",
            HudName = "DEAGLE", LoadoutSlot = 0, Shot = new(0.34f, 3600f, 0.05f, 130f, 0.9f, 0.5f, 2.5f) },
        new() { Gun = "DoubleDeagle", BankId = 11, Magazine = 24,
            Damage = 34, FireRate = 0.15f, Spread = 1.2f, CameraShake = -0.035f, CrosshairScale = 1.3f, ReloadSeconds = 2.2f, ZoomFov = 52, OfferAmount = 48, OfferMessage = "+ Double Deagle AMMO!",
            HudName = "2×DEAGLE", LoadoutSlot = 2, Shot = new(0.32f, 3900f, 0.045f, 140f, 0.8f, 0.55f, 2.5f) },
        new() { Gun = "AK47", BankId = 2, Magazine = 30,
            Damage = 29, FireRate = 0.1f, Spread = 1.3f, Automatic = true, CameraShake = -0.028f, CrosshairScale = 1.2f, ReloadSeconds = 2.4f, CrateAmount = 30, OfferAmount = 30, OfferMessage = "+ AK47 AMMO!",
            HudName = "AK47", LoadoutSlot = 1, Shot = new(0.3f, 2800f, 0.045f, 110f, 0.9f, 0.4f, 2.8f) },
        new() { Gun = "M4A1", BankId = 3, Magazine = 30,
            Damage = 26, FireRate = 0.09f, Spread = 0.9f, Automatic = true, CameraShake = -0.02f, CrosshairScale = 1.16f, ReloadSeconds = 2.3f, CrateAmount = 30, OfferAmount = 30, OfferMessage = "+ M4A1 AMMO!",
            HudName = "M4A1", LoadoutSlot = 3, Shot = new(0.28f, 3600f, 0.04f, 120f, 0.7f, 0.45f, 2.4f), Silencer = true },
        new() { Gun = "MAC10", BankId = 4, Magazine = 30,
            Damage = 18, FireRate = 0.065f, Spread = 2.4f, Automatic = true, CameraShake = -0.012f, CrosshairScale = 1.1f, ReloadSeconds = 2f, CrateAmount = 30, OfferAmount = 30, OfferMessage = "+ MAC0 AMMO!",
            HudName = "MAC10", LoadoutSlot = 5, Shot = new(0.17f, 4200f, 0.024f, 150f, 0.5f, 0.5f, 2f) },
        new() { Gun = "P90", BankId = 5, Magazine = 50,
            Damage = 17, FireRate = 0.06f, Spread = 1.7f, Automatic = true, CameraShake = -0.012f, CrosshairScale = 1.08f, ReloadSeconds = 2.6f, CrateAmount = 50, OfferAmount = 50, OfferMessage = "+ P90 AMMO!",
            HudName = "P90", LoadoutSlot = 6, Shot = new(0.19f, 4600f, 0.028f, 145f, 0.5f, 0.5f, 2f) },
        new() { Gun = "AUG", BankId = 6, Magazine = 30,
            Damage = 27, FireRate = 0.095f, Spread = 0.8f, ZoomSpreadFactor = 0.2f, Automatic = true, CameraShake = -0.02f, CrosshairScale = 1.16f, ReloadSeconds = 2.4f, ZoomFov = 32, ShowZoomBtn = true, CrateAmount = 30, OfferAmount = 30, OfferMessage = "+ AUG AMMO!",
            HudName = "AUG", LoadoutSlot = 4, Shot = new(0.28f, 3200f, 0.04f, 115f, 0.8f, 0.45f, 2.6f) },
        new() { Gun = "Bazooka", BankId = 7, Magazine = 6,
            Damage = 0, FireRate = 1.1f, Spread = 0.3f, CameraShake = -0.09f, CrosshairScale = 1.6f, ReloadSeconds = 2.8f, ZoomFov = 48, Rocket = true, OfferAmount = 6, OfferMessage = "+ Bazooka AMMO!",
            HudName = "BAZOOKA", LoadoutSlot = 10, Shot = new(0.3f, 1800f, 0.06f, 70f, 1.2f, 0.2f, 2.5f) },
        new() { Gun = "M3", BankId = 8, Magazine = 7,
            Damage = 16, FireRate = 0.9f, Spread = 4.5f, ZoomSpreadFactor = 0.8f, Pellets = 8, CameraShake = -0.075f, CrosshairScale = 1.6f, ReloadSeconds = 2.6f, ProjectileLife = 0.03f, ZoomFov = 52, OfferAmount = 7, OfferMessage = "+ M3 AMMO!",
            HudName = "M3", LoadoutSlot = 8, Shot = new(0.5f, 2300f, 0.08f, 80f, 1.1f, 0.35f, 3f, 0.25f) },
        new() { Gun = "Famas", BankId = 9, Magazine = 30,
            Damage = 25, FireRate = 0.08f, Spread = 1.0f, Automatic = true, CameraShake = -0.02f, CrosshairScale = 1.17f, ReloadSeconds = 2.3f, OfferAmount = 30, OfferMessage = "+ Famas AMMO!",
            HudName = "FAMAS", LoadoutSlot = 7, Shot = new(0.26f, 3800f, 0.038f, 125f, 0.7f, 0.45f, 2.4f) },
        new() { Gun = "AWP", BankId = 10, Magazine = 5,
            Damage = 120, FireRate = 1.45f, Spread = 3.5f, ZoomSpreadFactor = 0.01f, CameraShake = -0.09f, CrosshairScale = 1.8f, ReloadSeconds = 3f, ZoomFov = 0, ShowZoomBtn = true, OfferAmount = 5, OfferMessage = "+ AWP AMMO!",
            HudName = "AWP", LoadoutSlot = 9, Shot = new(0.7f, 3000f, 0.11f, 90f, 1.1f, 0.8f, 3f, 0.35f) },
    };

    /// <summary>The grenade: bank id 11 of the grenade bank type, loaded with every grenade held.</summary>
    public static readonly GunSpec Grenade = new()
    {
        Gun = "Grenade", BankId = 11, Magazine = 99,
        FireRate = 1.0f, CameraShake = -0.01f, CrosshairScale = 1f, ZoomFov = 0, OfferMessage = "+ Grenade !",
    };

    /// <summary>The order in which the arsenal saves the guns.</summary>
    public static readonly string[] SaveOrder = { "Deagle", "DoubleDeagle", "AK47", "M4A1", "MAC10", "P90", "AUG", "M3", "AWP", "Famas", "Bazooka" };

    /// <summary>The guns in the order of their loadout entries.</summary>
    public static IEnumerable<GunSpec> Loadout => Guns.Where(g => g.LoadoutSlot >= 0).OrderBy(g => g.LoadoutSlot);

    public static GunSpec? ByGun(string gun) => Array.Find(Guns, g => g.Gun == gun) ?? (gun == "Grenade" ? Grenade : null);
    public static GunSpec? ByKitName(string kitName) => Array.Find(Guns, g => g.KitName == kitName) ?? (kitName == Grenade.KitName ? Grenade : null);

    // ---- blasts ----
    public const float GrenadeRadius = 7f, GrenadeDamage = 95f, GrenadeForce = 600f, GrenadeThrowPower = 15f, GrenadeFuse = 2.5f;
    public const float RocketRadius = 6f, RocketDamage = 130f, RocketForce = 800f, RocketSpeed = 45f;
    // ---- hit-boxes ----
    /// <summary>Bonus of a body hit-box; head hits are fixed at 1000.</summary>
    public const int BodyBonus = 0, LimbBonus = -6;

    // ---- the kit's shared types, one per gun ----
    // one per gun for the whole process (every game's inventory compares them by identity)
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, KitUnitType> unitTypes = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, KitBankType> bankTypes = new();

    /// <summary>The ammunition unit type of a gun ("AK47_Bullet").</summary>
    public static KitUnitType UnitType(string gun)
    {
        return unitTypes.GetOrAdd(gun, g => new KitUnitType(g + "_Bullet"));
    }
    /// <summary>The weapon-bank type of a gun (named as the gun), with the gun's magazine as its capacity.</summary>
    public static KitBankType BankType(string gun)
    {
        return bankTypes.GetOrAdd(gun, g => new KitBankType(g, UnitType(g), ByGun(g)?.Magazine ?? 30));
    }
}
