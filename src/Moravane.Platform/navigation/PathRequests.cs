// The agents' path requests: served at once while the frame's budget lasts, otherwise queued and served a few
// per frame, a long search going on over several frames. An agent keeps walking its old path meanwhile.
using System.Numerics;

namespace Moravane.Platform.Navigation;

internal sealed class PathRequests
{
    // The limits are above what a whole game's fights ask in their busiest frames (12 searches, about 8,600 nodes),
    // so they only catch a pile-up: below that, an agent's path arriving a frame late changes how its fight goes.
    /// <summary>Searches begun in one frame at most.</summary>
    public int searchesPerFrame = 16;
    /// <summary>Grid nodes all searches of one frame may expand together; a search that runs out goes on next frame.</summary>
    public int expansionsPerFrame = 12000;

    // waiting agents, oldest first: a ring of agents (the head may be the one being searched for)
    NavMeshAgent?[] ring = new NavMeshAgent?[16];
    int head, count, live; // live: slots still holding an agent (a cancelled request leaves a hole)

    readonly NavSearch search = new();
    readonly List<int> nodes = new();
    NavMeshAgent? searching;   // whose search is in progress (the head of the ring)
    // the search in progress: its ends and what the path will be
    Vector3 fromPoint, toPoint;
    int fromNode, toNode;
    NavMeshPathStatus searchStatus;

    int frame = int.MinValue;
    int begunThisFrame, expansionsLeft;

    // ---- figures ----
    /// <summary>Searches begun in the frame now running (or the last one).</summary>
    public int SearchesThisFrame => frame == Time.frameCount ? begunThisFrame : 0;
    /// <summary>The most searches begun in any one frame so far.</summary>
    public int MostSearchesInAFrame { get; private set; }
    /// <summary>The most grid cells the searches expanded in any one frame so far.</summary>
    public int MostCellsInAFrame { get; private set; }
    /// <summary>Searches begun so far.</summary>
    public long SearchesBegun { get; private set; }
    /// <summary>Requests that had to wait for a later frame.</summary>
    public long Deferred { get; private set; }
    public int Waiting => live;

    void NewFrameCheck()
    {
        int now = Time.frameCount;
        if (frame == now) return;
        frame = now;
        begunThisFrame = 0;
        expansionsLeft = expansionsPerFrame;
    }

    bool Budget => begunThisFrame < searchesPerFrame && expansionsLeft > 0;

    /// <summary>
    /// An agent wants a path to <paramref name="target"/>. Served at once when nothing waits and the frame's budget
    /// allows; false when the path is known at once to be impossible (an end off the mesh, no way through).
    /// </summary>
    public bool Ask(NavMeshAgent a, Vector3 target)
    {
        NewFrameCheck();
        a.requestTarget = target;
        if (a.requestQueued)
        {
            // already waiting: the newer target is the one searched for (a search in progress finishes first and
            // is followed by another)
            if (a == searching) a.requestAgain = true;
            return true;
        }
        if (live == 0 && Budget)
        {
            var grid = NavMesh.Current;
            if (!Prepare(grid, a)) return false;
            var progress = RunSearch();
            if (progress != SearchProgress.Running) { Finish(a, progress); return progress == SearchProgress.Found; }
            searching = a;
            Enqueue(a);
            Deferred++;
            return true;
        }
        Enqueue(a);
        Deferred++;
        return true;
    }

    /// <summary>Forgets an agent's request (disabled, reset, warped or destroyed).</summary>
    public void Cancel(NavMeshAgent a)
    {
        if (!a.requestQueued) return;
        a.requestQueued = false; a.requestAgain = false;
        if (a == searching) { search.Cancel(); searching = null; }
        // leave a hole; Serve skips it
        for (int i = 0; i < count; i++)
        {
            int k = (head + i) % ring.Length;
            if (ring[k] == a) { ring[k] = null; live--; break; }
        }
    }

    /// <summary>Drops every request (a new scene).</summary>
    public void Clear()
    {
        for (int i = 0; i < count; i++)
        {
            var a = ring[(head + i) % ring.Length];
            if (a != null) { a.requestQueued = false; a.requestAgain = false; }
        }
        Array.Clear(ring);
        head = count = live = 0;
        search.Cancel(); searching = null;
    }

    /// <summary>Serves waiting requests, oldest first, while the frame's budget lasts.</summary>
    public void Serve()
    {
        NewFrameCheck();
        while (count > 0)
        {
            var a = ring[head];
            if (a == null || !a.requestQueued || !a.isActiveAndEnabled) { Dequeue(a); continue; }
            var grid = NavMesh.Current;
            if (a == searching && search.Grid != grid) { search.Cancel(); searching = null; }
            if (a != searching)
            {
                if (!Budget) return;
                if (!Prepare(grid, a)) { Dequeue(a); a.PathFailed(); continue; }
                searching = a;
            }
            else if (expansionsLeft <= 0) return;
            var progress = RunSearch();
            if (progress == SearchProgress.Running) return;
            searching = null;
            Dequeue(a);
            Finish(a, progress);
        }
    }

    void Enqueue(NavMeshAgent a)
    {
        if (count == ring.Length)
        {
            var bigger = new NavMeshAgent?[ring.Length * 2];
            for (int i = 0; i < count; i++) bigger[i] = ring[(head + i) % ring.Length];
            ring = bigger; head = 0;
        }
        ring[(head + count) % ring.Length] = a;
        count++; live++;
        a.requestQueued = true;
    }

    void Dequeue(NavMeshAgent? a)
    {
        if (ring[head] != null) live--;
        ring[head] = null;
        head = (head + 1) % ring.Length;
        count--;
        if (a != null) a.requestQueued = false;
    }

    /// <summary>Snaps the ends onto the mesh and starts the search (counted in this frame's budget).</summary>
    bool Prepare(NavGrid g, NavMeshAgent a)
    {
        a.EnsurePlacedForSearch();
        var status = NavMesh.Ends(g, a.nextPosition, a.requestTarget, out fromPoint, out fromNode, out toPoint, out toNode);
        if (status == NavMeshPathStatus.PathInvalid) { a.PathFailed(); return false; }
        searchStatus = status;
        search.Begin(g, fromNode, toNode);
        begunThisFrame++;
        SearchesBegun++;
        if (begunThisFrame > MostSearchesInAFrame) MostSearchesInAFrame = begunThisFrame;
        return true;
    }

    SearchProgress RunSearch()
    {
        int budget = expansionsLeft;
        var progress = search.Run(ref budget);
        expansionsLeft = budget;
        int used = expansionsPerFrame - expansionsLeft;
        if (used > MostCellsInAFrame) MostCellsInAFrame = used;
        return progress;
    }

    void Finish(NavMeshAgent a, SearchProgress progress)
    {
        if (progress != SearchProgress.Found) { search.Cancel(); a.PathFailed(); Again(a); return; }
        search.CopyPath(nodes);
        var corners = search.Grid!.PullString(nodes, fromPoint, fromNode, toPoint, toNode);
        search.Cancel(); // lets go of the grid
        a.AcceptPath(corners, searchStatus);
        Again(a);
    }

    // a newer target came while the search ran: it waits its turn
    void Again(NavMeshAgent a)
    {
        if (!a.requestAgain) return;
        a.requestAgain = false;
        if (a.isActiveAndEnabled) Enqueue(a);
    }
}
