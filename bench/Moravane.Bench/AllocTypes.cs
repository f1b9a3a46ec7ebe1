// "--alloc-types [FRAMES] [FIGHTS]": which types the combat frames allocate, from the runtime's allocation samples (one about
// every 100 KB), to find what still allocates in a fight. Not a figure: a tool for working on the figure.
using System.Diagnostics.Tracing;

namespace Moravane.Bench;

public static class AllocTypes
{
    public const string Option = "--alloc-types";

    sealed class Sampler : EventListener
    {
        public readonly Dictionary<string, long> bytes = new();
        // the engine frames' spans: samples arrive late on another thread, so they are placed by their time stamps
        readonly List<(DateTime from, DateTime to)> frames = new();
        readonly List<(DateTime at, string name, long size)> samples = new();
        DateTime opened;
        public void Frame(bool starts)
        {
            if (starts) opened = DateTime.UtcNow;
            else lock (frames) frames.Add((opened, DateTime.UtcNow));
        }
        public void Sort()
        {
            System.Threading.Thread.Sleep(2000); // let the last samples arrive
            lock (frames) lock (samples)
            {
                var starts = frames.Select(f => f.from).ToArray();
                foreach (var (at, name, size) in samples)
                {
                    int i = Array.BinarySearch(starts, at);
                    if (i < 0) i = ~i - 1;
                    if (i >= 0 && at <= frames[i].to) bytes[name] = bytes.GetValueOrDefault(name) + size;
                }
            }
        }
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: allocation ticks
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
            int iName = e.PayloadNames!.IndexOf("TypeName"), iSize = e.PayloadNames.IndexOf("AllocationAmount64");
            string name = iName >= 0 ? e.Payload![iName]?.ToString() ?? "?" : "?";
            long size = iSize >= 0 ? Convert.ToInt64(e.Payload![iSize]) : 100_000;
            lock (samples) samples.Add((e.TimeStamp.ToUniversalTime(), name, size));
        }
    }

    // compiler-made closures and iterators carry no owner in the sample: name the classes that hold one so called
    static string Owners(string name)
    {
        if (!name.StartsWith('<')) return "";
        var owners = AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name?.StartsWith("Moravane") == true)
            .SelectMany(a => { try { return a.GetTypes(); } catch { return Array.Empty<Type>(); } })
            .Where(t => t.Name == name && t.DeclaringType != null).Select(t => t.DeclaringType!.Name).Distinct().ToArray();
        return owners.Length == 0 ? "" : "  (in " + string.Join(", ", owners) + ")";
    }

    /// <summary>
    /// <paramref name="fights"/> fresh fights of <paramref name="frames"/> measured frames each: many short fights show
    /// what the first frames of a level allocate (pools filling), one long fight what a fight goes on allocating.
    /// </summary>
    public static int Run(int frames, int fights)
    {
        using var sampler = new Sampler();
        CombatFrames.Fight(frames: 120, projectiles: 30);
        double perFrame = 0;
        for (int i = 0; i < fights; i++)
        {
            int seen = 0;
            var run = CombatFrames.Fight(frames: frames, projectiles: 30, cheapCount: true, framing: starts =>
            {
                sampler.Frame(starts);
                if (!starts && ++seen == frames && i == fights - 1 && Game.Combat.ZR_PoolManager.Instance is { } pool)
                    Console.WriteLine("# pooled copies at the end: " + string.Join(", ", Platform.Core.Engine.AllObjects()
                        .Where(g => g.transform.parent == pool.transform || pool.HasFreeList(g.name) && g.transform.parent == null)
                        .GroupBy(g => g.name).Select(g => $"{g.Key} {g.Count()}")));
            });
            perFrame += run.BytesPerFrame / fights;
        }
        Console.WriteLine($"# {fights} fights of {frames} frames, {perFrame:0} bytes/frame in the engine frame; samples by type (samples inside the engine frames):");
        sampler.Sort();
        foreach (var (name, b) in sampler.bytes.OrderByDescending(x => x.Value).Take(40))
                Console.WriteLine($"{b / 1024.0,10:0} KB  {name}{Owners(name)}");
        return 0;
    }
}
