/*
 * Holds per-engine time, random and log state; Clock's initializer runs before the constructor
 * uses it.
 */
namespace Moravane.Platform.Core;

public sealed partial class EngineContext
{
    internal readonly TimeState Clock = new();
    internal readonly RandomState Random = new();
    internal readonly LogState Log = new();
    internal readonly DeviceClockState DeviceClock = new();
}
