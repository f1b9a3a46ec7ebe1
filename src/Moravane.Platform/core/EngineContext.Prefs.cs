namespace Moravane.Platform.Core;

public sealed partial class EngineContext
{
    /// <summary>The key-value store this game has open (memory until it opens its profile file).</summary>
    public PrefsStore Prefs { get; private set; } = new();
}
