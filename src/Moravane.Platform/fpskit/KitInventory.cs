// The unit-bank inventory: weapon banks held under ids, and a reserve of units per ammunition type.
namespace Moravane.Platform.FpsKit;

/// <summary>A kind of ammunition (cartridges of one gun, grenades).</summary>
public sealed class KitUnitType
{
    public readonly string name;
    public KitUnitType(string name) { this.name = name; }
    public override string ToString() => name;
}

/// <summary>A kind of weapon bank: the magazine of one gun, loaded with units of one type.</summary>
public sealed class KitBankType
{
    public readonly string name;
    public readonly KitUnitType unitType;
    /// <summary>Most units the bank itself holds (the magazine).</summary>
    public readonly int capacity;
    public KitBankType(string name, KitUnitType unitType, int capacity) { this.name = name; this.unitType = unitType; this.capacity = Math.Max(1, capacity); }
    public override string ToString() => name;
}

/// <summary>One held weapon bank.</summary>
public sealed class KitUnitBank
{
    public readonly KitBankType type;
    public readonly int id;
    public int count;
    internal KitUnitBank(KitBankType type, int id, int count) { this.type = type; this.id = id; this.count = count; }
    public int capacity => type.capacity;
}

/// <summary>
/// Rules: a bank is identified by its type and id; giving a bank that is already held changes nothing and
/// returns false; a bank is loaded with at most its capacity (the rest is not kept). Units in reserve have no
/// cap. Switching the component off (at the player's death) keeps everything; the weapon handler neither wields
/// nor fires while the inventory is off.
/// </summary>
public sealed class KitInventory : Behaviour
{
    readonly List<KitUnitBank> banks = new();
    readonly Dictionary<KitUnitType, int> units = new();

    /// <summary>Raised after every change (a bank given or removed, units given or spent).</summary>
    public event Action? Changed;

    public IReadOnlyList<KitUnitBank> Banks => banks;

    public bool TryGiveUnitBank(KitBankType? type, int loaded, int id)
    {
        if (type == null || GetBank(type, id) != null) return false;
        banks.Add(new KitUnitBank(type, id, Math.Clamp(loaded, 0, type.capacity)));
        Changed?.Invoke();
        return true;
    }

    public bool TryRemoveUnitBank(KitBankType? type, int id)
    {
        var b = type == null ? null : GetBank(type, id);
        if (b == null) return false;
        banks.Remove(b);
        Changed?.Invoke();
        return true;
    }

    public bool TryGiveUnits(KitUnitType? type, int amount)
    {
        if (type == null || amount <= 0) return false;
        units[type] = GetUnitCount(type) + amount;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Takes up to <paramref name="amount"/> units from the reserve; returns how many were taken.</summary>
    public int TakeUnits(KitUnitType? type, int amount)
    {
        if (type == null || amount <= 0) return 0;
        int have = GetUnitCount(type), n = Math.Min(have, amount);
        if (n <= 0) return 0;
        units[type] = have - n;
        Changed?.Invoke();
        return n;
    }

    public int GetUnitCount(KitUnitType? type) => type != null && units.TryGetValue(type, out var n) ? n : 0;

    public KitUnitBank? GetBank(KitBankType type, int id)
    {
        for (int i = 0; i < banks.Count; i++) if (banks[i].type == type && banks[i].id == id) return banks[i];
        return null;
    }

    /// <summary>The bank a weapon fires from, or none when the weapon is not held.</summary>
    public KitUnitBank? BankOf(KitWeapon? w) => w?.bankType == null ? null : GetBank(w.bankType, w.bankId);
    public bool Holds(KitWeapon? w) => BankOf(w) != null;

    /// <summary>Units loaded in the weapon (0 when it is not held).</summary>
    public int GetAmmoCount(KitWeapon? w) => BankOf(w)?.count ?? 0;

    /// <summary>Spends one loaded unit of the weapon; false when it is empty or not held.</summary>
    public bool TrySpend(KitWeapon w)
    {
        var b = BankOf(w);
        if (b == null || b.count <= 0) return false;
        b.count--;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Fills the weapon's bank from the reserve; returns the units moved.</summary>
    public int Refill(KitWeapon w)
    {
        var b = BankOf(w);
        if (b == null) return 0;
        int moved = TakeUnits(b.type.unitType, b.capacity - b.count);
        b.count += moved;
        if (moved > 0) Changed?.Invoke();
        return moved;
    }

    public void Clear() { banks.Clear(); units.Clear(); Changed?.Invoke(); }
}
