// The device clock. Tests and scripted runs can move it.
namespace Moravane.Platform;

public static class Clock
{
    static TimeSpan offset;
    static DateTime? frozen;

    /// <summary>
    /// A clock of the game's own (UTC) in place of the device's, or null for the device's. The scripted player runs
    /// on one that follows game time, so a run many times faster than real time sees the hours it plays.
    /// </summary>
    public static Func<DateTime>? Source { get; set; }

    static DateTime DeviceUtc => Source is { } s ? DateTime.SpecifyKind(s(), DateTimeKind.Utc) : DateTime.UtcNow;

    /// <summary>The device's local time now.</summary>
    public static DateTime LocalNow => frozen is { } f ? f.ToLocalTime() : (Source != null ? DeviceUtc.ToLocalTime() : DateTime.Now) + offset;
    public static DateTime UtcNow => frozen is { } f ? f.ToUniversalTime() : DeviceUtc + offset;

    /// <summary>Stops the clock at a given moment (tests).</summary>
    public static void Freeze(DateTime at) => frozen = at;
    /// <summary>Moves the clock by a span from where it is.</summary>
    public static void Advance(TimeSpan by) { if (frozen is { } f) frozen = f + by; else offset += by; }
    public static void Reset() { frozen = null; offset = TimeSpan.Zero; Source = null; }
}
