/*
 * Gives each engine its own physics state, fixed once made.
 */
namespace Moravane.Platform;

public sealed partial class EngineContext
{
    internal readonly PhysicsState Physics = new();
}
