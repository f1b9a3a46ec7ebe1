/*
 * These tests build small box scenes in code and check the navigation mesh in two ways: by asking
 * NavMesh for paths, samples and rays, and by letting agents walk while the engine is stepped at a
 * fixed rate. The mesh, its settings, the scene and the engine are static state shared by the
 * tests, so each one starts with N.Fresh, then adds its geometry, and only then queries or steps.
 * Helpers in N place that geometry with its walking surface at known heights, which is what makes
 * the expected numbers in the asserts computable by hand.
 */
using System.Numerics;

namespace Moravane.Tests.NavigationTests;

static class N
{
    /// <summary>
    /// Sixty steps make one simulated second, so a loop over 60 * 8 frames covers eight seconds.
    /// </summary>
    public const float Dt = 1f / 60f;

    /// <summary>
    /// Must run before any geometry is added. Settings are replaced, not just the mesh, because a
    /// test may alter them: the ramp test writes maxSlope, which would otherwise carry over into
    /// later tests.
    /// </summary>
    public static void Fresh()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        NavMesh.settings = new NavMeshBuildSettings();
        NavMesh.Clear();
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        Engine.Step(Dt);
    }

    /// <summary>
    /// The position is the centre of the box, so one that stands on the floor needs a Y of half its
    /// height. Size goes into the collider and leaves the transform's scale alone. The collider is
    /// returned so that a caller can still turn it into a trigger or read its layer.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer, isStatic = true };
        go.transform.position = position;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>
    /// The slab is 1 m thick and centred at -0.5, which puts its top at Y = 0. The default of 10
    /// covers -10 to 10 on both X and Z.
    /// </summary>
    public static void Floor(float half = 10f) => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(half * 2, 1, half * 2));

    public static NavMeshAgent Agent(string name, Vector3 at, float speed = 4f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        return a;
    }

    public static void Frames(int n) { for (int i = 0; i < n; i++) Engine.Step(Dt); }

    /// <summary>
    /// Distance on the ground plane: Z goes into the second component and height is ignored.
    /// </summary>
    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}

