// Hands results from background work (web requests, file writes) back to the game's main loop.
using System.Collections.Concurrent;

namespace Moravane.Platform;

/// <summary>
/// A queue of actions run at the start of the next frame on the main loop. Any thread may post;
/// only the main loop runs them. Installed on the engine by every service that posts.
/// </summary>
public static class MainLoop
{
    static readonly ConcurrentQueue<(int generation, Action action)> queue = new();
    static int generation;
    static int pending;

    sealed class Pump : IEngineSystem
    {
        public int Order => -1000;
        public void EarlyUpdate() => RunPending();
    }
    static readonly Pump pump = new();

    /// <summary>Adds the pump to the engine if it is not there (after an engine reset, work posted earlier is dropped).</summary>
    public static void Install()
    {
        if (Engine.GetSystem<Pump>() != null) return;
        Interlocked.Increment(ref generation);
        Engine.AddSystem(pump);
    }

    /// <summary>Runs <paramref name="action"/> on the main loop at the start of the next frame.</summary>
    public static void Post(Action action)
    {
        Interlocked.Increment(ref pending);
        queue.Enqueue((Volatile.Read(ref generation), action));
    }

    /// <summary>Posted actions not yet run (background work still counts once it has posted).</summary>
    public static int Pending => Volatile.Read(ref pending);

    /// <summary>Runs everything posted so far (called by the pump each frame; tests may call it directly).</summary>
    public static void RunPending()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            Interlocked.Decrement(ref pending);
            if (item.generation != Volatile.Read(ref generation)) continue;
            try { item.action(); }
            catch (Exception e) { Debug.LogError($"Main-loop callback failed: {e}"); }
        }
    }
}
