namespace Moravane.Platform;

public sealed partial class EngineContext
{
    internal readonly EngineLoop Loop;
    internal readonly Coroutines Sequences = new();
    internal readonly Invoker Invokes = new();
    internal readonly SceneState Scenes;
}
