namespace Moravane.Platform;

public sealed partial class EngineContext
{
    internal readonly AdNetworkState AdNetwork = new();
}
