/*
 * Gives each engine its own audio state for its lifetime.
 */
namespace Moravane.Platform;

public sealed partial class EngineContext
{
    internal readonly AudioState Audio = new();
}
