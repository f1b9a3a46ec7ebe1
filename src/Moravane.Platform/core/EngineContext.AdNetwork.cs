/*
 * Gives each engine its own ad network state, never reassigned.
 */
namespace Moravane.Platform.Core;

public sealed partial class EngineContext
{
    internal readonly AdNetworkState AdNetwork = new();
}
