// Time the calling thread spent on a processor, from the kernel's scheduler figures: on a machine shared with
// other work a frame's cost without the time the thread waited to run.
namespace Moravane.Bench;

public static class ThreadClock
{
    /// <summary>Nanoseconds on a processor so far, or -1 where the kernel does not say.</summary>
    public static long Nanoseconds()
    {
        try
        {
            var text = File.ReadAllText("/proc/thread-self/schedstat");
            int space = text.IndexOf(' ');
            return long.Parse(space > 0 ? text.AsSpan(0, space) : text.AsSpan(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
        catch (FormatException) { return -1; }
    }
}
