/*
 * Holds the loop, sequences, invokes and scenes, assigned in the constructor.
 */
namespace Moravane.Platform.Core;

public sealed partial class EngineContext
{
    internal readonly EngineLoop Loop;
    internal readonly Coroutines Sequences;
    internal readonly Invoker Invokes;
    internal readonly SceneState Scenes;
}
