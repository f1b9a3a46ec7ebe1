/*
 * Holds the animation system that the constructor builds around this engine.
 */
namespace Moravane.Platform;

public sealed partial class EngineContext
{
    internal readonly AnimationSystem Animation;
}
