namespace Moravane.Platform;

public sealed partial class EngineContext
{
    internal LocalizationState Text = new();
}
