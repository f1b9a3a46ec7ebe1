namespace Moravane.Platform;

public sealed partial class EngineContext
{
    internal readonly NavigationState Navigation = new();
}
