// Cache names of downloaded creatives: a stable 32-bit hash of the download address.
using System.Globalization;
using System.Text;

namespace Moravane.Game.Services;

public static class CreativeCache
{
    /// <summary>FNV-1a over the address's UTF-8 bytes, as a signed 32-bit number (the same in every run).</summary>
    public static int Hash(string url)
    {
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(url ?? "")) h = (h ^ b) * 16777619;
        return unchecked((int)h);
    }

    /// <summary>The file name of a creative: the decimal hash (a minus sign kept), plus an extension for videos.</summary>
    public static string FileName(string url, string extension = "") => Hash(url).ToString(CultureInfo.InvariantCulture) + extension;
}
