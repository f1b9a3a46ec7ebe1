// The navigation of one engine: its mesh (built for one scene), the build settings and its walking agents.
namespace Moravane.Platform.Navigation;

internal sealed class NavigationState
{
    public NavMeshBuildSettings settings = new();
    public float endpointSnapDistance = 2f;

    public NavGrid? grid;
    public Scene? builtFor;
    public bool dirty = true;
    public double lastBuildMilliseconds;

    /// <summary>Moves this engine's agents; added to the engine by the first agent that is enabled.</summary>
    public readonly NavigationSystem system = new();
    /// <summary>The agents' path requests and the per-frame search budget.</summary>
    public readonly PathRequests requests = new();
    /// <summary>Agents made so far (their order of creation breaks ties).</summary>
    public int agentsMade;
}
