// Hands results from background work (web requests, file writes) back to the game's main loop.
using System.Collections.Concurrent;

namespace Moravane.Platform.Services;

/// <summary>
/// A queue of actions run at the start of the next frame on the main loop. Any thread may post;
/// only the main loop runs them. Installed on the engine by every service that posts.
/// </summary>
public static class MainLoop
{
    /// <summary>The queue of one game. Background work posts to the game it was started by (the flow it runs on).</summary>
    internal sealed class Queue
    {
        public readonly ConcurrentQueue<(int generation, Action action)> queue = new();
        public int generation;
        public int pending;
        public readonly Pump pump;
        public Queue() { pump = new Pump(this); }
    }

    internal sealed class Pump(Queue owner) : IEngineSystem
    {
        public int Order => -1000;
        public void EarlyUpdate() => RunPending(owner);
    }

    static Queue S => EngineContext.Current.MainLoop;

    /// <summary>Adds the pump to the engine if it is not there (after an engine reset, work posted earlier is dropped).</summary>
    public static void Install()
    {
        if (Engine.GetSystem<Pump>() != null) return;
        var s = S;
        Interlocked.Increment(ref s.generation);
        Engine.AddSystem(s.pump);
    }

    /// <summary>Runs <paramref name="action"/> on the main loop at the start of the next frame.</summary>
    public static void Post(Action action)
    {
        var s = S;
        Interlocked.Increment(ref s.pending);
        s.queue.Enqueue((Volatile.Read(ref s.generation), action));
    }

    /// <summary>Posted actions not yet run (background work still counts once it has posted).</summary>
    public static int Pending => Volatile.Read(ref S.pending);

    /// <summary>Runs everything posted so far (called by the pump each frame; tests may call it directly).</summary>
    public static void RunPending() => RunPending(S);

    static void RunPending(Queue s)
    {
        var queue = s.queue;
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            Interlocked.Decrement(ref s.pending);
            if (item.generation != Volatile.Read(ref s.generation)) continue;
            try { item.action(); }
            catch (Exception e) { Debug.LogError($"Main-loop callback failed: {e}"); }
        }
    }
}