public class NavMeshQueryTests
{
    [Fact]
    public void PathGoesAroundAWallWithoutCrossingIt()
    {
        N.Fresh();
        N.Floor();
        // Spans X -5 to 5 and Z -0.2 to 0.2, square across the line from start to goal. Going by a
        // wall end takes at least 2 * sqrt(5² + 4²), about 12.8 m.
        var wall = N.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(10, 3, 0.4f));
        NavMesh.Build();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -4), new Vector3(0, 0, 4), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.True(c.Length >= 3, "a straight line would cross the wall");
        Assert.Equal(0, c[0].X, 0.3f); Assert.Equal(-4, c[0].Z, 0.3f);
        Assert.Equal(0, c[^1].X, 0.3f); Assert.Equal(4, c[^1].Z, 0.3f);
        // Around an end of the 10 m wall: longer than the 8 m straight line, far shorter than a detour of the floor.
        Assert.InRange(path.length, 12f, 16f);
        // Floor and wall share layer 0, so the mask alone can't tell them apart. Lifting each
        // segment by 0.5 m keeps it clear of the floor while it would still hit the 3 m high wall.
        int mask = 1 << wall.gameObject.layer;
        for (int i = 1; i < c.Length; i++)
            Assert.False(Physics.Linecast(c[i - 1] + new Vector3(0, 0.5f, 0), c[i] + new Vector3(0, 0.5f, 0), mask), $"segment {i} crosses the wall");
        // Every corner keeps at least the agent radius from the wall's ends.
        foreach (var p in c) Assert.False(MathF.Abs(p.Z) < 0.2f + 0.29f && MathF.Abs(p.X) < 5f + 0.29f);
    }

    [Fact]
    public void OpenGroundPathIsOneStraightSegment()
    {
        N.Fresh();
        N.Floor();
        var path = new NavMeshPath();
        // No Build call comes first: the query itself has to produce the mesh after Fresh cleared
        // it. Two corners mean just the start and the end.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(6, 0, 3), NavMesh.AllAreas, path));
        Assert.Equal(2, path.corners.Length);
    }

    [Fact]
    public void UnreachableIslandGivesNoCompletePath()
    {
        N.Fresh();
        N.Floor();
        N.Box("Island", new Vector3(5, 1.5f, 5), new Vector3(4, 3, 4)); // top at 3 m, no way up
        NavMesh.Build();
        Assert.True(NavMesh.islandCount >= 2);
        var path = new NavMeshPath();
        // False means the goal was not reached, yet the path object is still filled, with a
        // partial route and its corners.
        Assert.False(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(5, 3, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // The partial path ends on the ground beside the island, as near to it as the ground goes.
        var end = path.corners[^1];
        Assert.Equal(0f, end.Y, 0.05f);
        // The box reaches 2 m from its centre to a face and about 2.83 m to a corner; the upper
        // bound leaves room for the margin kept around it.
        Assert.InRange(N.Flat(end, new Vector3(5, 0, 5)), 2f, 3.2f);
        // A walk there by an agent stops at that point.
        var agent = N.Agent("A", new Vector3(-5, 0, -5));
        N.Frames(1);
        // Unlike CalculatePath, SetDestination returns true for a partial route, so a caller has
        // to read pathStatus to learn that the goal can't be reached.
        Assert.True(agent.SetDestination(new Vector3(5, 3, 5)));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
    }

    [Theory]
    [InlineData(0.3f, 0f, 0.1f, true)]   // on the floor itself
    [InlineData(0f, 1.5f, 1.4f, false)]  // 1.5 m above it, looking only 1.4 m
    [InlineData(0f, 1.5f, 1.6f, true)]
    [InlineData(30f, 0f, 5f, false)]     // far outside the map
    [InlineData(0f, -3f, 2f, false)]     // below the floor slab
    public void SamplePositionFindsOnlyPointsWithinReach(float x, float y, float maxDistance, bool found)
    {
        N.Fresh();
        N.Floor();
        // Reach is measured in 3D, so height counts: from 1.5 m up, 1.4 m finds nothing and 1.6 m
        // does. At X = 30 the floor's edge is 20 m away, and at Y = -3 its top is 3 m away.
        bool ok = NavMesh.SamplePosition(new Vector3(x, y, 0), out var hit, maxDistance);
        Assert.Equal(found, ok);
        Assert.Equal(found, hit.hit);
        if (found)
        {
            Assert.Equal(0f, hit.position.Y, 0.01f);
            Assert.True(hit.distance <= maxDistance);
        }
    }

    [Fact]
    public void SamplePositionSnapsOutOfTheWallMargin()
    {
        N.Fresh();
        N.Floor();
        N.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(10, 3, 0.4f));
        // The wall face is at Z = 0.2, so this point lies 5 cm in front of it, inside the margin.
        // The answer must move out to 0.45 or more.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 0.25f), out var hit, 1f));
        Assert.True(hit.position.Z >= 0.2f + 0.25f, $"kept {hit.position.Z} from the wall face");
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.38f, true)]
    [InlineData(0.5f, false)]
    [InlineData(1.0f, false)]
    public void StepHeightDecidesWhetherABlockCanBeClimbed(float height, bool climbable)
    {
        N.Fresh();
        N.Floor();
        // Half the height as Y rests the block on the floor, so its top, and the goal below, lie
        // exactly at height. With the default settings the climbing limit falls between 0.38 and
        // 0.5 m.
        N.Box("Block", new Vector3(4, height / 2, 0), new Vector3(3, height, 3));
        var path = new NavMeshPath();
        Assert.Equal(climbable, NavMesh.CalculatePath(new Vector3(-4, 0, 0), new Vector3(4, height, 0), NavMesh.AllAreas, path));
    }

    [Theory]
    [InlineData(8f, true)]    // 14 degrees
    [InlineData(3f, true)]    // 34 degrees
    [InlineData(2.2f, false)] // 42 degrees, steeper than the 40 allowed
    public void RampsAreWalkableUpToTheMaximumSlope(float length, bool reachable)
    {
        N.Fresh();
        N.Floor();
        // Has to be set after Fresh, which replaces the settings, and before Build, which uses
        // them.
        NavMesh.settings.maxSlope = 40f;
        N.Box("Platform", new Vector3(0, 1, -6), new Vector3(4, 2, 4));
        var ramp = new GameObject("Ramp") { isStatic = true };
        // The platform's front face is at Z = -4, and this offset keeps the ramp's edge against it
        // for each length. The rise is 2 m, so the slope is atan(2 / length): 2 / 2.2 gives about
        // 42 degrees.
        ramp.transform.position = new Vector3(0, 1, -4 + length / 2);
        var mesh = Mesh.Ramp(new Vector3(3, 2, length));
        ramp.AddComponent<MeshCollider>().SetMesh(mesh.vertices, mesh.triangles);
        NavMesh.Build();
        var path = new NavMeshPath();
        bool ok = NavMesh.CalculatePath(new Vector3(0, 0, 8), new Vector3(0, 2, -6.5f), NavMesh.AllAreas, path);
        Assert.Equal(reachable, ok);
    }

    [Fact]
    public void CharactersAndTriggersAreNotGeometry()
    {
        N.Fresh();
        N.Floor();
        // Covers Z -2 to 2 on the straight line walked below. Were it part of the mesh, the path
        // would need more than two corners.
        N.Box("HitBox", new Vector3(0, 1, 0), new Vector3(4, 2, 4), Layers.Enemy);
        N.Box("Zone", new Vector3(3, 1, 3), new Vector3(2, 2, 2)).isTrigger = true;
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(2, path.corners.Length);
    }

    [Fact]
    public void NavMeshRaycastStopsAtAWall()
    {
        N.Fresh();
        N.Floor();
        N.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(10, 3, 0.4f));
        // True means the ray was blocked. It ends where the walkable area does, a little before
        // the wall face at Z = -0.2. The second ray, at X = -8, passes beyond the wall's end and
        // gets through.
        Assert.True(NavMesh.Raycast(new Vector3(0, 0, -4), new Vector3(0, 0, 4), out var hit));
        Assert.InRange(hit.position.Z, -1f, -0.2f);
        Assert.False(NavMesh.Raycast(new Vector3(-8, 0, -4), new Vector3(-8, 0, 4), out _));
    }

    [Fact]
    public void TheMeshFollowsASceneChange()
    {
        N.Fresh();
        SceneManager.Register("Other", _ => N.Box("Floor", new Vector3(100, -0.5f, 0), new Vector3(10, 1, 10)));
        N.Floor();
        // This question makes the old scene's mesh exist before the change. After the load neither
        // Clear nor Build is called, so a mesh that was kept would still report the origin as
        // walkable.
        Assert.True(NavMesh.IsWalkable(Vector3.Zero));
        SceneManager.LoadScene("Other");
        Engine.Step(N.Dt);
        Assert.False(NavMesh.IsWalkable(Vector3.Zero));
        Assert.True(NavMesh.IsWalkable(new Vector3(100, 0, 0)));
    }
}

