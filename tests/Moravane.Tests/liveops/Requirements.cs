namespace Moravane.Tests.LiveOps;

/// <summary>
/// Tests that need a program of the machine (a browser, a database server). .ci/run installs and starts each of
/// them, so under CI (CI=true) a missing one fails the test; on a developer's machine without it the test is skipped.
/// </summary>
static class Requirements
{
    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static string? Chromium => Which("chromium") ?? Which("chromium-browser");
    public static string? ChromeDriver => Which("chromedriver");
}

/// <summary>A test that drives Debian's chromium through chromium-driver.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if ((Requirements.Chromium == null || Requirements.ChromeDriver == null) && !Requirements.UnderCi)
            Skip = "needs chromium and chromium-driver (apt-get install chromium chromium-driver; .ci/run installs them)";
    }
}

/// <summary>A test that decodes video through the system's ffmpeg.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (Requirements.Which("ffmpeg") == null && !Requirements.UnderCi)
            Skip = "needs ffmpeg (apt-get install ffmpeg; .ci/run installs it)";
    }
}

public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (Requirements.Which("ffmpeg") == null && !Requirements.UnderCi)
            Skip = "needs ffmpeg (apt-get install ffmpeg; .ci/run installs it)";
    }
}
