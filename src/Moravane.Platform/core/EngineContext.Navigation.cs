/*
 * Keeps navigation state per engine, so games do not mix.
 */
namespace Moravane.Platform.Core;

public sealed partial class EngineContext
{
    internal readonly NavigationState Navigation = new();
}
