// The per-user data folder: profile, log, caches. --data-dir, else $XDG_DATA_HOME/moravane, else ~/.local/share/moravane.
namespace Moravane.Platform.Services;

public static class DataFolder
{
    public const string AppFolderName = "moravane";
    public const string LogFileName = "moravane.log";
    public const string ProfileFileName = "profile.db";

    static DataFolderState S => EngineContext.Current.DataFolder;

    /// <summary>The data folder (resolved and created on first use when <see cref="Init(string?)"/> was not called).</summary>
    public static string Path
    {
        get
        {
            var s = S;
            if (s.path == null) Init((string?)null);
            return s.path!;
        }
    }

    public static string LogPath => System.IO.Path.Combine(Path, LogFileName);
    public static string ProfilePath => System.IO.Path.Combine(Path, ProfileFileName);

    /// <summary>Whether the folder exists (it was created or was already there).</summary>
    public static bool IsAvailable { get => S.isAvailable; private set => S.isAvailable = value; }
    /// <summary>Why the folder could not be created, or null.</summary>
    public static string? Error { get => S.error; private set => S.error = value; }

    /// <summary>Resolves the folder from the command line (--data-dir DIR or --data-dir=DIR) and creates it.</summary>
    public static string Init(string[]? args) => Init(ParseDataDirArg(args));

    /// <summary>Resolves the folder (explicit, else the environment) and creates it; never throws.</summary>
    public static string Init(string? explicitDir)
    {
        string _path;
        try { _path = Resolve(explicitDir, Environment.GetEnvironmentVariable, HomeDirectory()); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Debug.LogWarning($"Data folder \"{explicitDir}\" is not a usable path ({ex.Message}); using the default folder.");
            _path = Resolve(null, Environment.GetEnvironmentVariable, HomeDirectory());
        }
        S.path = _path;
        try
        {
            Directory.CreateDirectory(_path);
            IsAvailable = true;
            Error = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            IsAvailable = false;
            Error = ex.Message;
            Debug.LogWarning($"Data folder {_path} could not be created ({ex.Message}).");
        }
        return _path;
    }

    /// <summary>The folder for the given inputs, without touching the disk.</summary>
    public static string Resolve(string? explicitDir, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(explicitDir))
            return System.IO.Path.GetFullPath(ExpandHome(explicitDir.Trim(), home));
        string? xdg = environment("XDG_DATA_HOME");
        // Relative values are invalid for XDG variables and are ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, AppFolderName);
        return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>The value of --data-dir in the arguments, or null.</summary>
    public static string? ParseDataDirArg(string[]? args)
    {
        if (args == null) return null;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--data-dir") return i + 1 < args.Length ? args[i + 1] : null;
            if (a.StartsWith("--data-dir=", StringComparison.Ordinal)) return a["--data-dir=".Length..];
        }
        return null;
    }

    static string ExpandHome(string p, string home)
    {
        if (p == "~") return home;
        if (p.StartsWith("~/", StringComparison.Ordinal)) return System.IO.Path.Combine(home, p[2..]);
        return p;
    }

    static string HomeDirectory()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = System.IO.Path.GetTempPath();
        return home;
    }

    /// <summary>Forgets the resolved folder (tests).</summary>
    internal static void Forget()
    {
        S.path = null;
        IsAvailable = false;
        Error = null;
    }
}

/// <summary>The data folder a game uses.</summary>
internal sealed class DataFolderState
{
    public string? path;
    public bool isAvailable;
    public string? error;
}
