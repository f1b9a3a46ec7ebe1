/*
 * Tests a disk cache of generated sound samples by counting how often the maker callback runs. Get
 * asks the cache for a clip and reports both the samples and that count: 0 means the file was
 * read, 1 that the sound was made. A later program start is imitated by a new ClipCache on the
 * same folder with the same build id, so nothing held in memory can answer for the file.
 */
namespace Moravane.Tests.Audio;

/// <summary>The data folder's cache of made sounds: read back only when the file checks out, made again otherwise.</summary>
public class ClipCacheTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "moravane-clips-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The id is fixed so that separate caches count as the same build; the "other build" case uses
    /// a random one to write a foreign file.
    /// </summary>
    static readonly Guid Build = Guid.Parse("6f1d6c7e-2c38-4d0f-9e55-0a8f0c1b2a11");

    /// <summary>
    /// Some tests never create the folder, and deleting a missing one throws a kind of IOException,
    /// which is swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// The samples are quantised before use, so the values handed to the cache equal those read
    /// back and the tests can compare exactly, without a tolerance.
    /// </summary>
    static float[] Samples(int n) => ClipCache.QuantiseInPlace(Enumerable.Range(0, n).Select(i => MathF.Sin(i * 0.05f) * 0.8f).ToArray());

    (float[] got, int made) Get(ClipCache cache, string name, int n = 2000)
    {
        int made = 0;
        var got = cache.GetOrMake(name, 44100, () => { made++; return Samples(n); });
        return (got, made);
    }

    [Fact]
    public void A_made_clip_is_read_back_the_same_on_the_next_start()
    {
        var (first, made) = Get(new ClipCache(dir, Build), "02AK47");
        Assert.Equal(1, made);
        var next = new ClipCache(dir, Build); // the next run
        var (again, madeAgain) = Get(next, "02AK47");
        Assert.Equal(0, madeAgain);
        Assert.Equal(first, again);
        Assert.Equal(1, next.ReadCount);
    }

    public static TheoryData<string> Breakages => new() { "truncated", "flipped", "empty", "garbage", "other build", "other rate" };

    [Theory, MemberData(nameof(Breakages))]
    public void A_broken_or_foreign_file_is_made_again_and_written_over(string breakage)
    {
        var writer = new ClipCache(dir, Build);
        Get(writer, "footstep_sand1");
        var path = writer.PathOf("footstep_sand1")!;
        var bytes = File.ReadAllBytes(path);
        switch (breakage)
        {
            case "truncated": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            // Flips one bit close to the end and leaves the length as it was, so a check of size
            // alone would not notice.
            case "flipped": bytes[^7] ^= 0x40; File.WriteAllBytes(path, bytes); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "garbage": File.WriteAllText(path, "not a sound at all, but long enough to look like a header"); break;
            // This and the next case write a well-formed file over the same path, with a different
            // build id or sample rate, so it is refused for where it comes from and not for
            // damage.
            case "other build": new ClipCache(dir, Guid.NewGuid()).GetOrMake("footstep_sand1", 44100, () => Samples(2000)); break;
            case "other rate": new ClipCache(dir, Build).GetOrMake("footstep_sand1", 22050, () => Samples(2000)); break;
        }
        var cache = new ClipCache(dir, Build);
        var (got, made) = Get(cache, "footstep_sand1");
        Assert.Equal(1, made);
        Assert.Equal(Samples(2000), got);
        Assert.Equal(1, cache.RejectedCount);
        // the file was put right: the run after reads it
        var after = new ClipCache(dir, Build);
        Assert.Equal(0, Get(after, "footstep_sand1").made);
        Assert.Equal(1, after.ReadCount);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("name with spaces")]
    public void A_name_that_is_no_plain_file_name_is_made_but_never_written(string name)
    {
        // The cache sits one level below the test's folder, so a name such as "../outside" would
        // land inside dir, where the search at the end would find it.
        var cache = new ClipCache(Path.Combine(dir, "sounds"), Build);
        Assert.Null(cache.PathOf(name));
        Assert.Equal(1, Get(cache, name).made);
        // The second request makes the sound again, since nothing was stored under such a name;
        // the caller still gets its samples.
        Assert.Equal(1, Get(cache, name).made);
        Assert.Equal(0, cache.WrittenCount);
        Assert.False(Directory.Exists(dir) && Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Any());
    }
}
