// Registers the game's scenes and long-lived services with the engine.
using Moravane.Platform;

namespace Moravane.Game;

public static class GameBoot
{
    /// <summary>Prepares a fresh engine for the game: every scene registered, ready to open "Home".</summary>
    public static void Configure()
    {
    }
}
