/*
 * Tests how the player's guns and ammunition are loaded from the saved profile, handed out during
 * play and written back. Each test starts with a fresh engine and profile, sets the saved counts
 * it needs, and then builds a player, because the inventory is filled from those counts while the
 * player starts up. The checks compare magazine banks, reserve units and saved values, which must
 * add up to the same totals.
 */
using System.Numerics;
using static Moravane.Tests.Combat.C;

namespace Moravane.Tests.Combat;

public class ArsenalTests
{
    /// <summary>
    /// Profile values must be set before this call. The two frames let the new components start and
    /// load the inventory before a test reads them.
    /// </summary>
    static (GameObject player, KitInventory inv, ZR_PlayerInventory arsenal, KitPlayerEventHandler hub) Player()
    {
        var p = ZR_PlayerBuilder.Build(Vector3.Zero, 0);
        Frames(2);
        return (p, p.GetComponent<KitInventory>()!, p.GetComponent<ZR_PlayerInventory>()!, p.GetComponent<KitPlayerEventHandler>()!);
    }

    /// <summary>
    /// Gives null when the gun's bank is not in the inventory, which the tests use to mean "not
    /// held". The gun must have a row in CombatTable, since ByGun's result is used without a check.
    /// </summary>
    static KitUnitBank? Bank(KitInventory inv, string gun) => inv.GetBank(CombatTable.BankType(gun), CombatTable.ByGun(gun)!.BankId);

    [Fact]
    public void Default_profile_loads_the_deagle_and_the_ak47_only_and_saving_right_away_keeps_the_totals()
    {
        Fresh();
        var (_, inv, arsenal, hub) = Player();
        Assert.Equal(12, Bank(inv, "Deagle")!.count);
        Assert.Equal(708, inv.GetUnitCount(CombatTable.UnitType("Deagle")));
        Assert.Equal(30, Bank(inv, "AK47")!.count);
        Assert.Equal(330, inv.GetUnitCount(CombatTable.UnitType("AK47")));
        Assert.Equal(2, inv.Banks.Count);
        Assert.Null(Bank(inv, "Grenade"));
        Assert.Equal("01Deagle", hub.CurrentWeaponName.Get());
        Assert.Equal("12/708", $"{hub.MagazineCount.Get()}/{hub.ReserveCount.Get()}");

        // Saving joins magazine and reserve again: 12 + 708 = 720 for the Deagle and 30 + 330 =
        // 360 for the AK47.
        arsenal.OnUpdateAmmo();
        Assert.Equal(720, ZR_Data.has_DeagleBullet_Count);
        Assert.Equal(360, Prefs.GetInt("has_AK47Bullet_Count"));
        Assert.Equal(0, Prefs.GetInt("has_AWPBullet_Count", -1)); // not held: saved as 0
    }

    /// <summary>
    /// The M4A1 magazine takes up to 30 rounds, so 47 saved rounds split into 30 loaded and 17 in
    /// reserve, while 4 rounds are all loaded.
    /// </summary>
    [Theory]
    [InlineData(30, 30, 0)]
    [InlineData(4, 4, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(47, 30, 17)]
    public void A_saved_count_fills_the_magazine_first_and_the_rest_goes_to_the_reserve(int saved, int loaded, int reserve)
    {
        Fresh();
        ZR_Data.has_M4A1_Count = 1;
        ZR_Data.has_M4A1Bullet_Count = saved;
        var (_, inv, arsenal, _) = Player();
        Assert.Equal(loaded, Bank(inv, "M4A1")!.count);
        Assert.Equal(reserve, inv.GetUnitCount(CombatTable.UnitType("M4A1")));
        arsenal.OnUpdateAmmo();
        // The default of -1 tells a missing key from a saved 0, which matters for the row with no
        // rounds.
        Assert.Equal(saved, Prefs.GetInt("has_M4A1Bullet_Count", -1));
    }

    [Fact]
    public void A_second_continue_gives_nothing_back_and_a_crate_with_only_the_deagle_gives_24()
    {
        Fresh();
        // Taking the AK47 out of the profile leaves the Deagle as the one gun a crate can feed.
        ZR_Data.has_AK47_Count = 0;
        var (_, inv, arsenal, _) = Player();
        inv.TryRemoveUnitBank(CombatTable.BankType("Deagle"), 1);
        arsenal.OnUpdateWeaponList();
        Assert.NotNull(Bank(inv, "Deagle"));
        // Read after the first refresh has returned the gun, so the 24 rounds below are measured
        // against the reserve as it then stands.
        int reserve = inv.GetUnitCount(CombatTable.UnitType("Deagle"));
        inv.TryRemoveUnitBank(CombatTable.BankType("Deagle"), 1);
        arsenal.OnUpdateWeaponList();
        Assert.Null(Bank(inv, "Deagle"));
        arsenal.RandomGetBullet();
        Assert.Equal(reserve + 24, inv.GetUnitCount(CombatTable.UnitType("Deagle")));
        arsenal.AddAWPBullet(5); // not owned: nothing
        Assert.Equal(0, inv.GetUnitCount(CombatTable.UnitType("AWP")));
    }

    [Fact]
    public void Throwing_the_last_grenade_saves_zero_and_the_hand_stays_empty_next_time()
    {
        Fresh();
        // Installed before the player exists, so the grenade reports made later reach its
        // counters.
        var level = RecordingLevel.Install();
        ZR_Data.has_Grenade_Count = 1;
        var (p, inv, arsenal, hub) = Player();
        arsenal.AddGrenade();
        Assert.True(hub.TrySetWeaponByName("11Grenade"));
        Assert.Equal(1, level.grenadeFace);
        // Half a second of frames lets the switch to the grenade finish; the attack must then be
        // accepted.
        Frames(30);
        Assert.True(hub.Attack.TryStart());
        Seconds(0.6f);
        Assert.Equal(0, ZR_Data.has_Grenade_Count);
        Assert.Equal(0, Prefs.GetInt("has_Grenade_Count", -1));
        Assert.Equal(1, level.grenadeRefreshes);
        Assert.NotNull(GameObject.Find("GrenadeThrown"));
        hub.TrySetWeaponByName("01Deagle");
        arsenal.RemoveGrenade();
        arsenal.AddGrenade(); // no grenades: nothing is handed over
        Assert.Null(Bank(inv, "Grenade"));
        // The search includes inactive objects, since the grenade's hand model is not showing
        // while the Deagle is held.
        var set = p.GetComponentInChildren<ZR_GrenadeSet>(true)!;
        set.gameObject.SetActive(true);
        // Switching the set on with a count of zero must leave the grenade model hidden.
        Assert.False(set.grenade!.activeSelf);
    }
}
