// The one table of the guns a player can hold: per gun its profile keys and starting stock, how it is obtained,
// its shop page with prices, and the names the shop's widgets and handlers go by. The profile's gun records, the
// shop's pages and its buy handlers are all made from this table; how a gun plays lives in the combat table.
namespace Moravane.Game.Profile;

/// <summary>How a gun comes into the player's hands.</summary>
public enum GunKind
{
    /// <summary>Owned from the start (the Deagle, the AK47 and the grenades).</summary>
    Starter,
    /// <summary>Given only by the daily rewards; its page sends the player there.</summary>
    Reward,
    /// <summary>Bought in the shop with diamonds.</summary>
    Diamond,
}

public sealed class GunEntry
{
    public required ZR_Data.MyGun Id { get; init; }
    /// <summary>Short name used in the profile keys and handler names ("AK47").</summary>
    public required string Name { get; init; }
    /// <summary>The kit weapon's name ("02AK47").</summary>
    public required string KitName { get; init; }
    public required GunKind Kind { get; init; }
    /// <summary>Whether this is the grenade (its count is its ownership key).</summary>
    public bool IsGrenade => Id == ZR_Data.MyGun.Grenade;

    // ---- profile ----
    /// <summary>"has_" + gun + "_Count"; null for the Deagle, whose ownership is never stored.</summary>
    public string? OwnershipKey => Id == ZR_Data.MyGun.Deagle ? null : ProfileKeys.Ownership(Name);
    /// <summary>"has_" + gun + "Bullet_Count" (for the grenade, its ownership key: the number held).</summary>
    public string CartridgeKey => IsGrenade ? ProfileKeys.Ownership(Name) : ProfileKeys.Cartridges(Name);
    public required int InitialOwned { get; init; }
    public required int InitialCartridges { get; init; }

    // ---- shop ----
    /// <summary>Place in the shop's ring of pages, from 0.</summary>
    public required int Page { get; init; }
    /// <summary>The page's object name ("W02AK47Page"); the shop's button names are built from it.</summary>
    public string PageName => $"W{PageNumber}{Name}Page";
    /// <summary>The two-digit number of the gun's shop names ("02" for the AK47).</summary>
    public string PageNumber => KitName[..2];
    /// <summary>Coins for one pack, and what the pack holds.</summary>
    public required int PackPrice { get; init; }
    public required int PackSize { get; init; }
    /// <summary>Diamonds for the gun itself (diamond guns only).</summary>
    public int DiamondPrice { get; init; }
    /// <summary>Cartridges a bought gun comes with (they replace any packs bought before).</summary>
    public int CartridgesOnPurchase { get; init; }
    /// <summary>The name the purchase is reported under ("m4a1").</summary>
    public string AnalyticsName => Name.ToLowerInvariant();
    /// <summary>The page's title, its picture (a silhouette of that family) and the line under the title.</summary>
    public required string Title { get; init; }
    public required string Picture { get; init; }
    public required string Caption { get; init; }

    /// <summary>The cartridge-pack button's object name ("shopBuy02AK47BulletBtn"; the grenade's is "shopBuy11GrenadeBtn").</summary>
    public string PackButtonName => IsGrenade ? $"shopBuy{PageNumber}{Name}Btn" : $"shopBuy{PageNumber}{Name}BulletBtn";
    /// <summary>The ownership button's object name: diamond guns buy, reward guns open the calendar; starters have none.</summary>
    public string? OwnershipButtonName => Kind switch
    {
        GunKind.Diamond => $"diamondBuy{Name}Btn",
        GunKind.Reward => $"unlock{Name}Btn",
        _ => null,
    };
    /// <summary>The owned marker's object name ("unlockM4A1Obj"); starters have none.</summary>
    public string? OwnedMarkerName => Kind == GunKind.Starter ? null : $"unlock{Name}Obj";

    /// <summary>How the gun plays (damage, magazine, ...), from the combat table.</summary>
    public GunSpec? Combat => CombatTable.ByGun(Name);
}

