/*
 * Keeps FpsKit state per engine, so two games share none.
 */
namespace Moravane.Platform;

public sealed partial class EngineContext
{
    internal readonly FpsKitState FpsKit = new();
}
