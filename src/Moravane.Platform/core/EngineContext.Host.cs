/*
 * Ties one host state to each engine, made with it.
 */
namespace Moravane.Platform;

public sealed partial class EngineContext
{
    internal readonly HostState Host = new();
}
