// The kit's pause switch: pausing stops game time (and every sequence waiting in it); unpausing restores the scale it had.
namespace Moravane.Platform.FpsKit;

public static class KitPause
{
    static FpsKitState S => EngineContext.Current.FpsKit;
    static bool paused { get => S.paused; set => S.paused = value; }
    static float resumeScale { get => S.resumeScale; set => S.resumeScale = value; }

    /// <summary>
    /// On: the time scale is remembered and set to 0. Off: the remembered scale comes back (a scale left at 0
    /// by anything else is brought back to 1, so switching the pause off always lets time run).
    /// </summary>
    public static bool Paused
    {
        get => paused;
        set
        {
            if (value)
            {
                if (!paused) resumeScale = Time.timeScale > 0f ? Time.timeScale : 1f;
                paused = true;
                Time.timeScale = 0f;
            }
            else
            {
                if (paused) Time.timeScale = resumeScale;
                else if (Time.timeScale <= 0f) Time.timeScale = 1f;
                paused = false;
            }
        }
    }

    /// <summary>The time scale switching the pause off will restore.</summary>
    public static float ResumeScale => resumeScale;

}
