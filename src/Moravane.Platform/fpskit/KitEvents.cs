// The player's event hub: activities that can be tried and stopped, values read through it, and wield requests.
namespace Moravane.Platform.FpsKit;

/// <summary>
/// Something the player does over a while (attacking, reloading, zooming …). Components that care add start
/// conditions (all must agree) and react to the start and stop notifications.
/// </summary>
public sealed class KitActivity
{
    public readonly string name;
    readonly List<Func<bool>> startConditions = new();
    readonly List<Func<bool>> stopConditions = new();
    public event Action? Started;
    public event Action? Stopped;

    public KitActivity(string name) { this.name = name; }

    public bool Active { get; private set; }
    /// <summary>Game time the activity last started.</summary>
    public float StartTime { get; private set; }

    public void AddStartCondition(Func<bool> c) => startConditions.Add(c);
    public void AddStopCondition(Func<bool> c) => stopConditions.Add(c);

    /// <summary>Starts the activity when it is not running and every start condition agrees.</summary>
    public bool TryStart()
    {
        if (Active) return false;
        for (int i = 0; i < startConditions.Count; i++) if (!startConditions[i]()) return false;
        Active = true;
        StartTime = Time.time;
        Started?.Invoke();
        return true;
    }

    /// <summary>Stops a running activity when every stop condition agrees.</summary>
    public bool TryStop()
    {
        if (!Active) return false;
        for (int i = 0; i < stopConditions.Count; i++) if (!stopConditions[i]()) return false;
        Stop();
        return true;
    }

    /// <summary>Stops it whatever the conditions say.</summary>
    public void Stop()
    {
        if (!Active) return;
        Active = false;
        Stopped?.Invoke();
    }

    public override string ToString() => $"{name}({(Active ? "on" : "off")})";
}

/// <summary>A value read (and where allowed written) through the hub; the owning component binds it.</summary>
public sealed class KitValue<T>
{
    Func<T>? getter;
    Action<T>? setter;
    readonly T fallback;
    public KitValue(T fallback = default!) { this.fallback = fallback; }
    public void Bind(Func<T> get, Action<T>? set = null) { getter = get; setter = set; }
    public T Get() => getter != null ? getter() : fallback;
    public void Set(T value) => setter?.Invoke(value);
}

/// <summary>
/// On the player object: the activities Attack, Reload, Jump, Zoom, Crouch (also reachable as "ZRCrouch") and
/// Dead; the values Health, MaxHealth, CurrentWeaponIndex (0: none), CurrentWeaponName, MagazineCount and
/// ReserveCount; and the wield requests by name, by index and next.
/// </summary>
public sealed class KitPlayerEventHandler : Behaviour
{
    public readonly KitActivity Attack = new("Attack");
    public readonly KitActivity Reload = new("Reload");
    public readonly KitActivity Jump = new("Jump");
    public readonly KitActivity Zoom = new("Zoom");
    public readonly KitActivity Crouch = new("ZRCrouch");
    public readonly KitActivity Dead = new("Dead");

    public readonly KitValue<float> Health = new(100f);
    public readonly KitValue<float> MaxHealth = new(100f);
    public readonly KitValue<int> CurrentWeaponIndex = new(0);
    public readonly KitValue<string> CurrentWeaponName = new("");
    public readonly KitValue<int> MagazineCount = new(0);
    public readonly KitValue<int> ReserveCount = new(0);

    internal Func<string, bool>? setWeaponByName;
    internal Func<int, bool>? setWeaponByIndex;
    internal Func<bool>? setNextWeapon;

    /// <summary>An activity by name ("Attack", "Reload", "Jump", "Zoom", "Crouch" or "ZRCrouch", "Dead"), or none.</summary>
    public KitActivity? GetActivity(string name) => name switch
    {
        "Attack" => Attack, "Reload" => Reload, "Jump" => Jump, "Zoom" => Zoom,
        "Crouch" or "ZRCrouch" => Crouch, "Dead" => Dead, _ => null,
    };

    public bool TrySetWeaponByName(string name) => setWeaponByName?.Invoke(name) ?? false;
    public bool TrySetWeapon(int index) => setWeaponByIndex?.Invoke(index) ?? false;
    public bool TrySetNextWeapon() => setNextWeapon?.Invoke() ?? false;

    /// <summary>The hub on the object tagged "Player", or none.</summary>
    public static KitPlayerEventHandler? FindPlayer() => GameObject.FindWithTag("Player")?.GetComponent<KitPlayerEventHandler>();
}
