// The device clock. Tests and scripted runs can move it.
namespace Moravane.Platform;

public static class Clock
{
    static TimeSpan offset;
    static DateTime? frozen;

    /// <summary>The device's local time now.</summary>
    public static DateTime LocalNow => frozen is { } f ? f.ToLocalTime() : DateTime.Now + offset;
    public static DateTime UtcNow => frozen is { } f ? f.ToUniversalTime() : DateTime.UtcNow + offset;

    /// <summary>Stops the clock at a given moment (tests).</summary>
    public static void Freeze(DateTime at) => frozen = at;
    /// <summary>Moves the clock by a span from where it is.</summary>
    public static void Advance(TimeSpan by) { if (frozen is { } f) frozen = f + by; else offset += by; }
    public static void Reset() { frozen = null; offset = TimeSpan.Zero; }
}
