namespace Moravane.Platform;

public sealed partial class EngineContext
{
    internal InputData Input = new();
    internal readonly HapticsState Haptics = new();
}
