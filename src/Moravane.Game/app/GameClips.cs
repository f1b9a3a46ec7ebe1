// Every sound of the game, each made the first time it is asked for (or ahead of time off the main thread):
// guns with their distant echoes, handling noises, footsteps and impacts per surface, interface, voices, music.
using System.Collections.Concurrent;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Moravane.Game.App;

/// <summary>
/// Names clips once per process and synthesises their samples later. Build runs the Recipes
/// constructor, which registers one recipe per name, and wraps each in a deferred AudioClip held in
/// the shared Table. When a clip needs its samples, Make goes through the ClipCache if one was
/// given; without a good file there, or without a cache, Synthesise borrows a recipe book, runs the
/// recipe and rounds the result to 16 bits. StartWarmUp and MakeAll drive the same path ahead of
/// time. UseCache affects clips made after it, so it belongs before the warm-up.
/// </summary>
public static class GameClips
{
    /// <summary>
    /// The synths, the deferred clips and the cache all take this rate. The cache stores it in each
    /// file and refuses a file with another one, so after a change the clips are made anew.
    /// </summary>
    public const int SampleRate = 44100;
    /// <summary>
    /// Mixed into each clip's own seed by SeedOf, so a new value changes the random draws of the
    /// recipes as a whole.
    /// </summary>
    const int Seed = 20240611;

    /// <summary>Name suffix of a shot's or a blast's distant version: darker and longer, with the valley's echo.</summary>
    public const string DistantSuffix = "_far";

    /// <summary>The guns' shot clips, named as the guns.</summary>
    public static readonly string[] GunNames = CombatTable.Guns
        .SelectMany(g => g.Silencer ? new[] { g.KitName, g.KitName + "_Silenced" } : new[] { g.KitName }).ToArray();

    /// <summary>The gun handling noises played by the gun animations.</summary>
    public static readonly string[] HandlingNames =
    {
        "ak47_boltpull", "ak47_clipin", "ak47_clipout", "deagle_clipin", "deagle_clipout",
        "m4a1_boltpull", "m4a1_clipin", "m4a1_clipout", "m4a1_deploy", "m4a1_silencer_off", "m4a1_silencer_on",
        "mac10_boltpull", "mac10_clipin", "mac10_clipout", "p90_boltpull", "p90_clipin", "p90_clipout", "p90_cliprelease",
        "famas_boltforward", "famas_boltback", "famas_clipin", "famas_clipout",
        "aug_clipin", "aug_clipout", "aug_forearm", "aug_boltpull", "aug_boltslap",
        "mp5_clipin", "mp5_clipout", "mp5_slideback", "m3_pump", "m3_insertshell",
        "sg552_clipin", "sg552_clipout", "sg552_boltpull", "awp_deploy", "awp_clipin", "awp_clipout",
        "grenade_throw", "grenade_bounce", "bazooka_boltpull1", "bazooka_boltdown",
    };

    /// <summary>Background clips for the levels' ambience lists.</summary>
    public static readonly string[] LevelBackgroundNames =
    {
        "bg_wind", "bg_gunfire", "bg_gulls", "bg_factory", "bg_birds", "bg_blizzard", "bg_rotor",
    };

    /// <summary>The surfaces footsteps and impacts are made for.</summary>
    public static readonly string[] SurfaceNames = { "sand", "concrete", "metal", "wood", "snow" };

    /// <summary>Footsteps made for each surface (<see cref="FootstepName"/>).</summary>
    public const int FootstepVariants = 3;

    /// <summary>The kinds of sound, one per section of the recipes below, as <see cref="KindOf"/> names them.</summary>
    public static readonly string[] Kinds = { "interface", "gun", "handling", "combat", "voice", "jingle", "music", "background", "minigame" };

    /// <summary>Made first when the clips are warmed up: what the home screen plays.</summary>
    static readonly string[] HomeFirst = { "click", "warning", "coins", "diamond", "pickup", "get_weapon", "reward", "show_reward", "unlock", "home_music" };

    /// <summary>A gun's family: how its shot is built.</summary>
    public enum ShotFamily { Pistol, Rifle, Smg, Sniper, Shotgun, Launcher, Silenced }

    /// <summary>
    /// Guns not listed here count as rifles. Silenced is never returned: Guns passes that family
    /// itself for the second version of a gun with a silencer.
    /// </summary>
    public static ShotFamily FamilyOf(GunSpec g) => g.Gun switch
    {
        "Deagle" or "DoubleDeagle" => ShotFamily.Pistol,
        "MAC10" or "P90" => ShotFamily.Smg,
        "AWP" => ShotFamily.Sniper,
        "M3" => ShotFamily.Shotgun,
        "Bazooka" => ShotFamily.Launcher,
        _ => ShotFamily.Rifle,
    };

    /// <summary>The clip name of a footstep on a surface (variant 0 .. <see cref="FootstepVariants"/> - 1).</summary>
    public static string FootstepName(string surface, int variant) => $"footstep_{surface}{variant + 1}";

