// Layer names and numbers, and the bit masks that queries filter on.
namespace Moravane.Platform.Dynamics;

/// <summary>A set of layers as a bit mask (bit n = layer n); converts to and from int.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;
    public LayerMask(int value) { this.value = value; }

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    static string?[] names => EngineContext.Current.Physics.layerNames;

    /// <summary>The game's layers. Numbers are fixed; the mini-game names share 8 and 9.</summary>
    internal static string?[] DefaultNames()
    {
        var names = new string?[32];
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Wall";
        names[9] = "Ground";
        names[22] = "Ragdoll";
        names[24] = "IgnoreBullets";
        names[25] = "Enemy";
        names[26] = "Pickup";
        names[27] = "Trigger";
        names[29] = "Debris";
        names[30] = "LocalPlayer";
        return names;
    }

    /// <summary>Names a free layer slot (for scenes that need one of their own).</summary>
    public static void SetLayerName(int layer, string? name)
    {
        if (layer is < 0 or > 31) return;
        names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>Layer number of a name, or -1. "IgnoreRaycast" is accepted for "Ignore Raycast".</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        var names = LayerMask.names;
        for (int i = 0; i < 32; i++) if (names[i] == layerName) return i;
        if (layerName == "IgnoreRaycast") return 2;
        return -1;
    }

    /// <summary>Name of a layer, or "" when the slot is unnamed or out of range.</summary>
    public static string LayerToName(int layer) => layer is < 0 or > 31 ? "" : names[layer] ?? "";

    /// <summary>Mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public readonly bool Contains(int layer) => layer is >= 0 and <= 31 && (value & (1 << layer)) != 0;

    public readonly bool Equals(LayerMask o) => value == o.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}

/// <summary>The layer numbers the game code uses by name.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Wall = 8;
    public const int Ground = 9;
    public const int Ragdoll = 22;
    public const int IgnoreBullets = 24;
    public const int Enemy = 25;
    public const int Pickup = 26;
    public const int Trigger = 27;
    public const int Debris = 29;
    public const int LocalPlayer = 30;
}
