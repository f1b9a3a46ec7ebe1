/*
 * Keeps render and screen state per engine, created with it.
 */
namespace Moravane.Platform.Core;

public sealed partial class EngineContext
{
    internal readonly RenderState Render = new();
    internal readonly ScreenState Screen = new();
}
