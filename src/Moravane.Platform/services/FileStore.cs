// Whole-file reads and writes confined to one folder (the data folder or a cache under it).
namespace Moravane.Platform.Services;

/// <summary>
/// Files under a root folder. Every relative name is resolved inside the root; a name that would
/// leave it (absolute paths, "..", drive letters) is refused with a log line.
/// </summary>
public sealed class FileStore
{
    public string Root { get; }

    public FileStore(string root)
    {
        Root = Path.GetFullPath(root);
    }

    /// <summary>The full path of <paramref name="relative"/> inside the root, or null when it would leave the root.</summary>
    public string? PathOf(string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.IndexOf('\0') >= 0 || Path.IsPathRooted(relative))
        {
            Debug.LogWarning($"Refused file name outside the data folder: {relative}");
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        string rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            Debug.LogWarning($"Refused file name outside the data folder: {relative}");
            return null;
        }
        return full;
    }

    /// <summary>A store for a sub-folder (created on demand), or null when the name leaves the root.</summary>
    public FileStore? Sub(string folder)
    {
        var p = PathOf(folder.Trim('/', '\\'));
        return p == null ? null : new FileStore(p);
    }

    public bool Exists(string relative) { var p = PathOf(relative); return p != null && File.Exists(p); }

    public bool EnsureFolder()
    {
        try { Directory.CreateDirectory(Root); return true; }
        catch (Exception e) { Debug.LogError($"Cannot create folder {Root}: {e.Message}"); return false; }
    }

    public byte[]? ReadAllBytes(string relative)
    {
        var p = PathOf(relative);
        if (p == null) return null;
        try { return File.ReadAllBytes(p); }
        catch (Exception e) { Debug.LogError($"Cannot read {relative}: {e.Message}"); return null; }
    }

    public string? ReadAllText(string relative)
    {
        var b = ReadAllBytes(relative);
        return b == null ? null : System.Text.Encoding.UTF8.GetString(b);
    }

    /// <summary>Writes the whole file (through a temporary file, so a crash never leaves half a file).</summary>
    public bool WriteAllBytes(string relative, byte[] data)
    {
        var p = PathOf(relative);
        if (p == null) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            string tmp = p + ".tmp";
            File.WriteAllBytes(tmp, data);
            File.Move(tmp, p, overwrite: true);
            return true;
        }
        catch (Exception e) { Debug.LogError($"Cannot write {relative}: {e.Message}"); return false; }
    }

    public bool WriteAllText(string relative, string text) => WriteAllBytes(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public bool AppendText(string relative, string text)
    {
        var p = PathOf(relative);
        if (p == null) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.AppendAllText(p, text);
            return true;
        }
        catch (Exception e) { Debug.LogError($"Cannot append to {relative}: {e.Message}"); return false; }
    }

    /// <summary>Turns any text into a plain file name: letters, digits, '-', '_' and '.' only, never "." or "..".</summary>
    public static string SafeName(string name)
    {
        var chars = name.Select(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '.' ? c : '_').ToArray();
        var s = new string(chars).Trim('.');
        if (s.Length == 0) s = "_";
        return s.Length > 120 ? s[..120] : s;
    }
}