public static class GunTable
{
    /// <summary>Every gun of the shop, in the ring order of its pages.</summary>
    public static readonly GunEntry[] Guns =
    {
        new() { Id = ZR_Data.MyGun.Deagle, Name = "Deagle", KitName = "01Deagle", Kind = GunKind.Starter, InitialOwned = 1, InitialCartridges = 720,
            Page = 0, PackPrice = 100, PackSize = 30, Title = "DESERT EAGLE", Picture = "Pistol", Caption = "STARTER" },
        new() { Id = ZR_Data.MyGun.DoubleDeagle, Name = "DoubleDeagle", KitName = "01DoubleDeagle", Kind = GunKind.Reward, InitialOwned = 0, InitialCartridges = 0,
            Page = 1, PackPrice = 120, PackSize = 30, Title = "DUAL EAGLES", Picture = "DualPistol", Caption = "DAILY REWARD · DAY 2" },
        new() { Id = ZR_Data.MyGun.AK47, Name = "AK47", KitName = "02AK47", Kind = GunKind.Starter, InitialOwned = 1, InitialCartridges = 360,
            Page = 2, PackPrice = 150, PackSize = 30, Title = "AK-47", Picture = "Rifle", Caption = "STARTER" },
        new() { Id = ZR_Data.MyGun.M4A1, Name = "M4A1", KitName = "03M4A1", Kind = GunKind.Diamond, InitialOwned = 0, InitialCartridges = 0,
            Page = 3, PackPrice = 180, PackSize = 30, DiamondPrice = 250, CartridgesOnPurchase = 60, Title = "M4A1", Picture = "Rifle", Caption = "ASSAULT RIFLE" },
        new() { Id = ZR_Data.MyGun.MAC10, Name = "MAC10", KitName = "04MAC10", Kind = GunKind.Diamond, InitialOwned = 0, InitialCartridges = 0,
            Page = 4, PackPrice = 150, PackSize = 30, DiamondPrice = 150, CartridgesOnPurchase = 60, Title = "MAC-10", Picture = "Smg", Caption = "SUBMACHINE GUN" },
        new() { Id = ZR_Data.MyGun.P90, Name = "P90", KitName = "05P90", Kind = GunKind.Diamond, InitialOwned = 0, InitialCartridges = 0,
            Page = 5, PackPrice = 200, PackSize = 30, DiamondPrice = 350, CartridgesOnPurchase = 60, Title = "P90", Picture = "Smg", Caption = "SUBMACHINE GUN" },
        new() { Id = ZR_Data.MyGun.AUG, Name = "AUG", KitName = "06AUG", Kind = GunKind.Diamond, InitialOwned = 0, InitialCartridges = 0,
            Page = 6, PackPrice = 220, PackSize = 30, DiamondPrice = 600, CartridgesOnPurchase = 60, Title = "AUG", Picture = "Rifle", Caption = "ASSAULT RIFLE" },
        new() { Id = ZR_Data.MyGun.Bazooka, Name = "Bazooka", KitName = "07Bazooka", Kind = GunKind.Reward, InitialOwned = 0, InitialCartridges = 0,
            Page = 7, PackPrice = 400, PackSize = 6, Title = "BAZOOKA", Picture = "Rocket", Caption = "DAILY REWARD · DAY 14" },
        new() { Id = ZR_Data.MyGun.M3, Name = "M3", KitName = "08M3", Kind = GunKind.Diamond, InitialOwned = 0, InitialCartridges = 0,
            Page = 8, PackPrice = 200, PackSize = 7, DiamondPrice = 450, CartridgesOnPurchase = 14, Title = "M3", Picture = "Shotgun", Caption = "SHOTGUN" },
        new() { Id = ZR_Data.MyGun.Famas, Name = "Famas", KitName = "09Famas", Kind = GunKind.Reward, InitialOwned = 0, InitialCartridges = 0,
            Page = 9, PackPrice = 200, PackSize = 30, Title = "FAMAS", Picture = "Rifle", Caption = "DAILY REWARD · DAY 4" },
        new() { Id = ZR_Data.MyGun.AWP, Name = "AWP", KitName = "10AWP", Kind = GunKind.Diamond, InitialOwned = 0, InitialCartridges = 0,
            Page = 10, PackPrice = 300, PackSize = 5, DiamondPrice = 800, CartridgesOnPurchase = 10, Title = "AWP", Picture = "Sniper", Caption = "SNIPER RIFLE" },
        new() { Id = ZR_Data.MyGun.Grenade, Name = "Grenade", KitName = "11Grenade", Kind = GunKind.Starter, InitialOwned = 3, InitialCartridges = 3,
            Page = 11, PackPrice = 250, PackSize = 5, Title = "GRENADE", Picture = "Grenade", Caption = "THROWABLE" },
    };

    /// <summary>The gun of a page of the shop's ring.</summary>
    public static GunEntry AtPage(int page) => Guns[page];

    /// <summary>The entry of a gun, or null for the guns nobody can hold (body armour, MP5, SG552).</summary>
    public static GunEntry? Of(ZR_Data.MyGun id)
    {
        foreach (var g in Guns) if (g.Id == id) return g;
        return null;
    }

    public static GunEntry? ByName(string name)
    {
        foreach (var g in Guns) if (g.Name == name) return g;
        return null;
    }
}