    // The names, kinds and deferred clips are made once per process, by the first game that asks; a clip's samples
    // are made on first use or by the warm-up, and never change afterwards, so every game shares them.
    sealed class Table
    {
        /// <summary>
        /// This and the two maps below are filled inside Build and only read afterwards, so threads
        /// look clips up without a lock. Adding an entry later would break that.
        /// </summary>
        public readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> kinds = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by the clip object and not by its name, so a clip made elsewhere under the same
        /// name has no distant version here.
        /// </summary>
        public readonly Dictionary<AudioClip, AudioClip> distant = new(ReferenceEqualityComparer.Instance);
        // recipe books, one per thread making clips at a time
        public readonly ConcurrentBag<Recipes> books = new();
        /// <summary>
        /// Goes from null to a cache at most once, by the compare-and-swap in UseCache; readers use
        /// Volatile.Read because the warm-up runs on other threads.
        /// </summary>
        public ClipCache? cache;
        public double warmMilliseconds = -1;
        /// <summary>
        /// 0 until the first StartWarmUp, then 1. It is an int so that Interlocked.Exchange can
        /// test and set it in one step.
        /// </summary>
        public int warmStarted;
    }
    /// <summary>
    /// The first thread to ask runs Build while others wait for its result. An exception from Build
    /// is kept by the Lazy and thrown again at each later access.
    /// </summary>
    static readonly Lazy<Table> table = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);
    /// <summary>
    /// One silent clip per unknown name, kept apart from the real ones, so that repeated requests
    /// get the same object and one warning.
    /// </summary>
    static readonly ConcurrentDictionary<string, AudioClip> _missing = new(StringComparer.Ordinal);

    /// <summary>
    /// Tells that the names exist, not that samples are made. Asking does not run Build, which lets
    /// SynthesisMilliseconds answer -1 on an untouched process.
    /// </summary>
    public static bool IsReady => table.IsValueCreated;
    /// <summary>Wall-clock milliseconds the warm-up took to make every clip (-1 until it has finished).</summary>
    public static double SynthesisMilliseconds => IsReady ? Volatile.Read(ref table.Value.warmMilliseconds) : -1;
    /// <summary>Whether the warm-up has made every clip.</summary>
    public static bool IsWarm => SynthesisMilliseconds >= 0;
    public static IReadOnlyCollection<string> Names => table.Value.clips.Keys;

    /// <summary>Names every clip (at once: nothing is synthesised yet). Each is made the first time it is played, or by <see cref="StartWarmUp"/>.</summary>
    public static void Init() => _ = table.Value;

    /// <summary>Starts making every clip off the main thread, the home screen's first (once per process; later calls return at once).</summary>
    public static void StartWarmUp()
    {
        var t = table.Value;
        // The swap hands back the old value: the first caller gets 0 and goes on, and a second
        // caller, even at the same moment, gets 1 and leaves.
        if (Interlocked.Exchange(ref t.warmStarted, 1) != 0) return;
        // A background thread does not hold the process open when the player quits during the
        // warm-up. The lowered priority covers this thread; the helpers that Parallel.ForEach
        // brings in are pool threads with their own.
        var thread = new Thread(() => WarmUp(t)) { IsBackground = true, Name = "Sound warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    static void WarmUp(Table t)
    {
        var sw = Stopwatch.StartNew();
        try
        {
            // These are made one after another in the order of the list, before anything runs in
            // parallel. A name that has no recipe is passed over without a word.
            foreach (var name in HomeFirst) if (t.clips.TryGetValue(name, out var c)) c.Prepare();
            // The list is taken after the home clips, so those and any clip already made by being
            // played are left out.
            var rest = t.clips.Values.Where(c => !c.IsMade).ToArray();
            // A quarter of the processors, but from one to three: 2 processors give 0, raised to
            // 1; 8 give 2; 16 give 4, lowered to 3. The rest stay free for the game.
            Parallel.ForEach(rest, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 3) }, c => c.Prepare());
        }
        catch (Exception) { /* a clip that failed is made again, and reported, when it is first played */ }
        // Written after the catch, so the warm-up is marked as ended also when a clip threw.
        // Volatile.Write makes the value visible to the threads that poll IsWarm.
        Volatile.Write(ref t.warmMilliseconds, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>Makes every clip now, on the calling thread and its helpers (tools and tests that want them all).</summary>
    public static void MakeAll()
    {
        var t = table.Value;
        // Unlike the warm-up this has no cap on threads and lets a failing recipe reach the
        // caller, wrapped in an AggregateException. It leaves warmMilliseconds alone, so IsWarm
        // does not change.
        Parallel.ForEach(t.clips.Values, c => c.Prepare());
    }

    static Table Build()
    {
        var t = new Table();
        var book = new Recipes();
        // Building a book runs no synthesis; it lists names with their recipes. Each name gives an
        // entry in both kinds and clips, so the two maps have the same keys.
        foreach (var (name, def) in book.defs)
        {
            t.kinds[name] = def.Kind;
            string n = name;
            // The delegate holds the table t directly and does not go through table.Value, which
            // throws when asked again on the thread that is still running Build.
            t.clips[name] = AudioClip.Deferred(name, () => Make(t, n), SampleRate);
        }
        // The book that gave the names is kept for the first clip to be made, which saves
        // registering the recipes a second time.
        t.books.Add(book);
        // A second pass, because a clip and its distant version must both exist before they can be
        // paired. "explosion" finds "explosion_far"; "explosion_far" looks for
        // "explosion_far_far", finds nothing and gets no entry.
        foreach (var (name, clip) in t.clips)
            if (t.clips.TryGetValue(name + DistantSuffix, out var far)) t.distant[clip] = far;
        return t;
    }

    /// <summary>Reads the clips made from now on from this cache, and keeps new ones there (the first cache given stays).</summary>
    public static void UseCache(ClipCache cache) => Interlocked.CompareExchange(ref table.Value.cache, cache, null);

    /// <summary>The cache the clips are kept in, if any.</summary>
    public static ClipCache? Cache => Volatile.Read(ref table.Value.cache);

    static float[] Make(Table t, string name)
    {
        // The cache is looked up when the clip is made, not when it is named, so a cache given
        // after Init still serves the clips not made yet.
        var cache = Volatile.Read(ref t.cache);
        return cache != null ? cache.GetOrMake(name, SampleRate, () => Synthesise(t, name)) : Synthesise(t, name);
    }

    static float[] Synthesise(Table t, string name)
    {
        // An empty bag means that the other books are in use by other threads, so a new one is
        // built. The bag thus ends up with about as many books as there were clips in the making
        // at once.
        if (!t.books.TryTake(out var book)) book = new Recipes();
        // Rounding here makes a fresh clip equal to one read back from the cache: 0.5 becomes
        // 16383 and then 16383 / 32767 = 0.49998 either way.
        try { return ClipCache.QuantiseInPlace(book.Make(name)); }
        finally { t.books.Add(book); }
    }

    /// <summary>Makes a clip's samples anew from its recipe (no cache, nothing kept): for checking that a recipe always gives the same.</summary>
    public static float[] Render(string name)
    {
        var t = table.Value;
        // Checked first so that a wrong name gives a clear message, not the bare
        // KeyNotFoundException of the recipe book.
        if (!t.kinds.ContainsKey(name)) throw new ArgumentException($"No sound named '{name}'", nameof(name));
        return Synthesise(t, name);
    }

    /// <summary>The seed of a clip's own synth: from its name alone, so a clip sounds the same whatever was made before it.</summary>
    static int SeedOf(string name)
    {
        // A hash written out by hand, because string.GetHashCode gives other values in each
        // process and the clips would then change from run to run. The product wraps around in 32
        // bits, and the mask clears the sign bit so that the seed is never negative.
        uint h = 2166136261;
        foreach (char ch in name) { h ^= ch; h *= 16777619; }
        return (int)((h ^ (uint)Seed) & 0x7fffffff);
    }

    /// <summary>
    /// Stays false for a name that Get has answered with a silent clip, as those live in _missing.
    /// </summary>
    public static bool Has(string name) => table.Value.clips.ContainsKey(name);

    /// <summary>The kind of the clip of that name (one of <see cref="Kinds"/>), or "other" for a clip not made here.</summary>
    public static string KindOf(string name) => table.Value.kinds.TryGetValue(name, out var k) ? k : "other";

    /// <summary>The clip of that name; an unknown name is logged once and gets a short silent clip.</summary>
    public static AudioClip Get(string name)
    {
        if (table.Value.clips.TryGetValue(name, out var c)) return c;
        if (_missing.TryGetValue(name, out c)) return c;
        // Two threads may both get here with the same unknown name. TryAdd lets one clip in and
        // only that thread logs; the last line reads the stored clip, so both callers end up with
        // the same object.
        c = AudioClip.Silent(name, 0.05f, SampleRate);
        if (_missing.TryAdd(name, c)) Debug.LogWarning($"No sound named '{name}'");
        return _missing[name];
    }

    /// <summary>The distant version of a shot or blast (heard beyond the near range), or null when it has none.</summary>
    public static AudioClip? DistantOf(AudioClip? clip)
        => clip != null && table.Value.distant.TryGetValue(clip, out var far) ? far : null;

    /// <summary>
    /// One clip per name in the order given; an unknown name takes its place as a silent clip, so
    /// indexes still match the names.
    /// </summary>
    public static AudioClip[] GetAll(params string[] names) => names.Select(Get).ToArray();

    /// <summary>
    /// The recipes, in sections. Registering them only names them; <see cref="Make"/> runs one recipe on a synth seeded
    /// from the clip's name. One book is used by one thread at a time.
    /// </summary>
    sealed class Recipes
    {
        /// <summary>
        /// Make reads the book's current synth when it runs, so it should be called through
        /// Recipes.Make, which sets the synth up; Peak is the level handed to Normalize there.
        /// </summary>
        public readonly record struct Def(string Kind, float Peak, Func<float[]> Make);
        public readonly Dictionary<string, Def> defs = new(StringComparer.Ordinal);
        /// <summary>
        /// The recipes are lambdas that read this field when they run, so each sees the synth that
        /// Make has just put here. That shared field is why two threads must not use one book. The
        /// synth created here serves only until the first Make.
        /// </summary>
        ClipSynth s = new(Seed, SampleRate);
        /// <summary>
        /// The kind that Add stamps on what it registers; it must be set before the section's
        /// method is called.
        /// </summary>
        string section = "";

        /// <summary>
        /// Each line sets the kind and then registers that section. A new section needs a line here
        /// and its name in Kinds, which lists what KindOf may return.
        /// </summary>
        public Recipes()
        {
            section = "interface"; Interface();
            section = "gun"; Guns();
            section = "handling"; Handling();
            section = "combat"; Combat();
            section = "voice"; Voices();
            section = "jingle"; Jingles();
            section = "music"; Music();
            section = "background"; Backgrounds();
            section = "minigame"; MiniGames();
        }

        public float[] Make(string name)
        {
            var d = defs[name];
            // A new synth for each clip keeps the random draws of one recipe from shifting those
            // of the next, so the order in which clips are made does not matter.
            s = new ClipSynth(SeedOf(name), SampleRate);
            var samples = ClipSynth.Normalize(d.Make(), d.Peak);
            // Holds the samples within -1 to 1 after scaling, whatever peak a recipe asks for.
            for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
            return samples;
        }

        /// <summary>
        /// Registering a name twice keeps the later recipe and drops the earlier one silently, so
        /// names must be unique across the sections.
        /// </summary>
        void Add(string name, Func<float[]> make, float peak = 0.9f) => defs[name] = new Def(section, peak, make);

        static float[] G(float[] x, float g) => ClipSynth.Gain(x, g);

        /// <summary>Parts placed at times (seconds), mixed into one buffer long enough for all of them.</summary>
        float[] Seq(params (float at, float[] part)[] parts)
        {
            // Starting at 1 gives a single silent sample, not an empty clip, when there are no
            // parts. Otherwise the part that ends last sets the length: 4410 samples placed at 0.2
            // s need 8820 + 4410 = 13230.
            int n = 1;
            foreach (var (at, p) in parts) n = Math.Max(n, (int)(at * s.SampleRate) + p.Length);
            var o = new float[n];
            foreach (var (at, p) in parts) s.MixAt(o, p, at);
            return o;
        }

        /// <summary>
        /// Both fall times follow the length: 0.05 s gives 0.006 s for the tone and 0.004 s for the
        /// noise, so the noise is heard as the strike and the tone lasts a little longer.
        /// </summary>
        float[] Click(float hz, float len = 0.05f, float noise = 0.6f)
        {
            var t = s.Decay(s.Tone(hz, len, Waveform.Square, 0.5f), 0f, len * 0.12f);
            var n = s.Decay(s.HighPass(s.WhiteNoise(len), 1800f), 0f, len * 0.08f);
            return ClipSynth.Mix(t, G(n, noise));
        }
        /// <summary>
        /// The envelope times are shares of len that add up to 0.95, so the scrape keeps its shape
        /// at any length and has faded by the end.
        /// </summary>
        float[] Slide(float len, float lo, float hi, float gain = 0.45f)
            => G(s.Adsr(s.BandPass(s.WhiteNoise(len), lo, hi), len * 0.3f, len * 0.3f, 0.6f, len * 0.35f), gain);
        /// <summary>
        /// The pitch falls through hz: Thud(100, ...) runs from 160 down to 60, which is what makes
        /// it sound like a blow and not a note.
        /// </summary>
        float[] Thud(float hz, float len, float gain = 1f)
            => G(s.Decay(s.Sweep(hz * 1.6f, hz * 0.6f, len), 0.001f, len * 0.2f), gain);
        /// <summary>
        /// The first envelope time is 0.45 of len, so the rush swells almost to its middle; the
        /// three times add up to the whole length. The filter moves from one cutoff to the other
        /// meanwhile.
        /// </summary>
        float[] Whoosh(float len, float from, float to, float gain = 0.8f)
            => G(s.Adsr(s.LowPassSweep(s.HighPass(s.WhiteNoise(len), 200f), from, to), len * 0.45f, len * 0.2f, 0.5f, len * 0.35f), gain);
        /// <summary>
        /// A half above 0 gives a plucked note that dies away at that pace. The default of 0 picks
        /// an envelope that holds at 0.7 and fades over the last 0.3 of len, for alarms and steady
        /// notes.
        /// </summary>
        float[] Beep(float hz, float len, Waveform w = Waveform.Sine, float gain = 0.8f, float half = 0f)
            => G(half > 0 ? s.Decay(s.Tone(hz, len, w), 0.003f, half) : s.Adsr(s.Tone(hz, len, w), 0.004f, len * 0.3f, 0.7f, len * 0.3f), gain);
        /// <summary>
        /// A gliding saw wave with its edge taken off by the low-pass. The cutoff sets how dark the
        /// voice is: the deaths and zombies use 650 to 1200 in place of 1400.
        /// </summary>
        float[] Voice(float from, float to, float len, float vib = 0.03f, float cutoff = 1400f)
            => s.Adsr(s.LowPass(s.Sweep(from, to, len, Waveform.Saw, 0.8f, 5.5f, vib), cutoff), 0.02f, len * 0.3f, 0.7f, len * 0.4f);

        float[] Gun(GunShot t) => Gun(t.Length, t.Bright, t.Half, t.ThumpHz, t.Thump, t.Crack, t.Drive, t.Echo);

        /// <summary>A plain burst (ambience and turret): filtered noise, a low thump, a snap.</summary>
        float[] Gun(float len, float bright, float half, float thumpHz, float thump, float crack, float drive, float echo = 0f)
        {
            // The cutoff closes to 15% of where it starts, so 3000 ends at 450: bright at the
            // shot, dull in the tail.
            var body = s.Decay(s.LowPassSweep(s.WhiteNoise(len), bright, bright * 0.15f), 0.0015f, half);
            // The thump lasts as long as the burst but no more than 0.2 s, so a long burst does
            // not end in a drawn-out low tone.
            var low = s.Decay(s.Sweep(thumpHz * 1.8f, thumpHz * 0.6f, MathF.Min(len, 0.2f)), 0.001f, 0.04f);
            var snap = s.Decay(s.HighPass(s.WhiteNoise(0.02f), 2500f), 0f, 0.004f);
            var o = ClipSynth.Mix(body, G(low, thump), G(snap, crack));
            if (echo > 0f) s.MixAt(o, s.LowPass((float[])body.Clone(), 900f), 0.14f, echo);
            // Driven after the echo is mixed in, so shot and echo are roughened as one; the fade
            // comes last so that the clip ends at silence without a click.
            ClipSynth.Saturate(o, drive);
            return s.Fade(o, 0f, 0.02f);
        }

        /// <summary>What a family adds around the burst: the transient's ping, the body's ring and the room it is fired in.</summary>
        readonly record struct ShotLayers(float ClickHz, float Click, float BodyHz, float Ring, float Tail, float Wet, float Size);

        /// <summary>
        /// The last arm serves Rifle, the one family not listed. Tail runs from 0.12 for a silenced
        /// shot to 1.1 for the sniper, and DistantShot builds on Tail and Size as well, so a change
        /// here is heard in both versions of a gun.
        /// </summary>
        static ShotLayers LayersOf(ShotFamily f) => f switch
        {
            ShotFamily.Pistol => new(3200f, 0.55f, 850f, 0.035f, 0.35f, 0.28f, 0.8f),
            ShotFamily.Smg => new(3800f, 0.5f, 1100f, 0.025f, 0.28f, 0.24f, 0.7f),
            ShotFamily.Sniper => new(2100f, 0.9f, 420f, 0.07f, 1.1f, 0.42f, 1.4f),
            ShotFamily.Shotgun => new(1800f, 0.4f, 300f, 0.06f, 0.8f, 0.4f, 1.2f),
            ShotFamily.Launcher => new(1200f, 0.3f, 180f, 0.08f, 0.7f, 0.35f, 1.3f),
            ShotFamily.Silenced => new(4800f, 0.35f, 1400f, 0.015f, 0.12f, 0.12f, 0.5f),
            _ => new(2600f, 0.6f, 620f, 0.045f, 0.5f, 0.32f, 1f),
        };

        /// <summary>
        /// A shot in layers: a sharp transient (a crack of bright noise and a short ping), the noise burst through a
        /// closing filter with the gun's body ringing in it, a falling low thump, the family's mechanism, then the
        /// reflections of the place around the shooter.
        /// </summary>
        float[] Shot(GunShot t, ShotFamily f)
        {
            var l = LayersOf(f);
            var click = ClipSynth.Mix(s.Decay(s.HighPass(s.WhiteNoise(0.006f), 4000f), 0f, 0.0008f),
                G(s.Decay(s.Tone(l.ClickHz, 0.012f, Waveform.Triangle), 0f, 0.002f), 0.5f));
            // Faded to zero over its last 40% before silence is joined on, because a step at the
            // joint would be heard as a click in the resonator.
            var burst = s.Fade(s.Decay(s.LowPassSweep(s.WhiteNoise(t.Length), t.Bright, t.Bright * 0.12f), 0.0008f, t.Half), 0f, t.Length * 0.4f);
            burst = s.Resonate(ClipSynth.Concat(burst, s.Silence(l.Ring * 2f)), l.BodyHz, l.Ring, 0.6f); // room for the ring to die away
            // The heavy guns get a thump that falls at half the pace of the others.
            float thumpHalf = f is ShotFamily.Sniper or ShotFamily.Shotgun or ShotFamily.Launcher ? 0.07f : 0.035f;
            // At least seven times thumpHalf long, which is 0.49 s for the heavy guns and 0.245 s
            // for the rest, so a short shot does not cut its thump off while it is still loud.
            var thump = s.Fade(s.Decay(s.Sweep(t.ThumpHz * 2f, t.ThumpHz * 0.55f, MathF.Max(t.Length, thumpHalf * 7f)), 0.0015f, thumpHalf), 0f, thumpHalf * 2f);
            // The 0.6 keeps part of the transient even for a gun whose Crack is 0. A pistol with a
            // Crack of 0.3 gets 1.5 * 0.55 * 0.9 = 0.74.
            var dry = ClipSynth.Mix(G(click, 1.5f * l.Click * (0.6f + t.Crack)), burst, G(thump, t.Thump));
            // Adds the family's own detail to the dry shot. Launcher has no case: the rocket's
            // rush is mixed in by Guns.
            switch (f)
            {
                case ShotFamily.Shotgun: // the pellets leave a few milliseconds apart
                    for (int k = 0; k < 6; k++)
                        s.MixAt(dry, s.Decay(s.BandPass(s.WhiteNoise(0.03f), 800f, 5000f), 0f, 0.006f), s.Random(0.001f, 0.009f), 0.35f);
                    break;
                case ShotFamily.Sniper: // the bullet's own crack ahead of the blast, and the long barrel's boom
                    s.MixAt(dry, s.Decay(s.HighPass(s.WhiteNoise(0.012f), 6000f), 0f, 0.0015f), 0f, 1.2f);
                    s.MixAt(dry, s.Decay(s.Sweep(70f, 38f, 0.35f), 0.004f, 0.1f), 0.004f, 0.6f);
                    break;
                case ShotFamily.Silenced: // what is left is the action cycling
                    s.MixAt(dry, Click(2600f, 0.03f, 0.6f), 0.024f, 0.4f);
                    s.MixAt(dry, Click(3400f, 0.02f, 0.5f), 0.048f, 0.25f);
                    break;
                case ShotFamily.Smg:
                    s.MixAt(dry, Click(4200f, 0.02f, 0.4f), 0.018f, 0.2f);
                    break;
                case ShotFamily.Rifle:
                    s.MixAt(dry, Click(3000f, 0.025f, 0.5f), 0.032f, 0.15f);
                    break;
                case ShotFamily.Pistol:
                    s.MixAt(dry, Click(3300f, 0.03f, 0.5f), 0.04f, 0.2f); // the slide
                    break;
            }
            // Drive comes before the reverb, so the reflections repeat the roughened shot while
            // the tail itself is not distorted.
            ClipSynth.Saturate(dry, t.Drive);
            var o = s.Reverb(dry, l.Tail, l.Size, 0.45f, l.Wet);
            return s.Fade(o, 0f, 0.03f);
        }

        /// <summary>The same shot heard from far off: the crack is gone, a dull pop rolls on in a long, dark echo.</summary>
        float[] DistantShot(GunShot t, ShotFamily f)
        {
            var l = LayersOf(f);
            // A floor for very short shots: the silenced one lasts 0.09 s, of which 80% is 0.072
            // s, raised to 0.12 s so that a pop remains.
            float len = MathF.Max(0.12f, t.Length * 0.8f);
            // Two low-pass filters in a row cut the highs more steeply than one, as distance does.
            var pop = s.Fade(s.Decay(s.LowPass(s.LowPass(s.WhiteNoise(len), 900f), 1200f), 0.004f, t.Half * 1.6f), 0f, len * 0.4f);
            var low = s.Fade(s.Decay(s.Sweep(t.ThumpHz * 1.2f, t.ThumpHz * 0.5f, 0.4f), 0.004f, 0.06f), 0f, 0.1f);
            var dry = ClipSynth.Mix(pop, G(low, t.Thump * 0.8f));
            // Each family's own room is added to a long valley: the sniper gets 1.4 + 1.1 = 2.5
            // for the tail, a silenced shot 1.52. The wet share of 0.9 leaves little of the direct
            // sound.
            var o = s.Reverb(dry, 1.4f + l.Tail, 1.8f + l.Size * 0.5f, 0.65f, 0.9f, 0.8f);
            // Two echoes, the later one quieter and duller. Each filters its own copy, so that the
            // second starts from the unfiltered shot and not from what the first left.
            s.MixAt(o, G(s.LowPass((float[])dry.Clone(), 600f), 0.45f), 0.23f);
            s.MixAt(o, G(s.LowPass((float[])dry.Clone(), 450f), 0.25f), 0.51f);
            // The filter works on the array itself, so its result is not taken. It runs last to
            // darken pop, reverb and echoes together.
            s.LowPass(o, 1400f);
            return s.Fade(o, 0.002f, 0.2f);
        }

        /// <summary>
        /// The bare blast: roar, boom and drive, with times that follow len. Blast and DistantBlast
        /// build on it, and the mini-games use it as it is, so a change is heard in all of them.
        /// </summary>
        float[] Explosion(float len, float gain = 1f)
        {
            var roar = s.Decay(s.LowPassSweep(s.PinkNoise(len, 3f), 3500f, 150f), 0.002f, len * 0.22f);
            var boom = s.Decay(s.Sweep(90f, 28f, len * 0.6f), 0.002f, len * 0.15f);
            var o = ClipSynth.Mix(roar, G(boom, 1.2f));
            ClipSynth.Saturate(o, 2.2f);
            return G(s.Fade(o, 0f, 0.05f), gain);
        }

        /// <summary>A blast in layers: the crack, the roar, the low boom, falling debris, and the place's reflections.</summary>
        float[] Blast(float len)
        {
            var crack = s.Decay(s.HighPass(s.WhiteNoise(0.02f), 2500f), 0f, 0.003f);
            var o = ClipSynth.Mix(G(crack, 0.8f), Explosion(len));
            // The debris starts at 0.08 s and lasts 0.7 of len, so at 1.2 s it ends at 0.92 s,
            // inside the blast. That holds for any len above about 0.27 s.
            s.MixAt(o, G(s.Decay(Crackle(len * 0.7f, 260f, 1200f, 6000f), 0.05f, len * 0.25f), 0.3f), 0.08f);
            o = s.Reverb(o, 0.9f, 1.5f, 0.5f, 0.3f);
            return s.Fade(o, 0f, 0.08f);
        }

        float[] DistantBlast(float len)
        {
            // The near blast at 80% of its length (0.96 s for 1.2 s) with the highs filtered off
            // twice; the long, wet reverb then stretches it again.
            var o = s.LowPass(s.LowPass(Explosion(len * 0.8f), 700f), 900f);
            o = s.Reverb(o, 2.2f, 2.2f, 0.65f, 0.9f, 0.8f);
            return s.Fade(o, 0.004f, 0.3f);
        }

        /// <summary>Scattered tiny grains (sand, snow, debris) through a band.</summary>
        float[] Crackle(float len, float perSecond, float lo, float hi, float grain = 0.002f)
        {
            var o = new float[s.Samples(len)];
            // 900 grains a second over 0.16 s make about 144 grains. A grain of 0.002 s is 88
            // samples at 44100, and never fewer than 4, which also keeps the division by g below
            // sound.
            int count = (int)(perSecond * len), g = Math.Max(4, (int)(grain * s.SampleRate));
            for (int k = 0; k < count; k++)
            {
                // each grain a tiny damped ring somewhere in the band
                int at = (int)(s.Random(0f, 1f) * (o.Length - 1));
                // A random sign, so that overlapping grains partly cancel and do not pile up to
                // one side.
                float amp = s.Random(0.2f, 1f) * (s.Random(0f, 1f) < 0.5f ? -1f : 1f);
                // w is the angle the sine moves per sample. With k3 = 3 / g a grain has fallen to
                // about 5% (e to the -3) when it ends.
                float w = 2f * MathF.PI * s.Random(lo, hi) / s.SampleRate, k3 = 3f / g;
                // The second condition cuts off a grain that starts near the end of the buffer.
                for (int i = 0; i < g && at + i < o.Length; i++) o[at + i] += amp * MathF.Sin(w * i) * MathF.Exp(-i * k3);
            }
            // The second filter at hi steepens the upper edge of the band, where the abrupt starts
            // of the grains spill over.
            return s.LowPass(s.BandPass(o, lo, hi), hi);
        }

        /// <summary>
        /// Strikes a set of resonators with one short noise burst. half sets how sharp the strike
        /// is, and each mode has its pitch and how long it rings.
        /// </summary>
        float[] Ring(float len, float half, params (float hz, float ring)[] modes)
        {
            var r = s.Decay(s.WhiteNoise(len), 0f, half);
            var o = new float[r.Length];
            // Each mode works on its own copy of the burst, so the modes sound side by side.
            // Without the copy a mode could be fed with what the one before it left.
            foreach (var (hz, ring) in modes) s.MixAt(o, s.Resonate((float[])r.Clone(), hz, ring, 1f), 0f);
            return o;
        }

        float[] Footstep(string surface)
        {
            // One draw per step moves all the pitched parts together by up to 10%, and in three of
            // the surfaces the second contact as well, so a step stays one object and is not a mix
            // of several.
            float p = s.Random(0.9f, 1.1f);
            // The last arm is the concrete step and also takes any surface without an arm of its
            // own. A new entry in SurfaceNames therefore sounds like concrete until it has a
            // recipe here.
            return surface switch
            {
                "sand" => Seq((0f, Thud(75f * p, 0.09f, 0.6f)),
                    (0.004f, G(s.Decay(Crackle(0.16f, 900f, 900f, 4500f), 0.01f, 0.04f), 0.7f)),
                    (0f, G(s.Decay(s.LowPass(s.WhiteNoise(0.14f), 1800f), 0.015f, 0.035f), 0.5f))),
                "metal" => Seq((0f, Thud(130f * p, 0.06f, 0.6f)),
                    (0f, G(Ring(0.28f, 0.004f, (480f * p, 0.18f), (1270f * p, 0.12f), (2230f * p, 0.08f)), 0.7f)),
                    (0.05f * p, G(Ring(0.16f, 0.003f, (520f * p, 0.1f), (1390f * p, 0.07f)), 0.35f))),
                "wood" => Seq((0f, Thud(95f * p, 0.08f, 0.7f)),
                    (0f, G(Ring(0.16f, 0.003f, (190f * p, 0.07f), (410f * p, 0.05f), (900f * p, 0.03f)), 0.8f)),
                    (0.05f * p, G(Ring(0.08f, 0.002f, (230f * p, 0.04f)), 0.3f))),
                "snow" => Seq((0f, Thud(70f * p, 0.1f, 0.4f)),
                    (0f, G(s.Adsr(Crackle(0.24f, 2600f, 1500f, 7000f), 0.03f, 0.08f, 0.5f, 0.1f), 0.9f)),
                    (0f, G(s.Adsr(s.LowPass(s.WhiteNoise(0.22f), 900f), 0.03f, 0.06f, 0.4f, 0.1f), 0.4f))),
                _ => Seq((0f, G(s.Decay(s.HighPass(s.WhiteNoise(0.02f), 2000f), 0f, 0.003f), 0.6f)), (0f, Thud(110f * p, 0.07f, 0.8f)),
                    (0.01f, G(s.Decay(s.BandPass(s.WhiteNoise(0.08f), 1200f, 5000f), 0.004f, 0.012f), 0.35f)),
                    (0.05f * p, G(s.Decay(s.HighPass(s.WhiteNoise(0.015f), 2500f), 0f, 0.002f), 0.35f))),
            };
        }

        /// <summary>
        /// As with the steps, concrete is the last arm and serves unknown surfaces too.
        /// </summary>
        float[] Impact(string surface) => surface switch
        {
            "sand" => ClipSynth.Mix(s.Decay(s.LowPass(s.WhiteNoise(0.14f), 1500f), 0.002f, 0.025f), G(Crackle(0.12f, 600f, 1000f, 5000f), 0.5f)),
            "metal" => ClipSynth.Mix(G(s.Decay(s.HighPass(s.WhiteNoise(0.01f), 3000f), 0f, 0.001f), 0.7f),
                Ring(0.45f, 0.0015f, (2300f, 0.3f), (3700f, 0.2f), (5100f, 0.15f))),
            "wood" => ClipSynth.Mix(Ring(0.14f, 0.002f, (320f, 0.05f), (750f, 0.04f)), G(Crackle(0.08f, 500f, 1500f, 6000f), 0.4f),
                G(s.Decay(s.HighPass(s.WhiteNoise(0.01f), 2000f), 0f, 0.0015f), 0.4f)),
            "snow" => ClipSynth.Mix(s.Decay(s.LowPass(s.WhiteNoise(0.12f), 900f), 0.003f, 0.03f), G(Crackle(0.1f, 900f, 2000f, 7000f), 0.25f)),
            _ => ClipSynth.Mix(s.Decay(s.HighPass(s.WhiteNoise(0.07f), 1500f), 0.0005f, 0.01f), Beep(2600f, 0.05f, Waveform.Sine, 0.25f, 0.008f),
                G(Crackle(0.09f, 350f, 2000f, 8000f), 0.4f)),
        };

        /// <summary>
        /// Notes start step seconds apart and overlap when noteLen is longer. Four notes at 0.09
        /// with a length of 0.3 last 3 * 0.09 + 0.3 = 0.57 s.
        /// </summary>
        float[] Arpeggio(int[] notes, float step, float noteLen, Waveform w = Waveform.Triangle, float half = 0.12f)
        {
            var parts = new (float, float[])[notes.Length];
            for (int i = 0; i < notes.Length; i++) parts[i] = (i * step, Beep(ClipSynth.NoteHz(notes[i]), noteLen, w, 0.7f, half));
            return Seq(parts);
        }

        /// <summary>
        /// HomeFirst refers to several of these by name. After a rename here that list must follow,
        /// or the warm-up skips the clip at first and makes it with the rest.
        /// </summary>
        public void Interface()
        {
            Add("click", () => ClipSynth.Mix(Beep(1800f, 0.04f, Waveform.Sine, 0.8f, 0.006f), G(s.Decay(s.HighPass(s.WhiteNoise(0.01f), 3000f), 0f, 0.002f), 0.3f)), 0.7f);
            Add("warning", () => Seq((0f, Beep(440f, 0.11f, Waveform.Square, 0.5f)), (0.13f, Beep(330f, 0.14f, Waveform.Square, 0.5f))), 0.6f);
            Add("coins", () => Seq((0f, Beep(988f, 0.1f, Waveform.Square, 0.4f, 0.04f)), (0.07f, Beep(1319f, 0.3f, Waveform.Square, 0.4f, 0.09f))), 0.6f);
            Add("diamond", () => Seq((0f, Beep(1568f, 0.3f, Waveform.Sine, 0.6f, 0.08f)), (0.06f, Beep(2093f, 0.3f, Waveform.Sine, 0.6f, 0.08f)),
                (0.12f, Beep(2637f, 0.4f, Waveform.Sine, 0.6f, 0.12f)), (0.18f, Beep(3136f, 0.35f, Waveform.Sine, 0.4f, 0.1f))), 0.7f);
            Add("pickup", () => ClipSynth.Mix(s.Decay(s.Sweep(600f, 1300f, 0.16f, Waveform.Triangle), 0.005f, 0.06f), Click(2200f, 0.04f, 0.4f)), 0.7f);
            Add("get_weapon", () => Seq((0f, Click(1500f, 0.06f, 0.8f)), (0.06f, Slide(0.1f, 600f, 3000f)), (0.14f, Arpeggio(new[] { 72, 76, 79 }, 0.07f, 0.2f))), 0.75f);
            Add("reward", () => Arpeggio(new[] { 72, 76, 79, 84 }, 0.09f, 0.3f, Waveform.Triangle, 0.14f), 0.75f);
            Add("show_reward", () => s.Decay(s.Sweep(500f, 1500f, 0.25f, Waveform.Sine, 1f, 9f, 0.02f), 0.01f, 0.1f), 0.6f);
            Add("unlock", () => Seq((0f, Click(900f, 0.06f, 0.8f)), (0.08f, Click(1400f, 0.05f, 0.6f)), (0.12f, Arpeggio(new[] { 67, 74, 79 }, 0.06f, 0.35f, Waveform.Sine, 0.15f))), 0.75f);
            Add("zoom", () => Seq((0f, Click(1200f, 0.04f, 0.5f)), (0.02f, G(s.Adsr(s.Sweep(300f, 520f, 0.16f, Waveform.Saw), 0.02f, 0.05f, 0.6f, 0.05f), 0.15f))), 0.5f);
            Add("jump", () => ClipSynth.Mix(Whoosh(0.2f, 600f, 1800f, 0.5f), Thud(120f, 0.12f, 0.6f)), 0.6f);
            Add("crouch", () => Slide(0.18f, 300f, 1400f, 0.8f), 0.5f);
            Add("custom", () => Seq((0f, Click(1000f, 0.04f)), (0.05f, Click(1300f, 0.04f))), 0.6f);
            Add("low_health", () => Seq((0f, Thud(70f, 0.14f)), (0.2f, Thud(60f, 0.16f, 0.8f))), 0.8f);
            Add("low_time", () => Beep(1000f, 0.08f, Waveform.Square, 0.5f, 0.03f), 0.5f);
            Add("time_run_out", () => Seq((0f, Beep(880f, 0.18f, Waveform.Square, 0.5f)), (0.2f, Beep(660f, 0.18f, Waveform.Square, 0.5f)),
                (0.4f, Beep(880f, 0.18f, Waveform.Square, 0.5f)), (0.6f, Beep(660f, 0.22f, Waveform.Square, 0.5f))), 0.6f);
        }

        public void Guns()
        {
            // The names follow the same rule as GunNames: the kit name, and with a silencer also
            // the kit name with "_Silenced". Change both together.
            foreach (var g in CombatTable.Guns)
            {
                // Copied to locals because the recipes run long after this loop; each lambda keeps
                // the values of its own gun.
                var shot = g.Shot;
                var family = FamilyOf(g);
                bool rocket = g.Rocket;
                Add(g.KitName, () => rocket ? ClipSynth.Mix(Shot(shot, family), Whoosh(0.65f, 400f, 3000f, 0.7f)) : Shot(shot, family));
                // The distant version is scaled to 0.6 against the default 0.9, so part of the
                // drop in loudness is already in the clip.
                Add(g.KitName + DistantSuffix, () => DistantShot(shot, family), 0.6f);
                if (!g.Silencer) continue;
                // One shot serves all silenced guns. They differ by the seed taken from the clip's
                // name, not by the gun's figures.
                var quiet = new GunShot(0.09f, 1600f, 0.014f, 170f, 0.3f, 0.15f, 1.2f);
                Add(g.KitName + "_Silenced", () => Shot(quiet, ShotFamily.Silenced), 0.55f);
                Add(g.KitName + "_Silenced" + DistantSuffix, () => DistantShot(quiet, ShotFamily.Silenced), 0.2f);
            }
            Add("dry_fire", () => Click(2400f, 0.04f, 0.9f), 0.5f);
            var turret = new GunShot(0.15f, 3000f, 0.025f, 160f, 0.4f, 0.3f, 2f);
            // Built on the plain burst and not on Shot, with a falling square tone on top, so the
            // turret does not pass for a gun in a hand.
            Add("turret_shot", () => s.Reverb(ClipSynth.Mix(s.Decay(s.Sweep(900f, 180f, 0.15f, Waveform.Square, 0.4f), 0.001f, 0.03f), Gun(turret)), 0.3f, 0.8f, 0.5f, 0.25f), 0.85f);
            Add("turret_shot" + DistantSuffix, () => DistantShot(turret, ShotFamily.Rifle), 0.55f);
        }

        /// <summary>
        /// kind is the last part of a handling name and h the pitch of that gun's clicks. Clicks
        /// are set near the end of the slide before them, as the part seats when the movement
        /// stops.
        /// </summary>
        float[] Handle(string kind, float h) => kind switch
        {
            "clipout" => Seq((0f, Click(h * 0.8f, 0.05f)), (0.04f, Slide(0.12f, 800f, 3000f))),
            "clipin" => Seq((0f, Slide(0.1f, 900f, 3200f)), (0.09f, Click(h, 0.06f, 0.8f)), (0.13f, Click(h * 1.3f, 0.04f))),
            "boltpull" or "slideback" or "boltback" or "boltpull1" => Seq((0f, Click(h * 0.7f)), (0.02f, Slide(0.15f, 500f, 2500f)), (0.17f, Click(h * 1.1f, 0.06f, 0.8f))),
            "boltslap" or "boltforward" or "boltdown" => Seq((0f, Slide(0.06f, 700f, 3000f)), (0.05f, Click(h * 0.9f, 0.07f, 0.9f))),
            "cliprelease" => Click(h * 1.5f, 0.04f),
            "forearm" => ClipSynth.Mix(Click(h * 0.6f, 0.06f), Thud(200f, 0.06f, 0.4f)),
            "deploy" => Seq((0f, Slide(0.25f, 300f, 1500f, 0.35f)), (0.2f, Click(h, 0.05f))),
            "pump" => Seq((0f, Slide(0.1f, 400f, 2000f)), (0.09f, Click(h * 0.8f, 0.06f, 0.9f)), (0.15f, Slide(0.09f, 500f, 2200f)), (0.23f, Click(h, 0.06f, 0.9f))),
            "insertshell" => Seq((0f, Slide(0.05f, 600f, 2400f)), (0.04f, Click(h * 0.9f, 0.04f))),
            "on" or "off" => Seq((0f, Slide(0.35f, 1200f, 4000f, 0.25f)), (0.05f, Click(h * 1.4f, 0.02f, 0.3f)), (0.12f, Click(h * 1.5f, 0.02f, 0.3f)),
                (0.19f, Click(h * 1.45f, 0.02f, 0.3f)), (0.26f, Click(h * 1.6f, 0.02f, 0.3f)), (0.33f, Click(kind == "on" ? h * 0.9f : h * 1.2f, 0.05f))),
            "throw" => Whoosh(0.3f, 500f, 2500f),
            "bounce" => ClipSynth.Mix(s.Decay(s.Tone(320f, 0.12f, Waveform.Triangle), 0.001f, 0.02f), G(s.Decay(s.LowPass(s.WhiteNoise(0.08f), 900f), 0f, 0.015f), 0.8f)),
            _ => Click(h),
        };

        public void Handling()
        {
            // Keyed by the first part of the names in HandlingNames. A gun missing here goes
            // unnoticed when the clips are registered and throws when its clip is made.
            var pitch = new Dictionary<string, float>
            {
                ["ak47"] = 1400f, ["aug"] = 1700f, ["deagle"] = 1900f, ["m4a1"] = 1600f, ["mp5"] = 1800f, ["m3"] = 1200f,
                ["sg552"] = 1650f, ["mac10"] = 2000f, ["awp"] = 1300f, ["p90"] = 1750f, ["famas"] = 1550f, ["bazooka"] = 900f, ["grenade"] = 1000f,
            };
            foreach (var name in HandlingNames)
            {
                // Cut at the first and the last underscore: "m4a1_silencer_off" gives "m4a1" and
                // "off", and the middle is dropped. A name must hold an underscore, or the range
                // is out of bounds and Build fails.
                string gun = name[..name.IndexOf('_')], kind = name[(name.LastIndexOf('_') + 1)..];
                // The pitch moves by up to 5% with the clip's own seed: a deagle at 1900 gets from
                // 1805 to 1995, the same in each run.
                Add(name, () => Handle(kind, pitch[gun] * s.Random(0.95f, 1.05f)), 0.7f);
            }
            // The full reloads are the same handling parts in a row at a fixed pitch; the start
            // times leave a pause between the parts.
            Add("reload_pistol", () => Seq((0f, Handle("clipout", 1900f)), (0.35f, Handle("clipin", 1900f)), (0.6f, Handle("boltslap", 1900f))), 0.7f);
            Add("reload_rifle", () => Seq((0f, Handle("clipout", 1500f)), (0.45f, Handle("clipin", 1500f)), (0.8f, Handle("boltpull", 1500f))), 0.7f);
            Add("reload_shotgun", () => Seq((0f, Handle("insertshell", 1200f)), (0.3f, Handle("insertshell", 1200f)), (0.6f, Handle("insertshell", 1200f)), (0.9f, Handle("pump", 1200f))), 0.7f);
            Add("reload_sniper", () => Seq((0f, Handle("boltpull", 1300f)), (0.3f, Handle("clipout", 1300f)), (0.75f, Handle("clipin", 1300f)), (1.05f, Handle("boltslap", 1300f))), 0.7f);
        }

        public void Combat()
        {
            Add("explosion", () => Blast(1.2f));
            Add("explosion" + DistantSuffix, () => DistantBlast(1.2f), 0.7f);
            Add("grenade_explosion", () => Blast(1.0f));
            Add("grenade_explosion" + DistantSuffix, () => DistantBlast(1.0f), 0.7f);
            Add("rocket", () => ClipSynth.Mix(s.Tremolo(Whoosh(0.9f, 600f, 2200f, 0.8f), 23f, 0.3f), G(s.Adsr(s.Tone(95f, 0.9f, Waveform.Saw), 0.1f, 0.2f, 0.6f, 0.3f), 0.15f)), 0.8f);
            Add("impact_wall", () => s.Fade(Impact("concrete"), 0f, 0.02f), 0.6f);
            Add("impact_flesh", () => ClipSynth.Mix(s.Decay(s.LowPass(s.WhiteNoise(0.09f), 700f), 0.001f, 0.018f), Thud(140f, 0.08f, 0.6f)), 0.7f);
            Add("headshot", () => Seq((0f, ClipSynth.Mix(Beep(3100f, 0.25f, Waveform.Sine, 0.6f, 0.05f), Beep(4650f, 0.2f, Waveform.Sine, 0.4f, 0.035f))), (0f, s.Decay(s.HighPass(s.WhiteNoise(0.04f), 2000f), 0f, 0.006f))), 0.8f);
            // The same recipe twice: the two steps differ because their names give different
            // seeds.
            Add("footstep", () => s.Fade(Footstep("concrete"), 0f, 0.025f), 0.5f);
            Add("footstep2", () => s.Fade(Footstep("concrete"), 0f, 0.025f), 0.5f);
            foreach (var surface in SurfaceNames)
            {
                // The name is built at once and the lambda does not use v, which the loop shares
                // between its rounds. A recipe that needed v would have to copy it first. The
                // variants differ by the seed of their names.
                for (int v = 0; v < FootstepVariants; v++) Add(FootstepName(surface, v), () => s.Fade(Footstep(surface), 0f, 0.025f), 0.5f);
                // impact_concrete has the recipe of impact_wall above, with another seed.
                Add("impact_" + surface, () => s.Fade(Impact(surface), 0f, 0.02f), 0.6f);
            }
            // the crosshair's hit ticks: a dry tick, a brighter ring for the head, a low knock under a kill
            Add("hit_marker", () => ClipSynth.Mix(Beep(2900f, 0.035f, Waveform.Triangle, 0.7f, 0.005f), G(s.Decay(s.HighPass(s.WhiteNoise(0.012f), 4000f), 0f, 0.0015f), 0.5f)), 0.55f);
            Add("hit_marker_head", () => Seq((0f, ClipSynth.Mix(Beep(3700f, 0.09f, Waveform.Sine, 0.7f, 0.02f), Beep(5550f, 0.07f, Waveform.Sine, 0.35f, 0.012f))), (0.03f, Beep(4400f, 0.08f, Waveform.Sine, 0.5f, 0.02f))), 0.6f);
            Add("kill_marker", () => Seq((0f, Thud(180f, 0.09f, 0.9f)), (0f, Beep(1500f, 0.06f, Waveform.Triangle, 0.5f, 0.012f))), 0.65f);
        }

        public void Voices()
        {
            Add("player_hurt", () => Voice(190f, 130f, 0.3f), 0.8f);
            Add("enemy_hurt", () => Voice(230f, 165f, 0.25f, 0.04f), 0.8f);
            Add("enemy_hurt2", () => Voice(260f, 190f, 0.22f, 0.05f), 0.8f);
            Add("enemy_death", () => Voice(210f, 75f, 0.75f, 0.06f, 1100f), 0.85f);
            Add("enemy_death2", () => Voice(240f, 90f, 0.65f, 0.08f, 1200f), 0.85f);
            // Signals made of notes, not voices: two falling for an enemy down, three rising for
            // the headshot below.
            Add("enemy_down", () => Seq((0f, Beep(587f, 0.16f, Waveform.Square, 0.5f)), (0.18f, Beep(392f, 0.3f, Waveform.Square, 0.5f))), 0.65f);
            Add("headshot_voice", () => Seq((0f, Beep(659f, 0.1f, Waveform.Square, 0.5f)), (0.11f, Beep(784f, 0.1f, Waveform.Square, 0.5f)), (0.22f, Beep(1047f, 0.3f, Waveform.Square, 0.5f))), 0.65f);
            Add("zombie_growl", () => s.Tremolo(Voice(95f, 80f, 1.0f, 0.08f, 700f), 9f, 0.5f), 0.85f);
            Add("zombie_hurt", () => Voice(140f, 95f, 0.4f, 0.1f, 800f), 0.85f);
            Add("zombie_death", () => s.Tremolo(Voice(120f, 45f, 1.0f, 0.1f, 650f), 7f, 0.4f), 0.85f);
            // drawn last, so the voices above keep their sound
            Add("player_death", () => Seq((0f, Voice(200f, 120f, 0.35f, 0.04f)), (0.3f, Voice(150f, 60f, 0.9f, 0.07f, 1000f))), 0.85f);
        }

        public void Jingles()
        {
            Add("level_start", () => Arpeggio(new[] { 67, 72, 76, 79 }, 0.12f, 0.35f, Waveform.Square, 0.12f), 0.6f);
            Add("level_pass", () =>
            {
                // The fourth note starts at 0.39 s and ends at 0.69 s. The chord enters at 0.55 s,
                // so the run flows into it and the jingle lasts 1.45 s.
                var pass = Arpeggio(new[] { 72, 76, 79, 84 }, 0.13f, 0.3f, Waveform.Square, 0.1f);
                var chord = ClipSynth.Mix(Beep(ClipSynth.NoteHz(72), 0.9f, Waveform.Triangle, 0.5f, 0.3f), Beep(ClipSynth.NoteHz(76), 0.9f, Waveform.Triangle, 0.5f, 0.3f),
                Beep(ClipSynth.NoteHz(79), 0.9f, Waveform.Triangle, 0.5f, 0.3f), Beep(ClipSynth.NoteHz(84), 0.9f, Waveform.Triangle, 0.5f, 0.3f));
                return Seq((0f, pass), (0.55f, chord));
            }, 0.65f);
            // Four notes, each a semitone lower. The last is twice as long and has its edge
            // filtered off, so the fall comes to rest.
            Add("level_fail", () => Seq((0f, Beep(ClipSynth.NoteHz(67), 0.3f, Waveform.Saw, 0.4f)), (0.3f, Beep(ClipSynth.NoteHz(66), 0.3f, Waveform.Saw, 0.4f)),
                (0.6f, Beep(ClipSynth.NoteHz(65), 0.3f, Waveform.Saw, 0.4f)), (0.9f, s.LowPass(Beep(ClipSynth.NoteHz(64), 0.6f, Waveform.Saw, 0.5f, 0.25f), 1500f))), 0.6f);
        }

        public void Music()
        {
            Add("home_music", () =>
            {
                // A 9.6 s loop at 100 bpm: A minor, F, C, G; bass, soft pad, plucked arpeggio, kick and hats.
                var seq = new Sequencer(s, 100f, 4, 64);
                // At 100 beats a minute with 4 steps to a beat a step is 60 / 100 / 4 = 0.15 s,
                // and 64 steps make the 9.6 s.
                float step = seq.StepSeconds;
                // One row per bar, in semitone numbers where 12 is an octave. The code below
                // counts on four rows of three notes.
                int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
                // Kick and hat are made once and placed many times, so each beat sounds alike.
                var kick = ClipSynth.Mix(s.Decay(s.Sweep(140f, 45f, 0.25f), 0.001f, 0.06f));
                var hat = s.Decay(s.HighPass(s.WhiteNoise(0.05f), 6000f), 0f, 0.01f);
                for (int bar = 0; bar < 4; bar++)
                {
                    var c = chords[bar];
                    int b0 = bar * 16;
                    // Each note is tuned up by 0, 0.2 or 0.4% after its number: 57 and 60 stay, 64
                    // rises by 0.2%. The slight mistuning makes the pad sound wider.
                    var pad = s.LowPass(ClipSynth.Mix(c.Select(n => s.Tone(ClipSynth.NoteHz(n) * (1f + 0.002f * (n % 3)), step * 16, Waveform.Saw, 0.18f)).ToArray()), 1200f);
                    seq.Add(b0, s.Adsr(pad, 0.3f, 0.5f, 0.8f, 0.5f), 0.6f);
                    for (int beat = 0; beat < 4; beat++)
                    {
                        // The chord's lowest note an octave down on each beat. It lasts 3.5 of the
                        // 4 steps, which leaves a gap before the next.
                        seq.Add(b0 + beat * 4, s.Decay(s.Tone(ClipSynth.NoteHz(c[0] - 12), step * 3.5f, Waveform.Triangle, 0.9f), 0.005f, 0.25f), 0.7f);
                        // Kick on the first and third beat; the hat below falls two steps after
                        // each beat, halfway to the next.
                        if (beat % 2 == 0) seq.Add(b0 + beat * 4, kick, 0.6f);
                        seq.Add(b0 + beat * 4 + 2, hat, 0.25f);
                    }
                    int[] pattern = { 0, 1, 2, 1, 0, 2, 1, 2 };
                    for (int i = 0; i < 8; i++)
                    {
                        // The pattern picks a chord note, played an octave up; the sixth goes one
                        // octave higher still. In the first bar that is 64 + 12 + 12 = 88.
                        int note = c[pattern[i]] + 12 + (i == 5 ? 12 : 0);
                        seq.Add(b0 + i * 2, s.Decay(s.Tone(ClipSynth.NoteHz(note), step * 2.5f, Waveform.Triangle, 0.5f), 0.003f, 0.09f), 0.45f);
                    }
                }
                return seq.Render();
            }, 0.7f);
        }

        public void Backgrounds()
        {
            // The length in seconds of the noise beds. Event times in the recipes below are
            // written for it: the last shot of the gunfire starts at 3.4 s and its burst ends at
            // 3.8 s.
            const float L = 4f;
            float[] P(float amp = 1f) => s.PinkNoise(L, amp);
            Add("bg_wind", () => s.Fade(s.Tremolo(s.LowPassSweep(P(), 500f, 900f), 0.35f, 0.6f), 0.4f, 0.6f), 0.5f);
            Add("bg_gunfire", () =>
            {
                var fire = s.Fade(s.LowPass(P(0.3f), 400f), 0.3f, 0.5f);
                // Three quick shots, a single one, a burst of four and a last single one. Each is
                // made anew with its own level, so no two are the same.
                foreach (var at in new[] { 0.3f, 0.42f, 0.54f, 1.6f, 2.5f, 2.6f, 2.7f, 2.8f, 3.4f })
                    s.MixAt(fire, s.LowPass(Gun(0.4f, 1500f, 0.08f, 90f, 0.8f, 0f, 2f, 0.3f), 800f), at, s.Random(0.25f, 0.5f));
                return s.Fade(s.Reverb(fire, 0f, 1.8f, 0.6f, 0.4f), 0.05f, 0.3f);
            }, 0.45f);
            Add("bg_gulls", () =>
            {
                var sea = s.Fade(s.Tremolo(s.LowPass(P(), 600f), 0.25f, 0.7f), 0.4f, 0.6f);
                foreach (var at in new[] { 0.4f, 0.75f, 2.2f, 2.45f, 2.7f })
                    s.MixAt(sea, s.Adsr(s.Sweep(s.Random(1300f, 1600f), s.Random(800f, 950f), 0.3f, Waveform.Triangle, 1f, 14f, 0.04f), 0.03f, 0.1f, 0.6f, 0.12f), at, 0.35f);
                return sea;
            }, 0.5f);
            Add("bg_factory", () =>
            {
                var hum = ClipSynth.Mix(s.Tone(60f, L, Waveform.Sine, 0.5f), s.Tone(120f, L, Waveform.Sine, 0.3f), s.Tone(180f, L, Waveform.Triangle, 0.12f),
                    G(s.LowPass(P(), 300f), 0.5f));
                // Strikes at 0.2, 1.0, 1.8, 2.6 and 3.4 s. The bound of L - 0.3 leaves room for
                // the 0.15 s of a strike before the hum ends.
                for (float at = 0.2f; at < L - 0.3f; at += 0.8f) s.MixAt(hum, ClipSynth.Mix(Click(700f, 0.12f, 0.8f), Thud(110f, 0.15f, 0.6f)), at, 0.35f);
                return s.Fade(hum, 0.3f, 0.5f);
            }, 0.45f);
            Add("bg_birds", () =>
            {
                var birds = s.Fade(s.LowPass(P(0.25f), 800f), 0.3f, 0.5f);
                foreach (var at in new[] { 0.2f, 0.32f, 0.44f, 1.5f, 1.58f, 2.9f, 3.0f, 3.1f, 3.2f })
                    s.MixAt(birds, s.Decay(s.Sweep(s.Random(2800f, 3400f), s.Random(3600f, 4300f), 0.08f), 0.005f, 0.03f), at, 0.3f);
                return birds;
            }, 0.4f);
            Add("bg_blizzard", () => s.Fade(ClipSynth.Mix(s.Tremolo(s.BandPass(s.WhiteNoise(L), 700f, 2600f), 0.5f, 0.7f), G(s.Tremolo(s.LowPass(P(), 400f), 0.2f, 0.5f), 0.8f)), 0.4f, 0.6f), 0.5f);
            Add("bg_rotor", () =>
            {
                var low = s.LowPass(P(), 300f);
                // One noise used twice: a copy is chopped into blades, and the untouched original
                // runs steadily below it, so the sound does not drop out between beats.
                return s.Fade(ClipSynth.Mix(s.Tremolo((float[])low.Clone(), 11f, 0.85f), G(low, 0.4f)), 0.5f, 0.8f);
            }, 0.45f);
        }

        public void MiniGames()
        {
            Add("ball_born", () => s.Decay(s.Sweep(400f, 950f, 0.09f), 0.003f, 0.03f), 0.6f);
            Add("ball_shoot", () => Whoosh(0.18f, 800f, 3000f), 0.6f);
            Add("ball_hit", () => ClipSynth.Mix(Beep(700f, 0.05f, Waveform.Triangle, 0.6f, 0.01f), G(s.Decay(s.LowPass(s.WhiteNoise(0.03f), 2000f), 0f, 0.006f), 0.5f)), 0.6f);
            // The bare Explosion without the crack, debris and reflections of Blast, which keeps
            // it short enough for quick repeats.
            Add("ball_bomb", () => Explosion(0.45f), 0.8f);
            Add("box_roll", () => ClipSynth.Mix(Thud(85f, 0.22f), G(s.Decay(s.LowPass(s.WhiteNoise(0.2f), 500f), 0.01f, 0.05f), 0.6f)), 0.8f);
            Add("box_bomb", () => Explosion(0.6f), 0.8f);
            Add("box_win", () => Arpeggio(new[] { 72, 79, 84, 88 }, 0.1f, 0.35f, Waveform.Sine, 0.15f), 0.7f);
        }
    }
}
