// On-screen frame-rate read-out (a debugging aid).

namespace Moravane.Game.App;

/// <summary>
/// Counts updates over windows of at least updateInterval real seconds and draws the average with
/// the screen size. Between windows OnGUI keeps showing the last average, which is 0 until the
/// first window closes.
/// </summary>
public sealed class ShowFPS : Behaviour
{
    public float updateInterval = 0.5f;
    public double lastInterval;
    public int frames;
    public float currFPS;

    protected override void Start()
    {
        lastInterval = Time.realtimeSinceStartup;
        frames = 0;
    }

    protected override void Update()
    {
        frames++;
        double now = Time.realtimeSinceStartup;
        if (lastInterval + updateInterval < now)
        {
            // Divides by the time really elapsed, because a window closes on the first frame past
            // the interval: 31 frames in 0.52 s give 59.62.
            currFPS = (float)(frames / (now - lastInterval));
            frames = 0;
            lastInterval = now;
        }
    }

    protected override void OnGUI(IGui gui)
    {
        var green = new Color(0, 1, 0, 1);
        gui.Label(10, 10, 50, green, "FPS:" + currFPS.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
        gui.Label(10, 60, 50, green, "height: " + Screen.height);
        gui.Label(10, 110, 50, green, "kuang: " + Screen.width);
    }
}
