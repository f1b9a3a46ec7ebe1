/*
 * Keeps UI and font state per engine; Tweens starts null.
 */
namespace Moravane.Platform.Core;

public sealed partial class EngineContext
{
    internal readonly UiState Ui = new();
    internal TweenSystem? Tweens;
    internal readonly FontsState Fonts = new();
}
