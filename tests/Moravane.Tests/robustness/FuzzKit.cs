using System.Text;

namespace Moravane.Tests.Robustness;

/// <summary>Seeded mutations of a valid sample, a hang guard for a reader, and the log checks every fuzz test makes.</summary>
static class FuzzKit
{
    /// <summary>How many mutants each seeded test feeds its reader.</summary>
    public const int Mutations = 300;

    /// <summary>The hang guard: a reader that has not returned after this long is stuck, not slow.</summary>
    public static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(10);

    static readonly string[] Garbage =
    {
        "\"", "{", "}", "[", "]", ",", ":", "\\", "\0", "\n", "\r\n", "\t", "NaN", "-Infinity", "1e400", "-2147483649",
        "99999999999999999999", "null", "true", "\uFEFF", "\uD800", "%00", "../", "\u202E", "ÿ",
    };

    /// <summary>
    /// <paramref name="count"/> mutants of <paramref name="sample"/>: byte flips, truncations, inserted random bytes
    /// or tokens, deleted and repeated runs, and a few of these stacked. The same seed gives the same mutants.
    /// </summary>
    public static IEnumerable<byte[]> Mutants(byte[] sample, int seed, int count = Mutations)
    {
        var r = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var b = new List<byte>(sample);
            int edits = r.Next(4) == 0 ? r.Next(2, 8) : 1;
            for (int e = 0; e < edits; e++) Mutate(b, r);
            yield return b.ToArray();
        }
    }

    /// <summary>Mutants of a text, edited as UTF-8 bytes and read back (broken sequences become U+FFFD as a decoder would give them).</summary>
    public static IEnumerable<string> Mutants(string sample, int seed, int count = Mutations)
        => Mutants(Encoding.UTF8.GetBytes(sample), seed, count).Select(b => Encoding.UTF8.GetString(b));

    static void Mutate(List<byte> b, Random r)
    {
        int at = b.Count == 0 ? 0 : r.Next(b.Count);
        switch (r.Next(7))
        {
            case 0: if (b.Count > 0) b[at] ^= (byte)(1 << r.Next(8)); break;                      // bit flip
            case 1: if (b.Count > 0) b[at] = (byte)r.Next(256); break;                               // byte set
            case 2: b.RemoveRange(at, b.Count - at); break;                                          // truncation
            case 3: { var ins = new byte[r.Next(1, 16)]; r.NextBytes(ins); b.InsertRange(at, ins); break; } // random bytes
            case 4: b.InsertRange(at, Encoding.UTF8.GetBytes(Garbage[r.Next(Garbage.Length)])); break; // token
            case 5: b.RemoveRange(at, Math.Min(b.Count - at, r.Next(1, 64))); break;                 // deleted run
            default:                                                                                  // repeated run
            {
                int len = Math.Min(b.Count - at, r.Next(1, 64));
                var run = b.GetRange(at, len);
                for (int k = r.Next(1, 4); k > 0; k--) b.InsertRange(at, run);
                break;
            }
        }
    }

    /// <summary>Runs <paramref name="read"/> on a worker and waits for it under the hang guard; an escaping exception fails the test.</summary>
    public static T Bounded<T>(Func<T> read, string what)
    {
        var task = Task.Run(read);
        bool done;
        try { done = task.Wait(HangGuard); }
        catch (AggregateException e) { throw new Xunit.Sdk.XunitException($"{what} threw {e.InnerException}"); }
        Assert.True(done, $"{what} did not return within {HangGuard.TotalSeconds} s");
        return task.Result;
    }

    public static void Bounded(Action read, string what) => Bounded(() => { read(); return 0; }, what);

    /// <summary>A warning or an error was logged since the last <see cref="Debug.Clear"/>.</summary>
    public static bool Warned => Debug.Entries.Any(e => e.Level != Debug.Level.Log);

    /// <summary>A warning or error containing <paramref name="text"/> was logged.</summary>
    public static bool WarnedAbout(string text)
        => Debug.Entries.Any(e => e.Level != Debug.Level.Log && e.Text.Contains(text, StringComparison.OrdinalIgnoreCase));

    /// <summary>Lines the engine writes when a behaviour, a main-loop callback or a coroutine let an exception out.</summary>
    public static string[] Escaped => Debug.Entries
        .Where(e => e.Level == Debug.Level.Error && (e.Text.Contains("Exception", StringComparison.Ordinal) || e.Text.Contains("   at ", StringComparison.Ordinal)))
        .Select(e => e.Text).ToArray();

    public static void NoEscapes()
    {
        var escaped = Escaped;
        Assert.True(escaped.Length == 0, "an exception escaped: " + string.Join("\n---\n", escaped.Take(3)));
    }

    /// <summary>A short printable form of a mutant for failure messages.</summary>
    public static string Show(string s) => s.Length <= 160 ? s : s[..160] + $"... ({s.Length} chars)";
    public static string Show(byte[] b) => Convert.ToHexString(b.AsSpan(0, Math.Min(b.Length, 64))) + (b.Length > 64 ? $"... ({b.Length} bytes)" : "");
}
