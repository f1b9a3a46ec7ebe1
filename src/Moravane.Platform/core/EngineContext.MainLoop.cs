namespace Moravane.Platform.Core;

public sealed partial class EngineContext
{
    internal readonly MainLoop.Queue MainLoop = new();
    /// <summary>The share sheet open in this game, if any.</summary>
    internal ShareSheet? ShareSheet;
}
