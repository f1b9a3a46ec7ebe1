// The arsenal: owned guns from the profile into the kit's inventory at level start, top-ups, the grenade, saving.

namespace Moravane.Game.Combat;

public class ZR_PlayerInventory : Behaviour
{
    [NonCopied] public KitInventory? myInventory;
    public AudioClip? gunPickUp;

    // Restored flags: set when a continue has given the gun back in this level run.
    public bool hasGetDeagle, hasGetDoubleDeagle, hasGetAK47, hasGetM4A1, hasGetMAC10, hasGetP90, hasGetAUG,
        hasBazooka, hasGetM3, hasGetFamas, hasGetAWP, hasGetGrenade;
    [NonCopied] bool loaded;

    /// <summary>A crate gave its cartridges: the gun's kit name and how many.</summary>
    public event Action<string, int>? CrateBulletsGot;

    /// <summary>Whether the level-start loading has run.</summary>
    public bool HasLoaded => loaded;

    protected override void Awake() => myInventory = GetComponent<KitInventory>() ?? gameObject.AddComponent<KitInventory>();

    protected override void OnEnable()
    {
        if (loaded) return;
        loaded = true;
        foreach (var g in CombatTable.Guns) if (g.Owned() != 0) Load(g);
    }

    /// <summary>Gives a gun from its cartridge static: a full magazine (or all it has) and the rest in reserve.</summary>
    bool Load(GunSpec g)
    {
        int s = g.Cartridges(), m = g.Magazine;
        if (s < m) return myInventory!.TryGiveUnitBank(CombatTable.BankType(g.Gun), Math.Max(0, s), g.BankId);
        // A gun that is still held keeps what it has: its reserve is not given a second time.
        if (!myInventory!.TryGiveUnitBank(CombatTable.BankType(g.Gun), m, g.BankId)) return false;
        myInventory.TryGiveUnits(CombatTable.UnitType(g.Gun), s - m);
        return true;
    }

    ref bool RestoredFlag(string gun)
    {
        switch (gun)
        {
            case "Deagle": return ref hasGetDeagle;
            case "DoubleDeagle": return ref hasGetDoubleDeagle;
            case "AK47": return ref hasGetAK47;
            case "M4A1": return ref hasGetM4A1;
            case "MAC10": return ref hasGetMAC10;
            case "P90": return ref hasGetP90;
            case "AUG": return ref hasGetAUG;
            case "Bazooka": return ref hasBazooka;
            case "M3": return ref hasGetM3;
            case "Famas": return ref hasGetFamas;
            case "AWP": return ref hasGetAWP;
            default: return ref hasGetGrenade;
        }
    }

    /// <summary>After a paid continue: each owned gun is given back once per level run.</summary>
    public void OnUpdateWeaponList()
    {
        foreach (var g in CombatTable.Guns)
        {
            ref bool flag = ref RestoredFlag(g.Gun);
            if (g.Owned() == 0 || flag) continue;
            Load(g);
            flag = true;
        }
        // The grenade keeps one bank, handed over by the grenade button with the stored count: nothing is given here.
        if (ZR_Data.has_Grenade_Count > 0) hasGetGrenade = true;
    }

    public void OnPlayerReborn() { if (myInventory != null) myInventory.enabled = true; }

    void TopUp(string gun, int count)
    {
        SoundManager.Instance?.Play2DSound(gunPickUp, SoundManager.soundVolume, 0f);
        var g = CombatTable.ByGun(gun);
        if (g == null || g.Owned() == 0) return;
        myInventory?.TryGiveUnits(CombatTable.UnitType(gun), count);
    }

    public void AddDeagleBullet(int count) => TopUp("Deagle", count);
    public void AddDoubleDeagleBullet(int count) => TopUp("DoubleDeagle", count);
    public void AddAK47Bullet(int count) => TopUp("AK47", count);
    public void AddM4A1Bullet(int count) => TopUp("M4A1", count);
    public void AddMAC10Bullet(int count) => TopUp("MAC10", count);
    public void AddP90Bullet(int count) => TopUp("P90", count);
    public void AddAUGBullet(int count) => TopUp("AUG", count);
    public void AddBazookaBullet(int count) => TopUp("Bazooka", count);
    public void AddM3Bullet(int count) => TopUp("M3", count);
    public void AddFamasBullet(int count) => TopUp("Famas", count);
    public void AddAWPBullet(int count) => TopUp("AWP", count);
    public void AddGrenadeBullet(int count) => TopUp("Grenade", count);

    /// <summary>Tops up the gun of a kit weapon name by its offer amount (the grenade: <see cref="AddGrenade"/>).</summary>
    public void AddOfferBullets(string kitName)
    {
        if (kitName == CombatTable.Grenade.KitName) { AddGrenade(); return; }
        var g = CombatTable.ByKitName(kitName);
        if (g != null) TopUp(g.Gun, g.OfferAmount);
    }

    /// <summary>The crate's gift: one owned gun of Deagle, AK47, M4A1, MAC10, P90, AUG, chosen evenly, gets its crate amount.</summary>
    public void RandomGetBullet()
    {
        var eligible = new List<GunSpec>(6);
        foreach (var g in CombatTable.Guns) if (g.CrateAmount > 0 && g.Owned() != 0) eligible.Add(g);
        if (eligible.Count == 0) return;
        var pick = eligible[Rng.Range(0, eligible.Count)];
        TopUp(pick.Gun, pick.CrateAmount);
        CrateBulletsGot?.Invoke(pick.KitName, pick.CrateAmount);
    }

    public void AddGrenade()
    {
        if (ZR_Data.has_Grenade_Count <= 0) return;
        myInventory?.TryGiveUnitBank(CombatTable.BankType("Grenade"), ZR_Data.has_Grenade_Count, CombatTable.Grenade.BankId);
    }

    public void RemoveGrenade() => myInventory?.TryRemoveUnitBank(CombatTable.BankType("Grenade"), CombatTable.Grenade.BankId);

    /// <summary>Cartridges of a gun: reserve plus what is loaded in its bank.</summary>
    public int TotalOf(string gun)
    {
        if (myInventory == null) return 0;
        var g = CombatTable.ByGun(gun);
        if (g == null) return 0;
        int loadedNow = myInventory.GetBank(CombatTable.BankType(gun), g.BankId)?.count ?? 0;
        return myInventory.GetUnitCount(CombatTable.UnitType(gun)) + loadedNow;
    }

    /// <summary>Saves every gun's total, held or not, into its static and its profile key.</summary>
    public void OnUpdateAmmo()
    {
        foreach (var gun in CombatTable.SaveOrder)
            CombatTable.ByGun(gun)!.SetCartridges(TotalOf(gun));
    }
}
