// The device clock. Tests and scripted runs can move it.
namespace Moravane.Platform.Core;

public static class Clock
{
    static DeviceClockState C => EngineContext.Current.DeviceClock;

    /// <summary>
    /// A clock of the game's own (UTC) in place of the device's, or null for the device's. The scripted player runs
    /// on one that follows game time, so a run many times faster than real time sees the hours it plays.
    /// </summary>
    public static Func<DateTime>? Source { get => C.Source; set => C.Source = value; }

    /// <summary>The device's local time now.</summary>
    public static DateTime LocalNow => C.LocalNow;
    public static DateTime UtcNow => C.UtcNow;

    /// <summary>Stops the clock at a given moment (tests).</summary>
    public static void Freeze(DateTime at) => C.frozen = at;
    /// <summary>Moves the clock by a span from where it is.</summary>
    public static void Advance(TimeSpan by) { var c = C; if (c.frozen is { } f) c.frozen = f + by; else c.offset += by; }
    public static void Reset() { var c = C; c.frozen = null; c.offset = TimeSpan.Zero; c.Source = null; }
}

/// <summary>One game's view of the device clock: moved, frozen or driven by a source of its own.</summary>
internal sealed class DeviceClockState
{
    public TimeSpan offset;
    public DateTime? frozen;
    public Func<DateTime>? Source;

    DateTime DeviceUtc => Source is { } s ? DateTime.SpecifyKind(s(), DateTimeKind.Utc) : DateTime.UtcNow;
    public DateTime LocalNow => frozen is { } f ? f.ToLocalTime() : (Source != null ? DeviceUtc.ToLocalTime() : DateTime.Now) + offset;
    public DateTime UtcNow => frozen is { } f ? f.ToUniversalTime() : DeviceUtc + offset;
}