/// <summary>
/// Each test steps one frame after creating its agents and before giving the first destination.
/// </summary>
public class NavMeshAgentTests
{
    [Fact]
    public void AgentWalksAroundAWallAndStopsWithinStoppingDistance()
    {
        N.Fresh();
        N.Floor();
        N.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(10, 3, 0.4f));
        var a = N.Agent("A", new Vector3(0, 0, -4));
        a.stoppingDistance = 1f;
        N.Frames(1);
        var target = new Vector3(0, 0, 4);
        Assert.True(a.SetDestination(target));
        // The path is there as soon as SetDestination returns, with no frame in between. Remaining
        // distance is measured along it, hence over 12 m where the straight line is 8 m.
        Assert.True(a.hasPath);
        Assert.False(a.pathPending);
        Assert.True(a.remainingDistance > 12f);
        // Smallest distance from the wall's centre plane while the agent is within the wall's X
        // span. Anything down to 0.2, half the thickness, would mean it had entered the wall.
        float minAbsZ = 10;
        for (int i = 0; i < 60 * 8 && a.remainingDistance > a.stoppingDistance; i++)
        {
            N.Frames(1);
            var p = a.transform.position;
            if (MathF.Abs(p.X) < 5f) minAbsZ = MathF.Min(minAbsZ, MathF.Abs(p.Z));
        }
        // Halts as soon as the distance left along the path is the stopping distance (straight-line a bit less).
        Assert.InRange(a.remainingDistance, 0.9f, 1f + 1e-3f);
        Assert.InRange(Vector3.Distance(a.transform.position, target), 0.6f, 1f + 1e-3f);
        Assert.True(minAbsZ > 0.2f, "walked through the wall");
        var stopAt = a.transform.position;
        N.Frames(30);
        // Exact equality is intended: an agent that has halted must not creep or keep any leftover
        // velocity.
        Assert.Equal(stopAt, a.transform.position);
        Assert.Equal(Vector3.Zero, a.velocity);
    }

    [Fact]
    public void ZeroStoppingDistanceArrivesExactlyOnTheTarget()
    {
        N.Fresh();
        N.Floor();
        var a = N.Agent("A", new Vector3(-3, 0, 0));
        N.Frames(1);
        a.SetDestination(new Vector3(3, 0, 2));
        N.Frames(60 * 4);
        // The limit is on the squared distance, so 1e-4 allows 1 cm. The walk is about 6.3 m, well
        // within four seconds at 4 m/s.
        Assert.True(Vector3.DistanceSquared(a.transform.position, new Vector3(3, 0, 2)) < 1e-4f);
        Assert.Equal(0f, a.remainingDistance, 1e-3f);
        // Facing the way it walked (towards +X, +Z).
        var f = a.transform.forward;
        Assert.True(f.X > 0.5f);
    }

    [Fact]
    public void StopHoldsTheAgentAndResumeWalksOn()
    {
        N.Fresh();
        N.Floor();
        var a = N.Agent("A", new Vector3(-8, 0, 0), speed: 2f);
        N.Frames(1);
        a.SetDestination(new Vector3(8, 0, 0));
        N.Frames(60);
        float x1 = a.transform.position.X;
        Assert.InRange(x1, -7f, -5.5f);   // about 2 m in the first second, with acceleration
        a.isStopped = true;
        N.Frames(60);
        // The agent halts at once, without sliding on, and keeps its path, so Resume carries on
        // with no new destination.
        Assert.Equal(x1, a.transform.position.X, 1e-4f);
        Assert.True(a.hasPath);
        a.Resume();
        Assert.False(a.isStopped);
        N.Frames(60);
        Assert.True(a.transform.position.X > x1 + 1f);
        a.Stop();
        Assert.True(a.isStopped);
    }

    [Fact]
    public void SpeedIsTheTopSpeed()
    {
        N.Fresh();
        N.Floor(30);
        var a = N.Agent("A", new Vector3(-20, 0, 0), speed: 3f);
        // At 100 m/s² the top speed of 3 m/s is reached in about 0.03 s. The 30 frames before x0
        // thus take up the whole run-up, and the next 60 must cover 3 m.
        a.acceleration = 100f;
        N.Frames(1);
        a.SetDestination(new Vector3(20, 0, 0));
        N.Frames(30);
        float x0 = a.transform.position.X;
        N.Frames(60);
        Assert.Equal(3f, a.transform.position.X - x0, 0.05f);
        Assert.Equal(3f, a.velocity.Length(), 0.05f);
    }

    [Fact]
    public void DisabledAgentIgnoresDestinationsAndDoesNotMove()
    {
        N.Fresh();
        N.Floor();
        var a = N.Agent("A", new Vector3(0, 0, 0));
        N.Frames(1);
        a.enabled = false;
        // A disabled agent refuses the destination instead of storing it; once enabled again it
        // accepts one straight away, without a frame between.
        Assert.False(a.SetDestination(new Vector3(5, 0, 0)));
        N.Frames(30);
        Assert.Equal(Vector3.Zero, a.transform.position);
        a.enabled = true;
        Assert.True(a.SetDestination(new Vector3(5, 0, 0)));
        N.Frames(30);
        Assert.True(a.transform.position.X > 0.5f);
    }

    [Fact]
    public void WarpPlacesTheAgentOnTheMeshAndDropsItsPath()
    {
        N.Fresh();
        N.Floor();
        var a = N.Agent("A", new Vector3(0, 0, 0));
        N.Frames(1);
        a.SetDestination(new Vector3(5, 0, 0));
        // The point is 1 m above the floor: X and Z are kept and Y drops to the mesh. The later
        // warp to X = 50 fails, being 40 m past the floor's edge.
        Assert.True(a.Warp(new Vector3(-3, 1f, 2)));
        Assert.False(a.hasPath);
        Assert.Equal(new Vector3(-3, 0, 2), a.transform.position);
        Assert.False(a.Warp(new Vector3(50, 0, 0)));
    }

    [Fact]
    public void TwoAgentsWalkingHeadOnDoNotOverlap()
    {
        N.Fresh();
        N.Floor();
        var a = N.Agent("A", new Vector3(-6, 0, 0), 3f);
        // The 5 cm offset is far too small for the two to pass each other without giving way.
        var b = N.Agent("B", new Vector3(6, 0, 0.05f), 3f);
        N.Frames(1);
        a.SetDestination(new Vector3(6, 0, 0));
        b.SetDestination(new Vector3(-6, 0, 0));
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 8; i++)
        {
            N.Frames(1);
            closest = MathF.Min(closest, N.Flat(a.transform.position, b.transform.position));
        }
        // Up to a fifth of the combined radii may overlap for a moment. The lowest value over all
        // frames is tested, as the end positions alone would not show a walk-through.
        Assert.True(closest >= (a.radius + b.radius) * 0.8f, $"came within {closest} m");
        Assert.True(N.Flat(a.transform.position, new Vector3(6, 0, 0)) < 0.8f);
        Assert.True(N.Flat(b.transform.position, new Vector3(-6, 0, 0)) < 0.8f);
    }

    [Fact]
    public void AStandingAgentIsPushedAsideNotWalkedThrough()
    {
        N.Fresh();
        N.Floor();
        var walker = N.Agent("Walker", new Vector3(-5, 0, 0), 3f);
        // Never gets a destination, but may be displaced, so the distance is taken from its
        // current position in each frame.
        var stander = N.Agent("Stander", new Vector3(0, 0, 0));
        N.Frames(1);
        walker.SetDestination(new Vector3(5, 0, 0));
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 6; i++)
        {
            N.Frames(1);
            closest = MathF.Min(closest, N.Flat(walker.transform.position, stander.transform.position));
        }
        Assert.True(closest >= (walker.radius + stander.radius) * 0.8f, $"came within {closest} m");
        Assert.True(N.Flat(walker.transform.position, new Vector3(5, 0, 0)) < 0.8f);
    }

    [Fact]
    public void AgentClimbsARampToAPlatform()
    {
        N.Fresh();
        N.Floor();
        N.Box("Platform", new Vector3(0, 1, -6), new Vector3(4, 2, 4));
        var ramp = new GameObject("Ramp") { isStatic = true };
        ramp.transform.position = new Vector3(0, 1, 0);
        var mesh = Mesh.Ramp(new Vector3(3, 2, 8));
        ramp.AddComponent<MeshCollider>().SetMesh(mesh.vertices, mesh.triangles);
        var a = N.Agent("A", new Vector3(0, 0, 8));
        N.Frames(1);
        Assert.True(a.SetDestination(new Vector3(0, 2, -6.5f)));
        float maxJump = 0, lastY = a.transform.position.Y;
        for (int i = 0; i < 60 * 6; i++)
        {
            N.Frames(1);
            // At 4 m/s a frame covers about 0.067 m, and on this 2-in-8 ramp that is under 0.02 m
            // of height. A change of 0.1 m would mean the agent snapped between levels instead of
            // following the slope.
            maxJump = MathF.Max(maxJump, MathF.Abs(a.transform.position.Y - lastY));
            lastY = a.transform.position.Y;
        }
        Assert.Equal(2f, a.transform.position.Y, 0.05f);
        Assert.True(maxJump < 0.1f, $"height jumped {maxJump} m in a frame");
    }
}
