// One value of the profile: its in-memory copy and the key it is stored under. Set and Add follow the write rule
// (change the value, then store it at once); assigning Value changes the copy only. Labels bind to Changed.

namespace Moravane.Game.Profile;

public sealed class StoredInt
{
    /// <summary>The profile key; null for a value the game keeps in memory only (the Deagle's ownership).</summary>
    public readonly string? Key;
    /// <summary>The value a new game starts with.</summary>
    public readonly int Initial;
    int value;

    /// <summary>Raised with the new value whenever it changes, whoever changed it.</summary>
    public event Action<int>? Changed;

    public StoredInt(string? key, int initial) { Key = key; Initial = initial; value = initial; }

    /// <summary>The in-memory copy. Setting it does not store it (see <see cref="Set"/>).</summary>
    public int Value
    {
        get => value;
        set
        {
            if (this.value == value) return;
            this.value = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>Changes the value and stores it under its key at once.</summary>
    public void Set(int v)
    {
        Value = v;
        if (Key != null) Prefs.SetInt(Key, v);
    }

    /// <summary>Adds and stores; the sum stops at the integer's limits instead of wrapping round. Returns the new value.</summary>
    public int Add(int delta)
    {
        Set(ProfileStore.SaturatingAdd(value, delta));
        return value;
    }

    public static implicit operator int(StoredInt s) => s.value;
    public override string ToString() => value.ToString();
}

public sealed class StoredFloat
{
    public readonly string Key;
    public readonly float Initial;
    float value;

    public event Action<float>? Changed;

    public StoredFloat(string key, float initial) { Key = key; Initial = initial; value = initial; }

    public float Value
    {
        get => value;
        set
        {
            if (this.value.Equals(value)) return;
            this.value = value;
            Changed?.Invoke(value);
        }
    }

    public void Set(float v)
    {
        Value = v;
        Prefs.SetFloat(Key, v);
    }

    public static implicit operator float(StoredFloat s) => s.value;
    public override string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A text of the profile read straight from the store (no in-memory copy), with the default of an absent key.</summary>
public sealed class StoredText
{
    public readonly string Key;
    public readonly string Default;

    public StoredText(string key, string @default) { Key = key; Default = @default; }

    public string Value => Prefs.GetString(Key, Default);

    public void Set(string v) => Prefs.SetString(Key, v);

    public override string ToString() => Value;
}
