// The kit's pause switch: pausing stops game time (and every sequence waiting in it).
namespace Moravane.Platform;

public static class KitPause
{
    static bool paused;
    public static bool Paused
    {
        get => paused;
        set
        {
            paused = value;
            Time.timeScale = value ? 0f : 1f;
        }
    }
    internal static void Reset() => paused = false;
}
