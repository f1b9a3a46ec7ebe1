/*
 * Gives each engine one minimap state, created along with it.
 */
namespace Moravane.Platform;

public sealed partial class EngineContext
{
    internal readonly MinimapState Minimap = new();
}
