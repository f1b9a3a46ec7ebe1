// The language choice on the hub (the eighteen languages and their tables arrive with the settings work).
using Moravane.Platform;

namespace Moravane.Game;

public sealed class LanguageManager : Behaviour
{
}
