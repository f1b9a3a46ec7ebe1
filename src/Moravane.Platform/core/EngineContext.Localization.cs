/*
 * Gives each engine a localization state that can be swapped later.
 */
namespace Moravane.Platform.Core;

public sealed partial class EngineContext
{
    internal LocalizationState Text = new();
}
