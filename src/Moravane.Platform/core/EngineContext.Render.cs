namespace Moravane.Platform;

public sealed partial class EngineContext
{
    internal readonly RenderState Render = new();
    internal readonly ScreenState Screen = new();
}
