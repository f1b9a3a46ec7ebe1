
/*
 * Checks the lines the static Prefs store writes to Prefs.Trace around each durable set. The
 * constructor resets the engine, puts the store in memory and attaches a StringWriter; a test then
 * opens a database in its own temporary folder, sets values and compares the captured lines.
 * Prefs.Trace is shared state, so Dispose detaches the writer before the folder goes.
 */
namespace Moravane.Tests.Profile;

/// <summary>The store's trace of durable sets (--trace-sets): one line before each write, one after it returned.</summary>
public class TraceSetsTests : IDisposable
{
    readonly TempDir dir = new();
    readonly StringWriter trace = new();

    public TraceSetsTests()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        Prefs.UseMemory();
        Prefs.Trace = trace;
    }

    public void Dispose()
    {
        Prefs.Trace = null;
        dir.Dispose();
    }

    /// <summary>
    /// Reads the whole trace from its start on each call, so later checks slice off the lines
    /// already seen. The carriage return is trimmed because the writer's line ending depends on the
    /// platform.
    /// </summary>
    string[] Lines() => trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    [Fact]
    public void The_flag_is_read_from_the_command_line()
    {
        Assert.True(HostOptions.Parse(new[] { "--headless", "--trace-sets" }).TraceSets);
        Assert.False(HostOptions.Parse(new[] { "--headless" }).TraceSets);
    }

    [Theory]
    [InlineData("int", "42")]
    [InlineData("float", "0.1")]
    [InlineData("string", "\"plain\"")]
    public void Each_set_is_announced_before_and_after_and_the_value_reads_back_the_same(string kind, string expected)
    {
        Prefs.Open(dir.File("profile.db"));
        switch (kind)
        {
            case "int": Prefs.SetInt("k", 42); break;
            case "float": Prefs.SetFloat("k", 0.1f); break;
            default: Prefs.SetString("k", "plain"); break;
        }
        Assert.Equal(new[] { "setting k=" + expected, "set k" }, Lines());
        Prefs.Close();
        // Reopening the same path makes Describe answer from what reached the file.
        Prefs.Open(dir.File("profile.db"));
        Assert.Equal(expected, Prefs.Describe("k"));
    }

    [Fact]
    public void Line_breaks_quotes_and_equals_signs_are_escaped_so_every_set_is_one_line()
    {
        Prefs.Open(dir.File("profile.db"));
        Prefs.SetString("a=b\nc", "x\r\ny \"q\" \\ \u2028 é 😀");
        var lines = Lines();
        Assert.Equal(2, lines.Length);
        Assert.Equal("setting a\\u003db\\nc=\"x\\r\\ny \\\"q\\\" \\\\ \\u2028 é \\ud83d\\ude00\"", lines[0]);
        Assert.Equal("set a\\u003db\\nc", lines[1]);
    }

    [Fact]
    public void A_failed_write_is_announced_but_never_reported_as_set_until_a_retry_writes_it()
    {
        Prefs.Open(dir.File("profile.db"));
        Prefs.SetInt("small", 1);
        Prefs.LimitFileSizeForTests(3);   // the file cannot grow: like a full disk
        Prefs.SetString("big", new string('z', 20000));
        Assert.Equal(new[] { "setting small=1", "set small" }, Lines()[..2]);
        Assert.Single(Lines()[2..]);
        Assert.StartsWith("setting big=\"zzz", Lines()[2]);
        Assert.Equal(1, Prefs.PendingWrites);

        Prefs.SetInt("other", 5);         // carries the failed key along, and fails with it
        Assert.Equal(new[] { "setting other=5" }, Lines()[3..]);

        Prefs.LimitFileSizeForTests(1_000_000);
        Prefs.Save();                     // space again: the retry reports both
        // Sorted because the order in which a retry reports its keys is not part of the rule.
        Assert.Equal(new[] { "set big", "set other" }, Lines()[4..].Order().ToArray());
        Prefs.SetInt("small", 2);
        Assert.Equal(new[] { "setting small=2", "set small" }, Lines()[6..]);
    }

    [Fact]
    public void Sets_that_stay_in_memory_are_not_traced()
    {
        Prefs.SetInt("k", 1);   // nothing opened
        File.WriteAllText(dir.File("blocker"), "x");
        // The parent of this path is a plain file, so no database can be created there.
        Prefs.Open(Path.Combine(dir.File("blocker"), "profile.db"));
        Prefs.SetInt("k", 2);   // memory fallback
        Assert.Empty(Lines());
    }
}
