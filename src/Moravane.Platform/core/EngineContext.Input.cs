/*
 * Keeps input, binding and haptics state per engine, created with it.
 */
namespace Moravane.Platform.Core;

public sealed partial class EngineContext
{
    internal readonly InputData Input = new();
    internal readonly BindingState Bindings = new();
    internal readonly HapticsState Haptics = new();
}
