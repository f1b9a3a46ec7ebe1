using System.Numerics;
using System.Runtime.CompilerServices;

namespace Moravane.Tests.NavigationTests;

/// <summary>Leaving a scene lets go of its walkable grid and of its agents, even while nothing asks for a path.</summary>
public class NavLifetimeTests
{
    [Fact]
    public void TheOldScenesGridAndAgentsAreFreedWhenTheSceneIsLeft()
    {
        N.Fresh();
        SceneManager.Register("Quiet", _ => { });
        var (grid, agent) = WalkTwoAgentsThenLeave();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(grid.TryGetTarget(out _), "the old scene's grid is still reachable");
        Assert.False(agent.TryGetTarget(out _), "an agent of the old scene is still reachable");

        // the new scene gets a mesh of its own at the first question
        N.Box("Pad", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        Assert.True(NavMesh.SamplePosition(new Vector3(1, 0, 1), out var hit, 1f));
        Assert.InRange(hit.position.X, 0.5f, 1.5f);
        Assert.False(NavMesh.SamplePosition(new Vector3(8, 0, 8), out _, 1f));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference<NavGrid>, WeakReference<GameObject>) WalkTwoAgentsThenLeave()
    {
        N.Floor();
        var a = N.Agent("A", new Vector3(-2, 0, 0));
        var b = N.Agent("B", new Vector3(2, 0, 0.2f));
        a.SetDestination(new Vector3(3, 0, 0));
        b.SetDestination(new Vector3(-3, 0, 0));
        N.Frames(30);
        var grid = new WeakReference<NavGrid>(NavMesh.Current);
        var agent = new WeakReference<GameObject>(a.gameObject);
        SceneManager.LoadScene("Quiet");
        N.Frames(3);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        return (grid, agent);
    }
}
