/*
 * Checks how ZR_PoolManager and ZR_Utility hand out, take back and reuse copies of a template,
 * along with the small name, id, rotation and activation helpers. A pool test calls Fresh, usually
 * builds a pool with MakePool, takes copies through Instantiate or Spawn and gives them back
 * through Destroy, stepping the engine by hand where time matters. Counted.built shows whether a
 * copy was newly built or reused, and FreeCount shows how many are waiting under a name. The
 * engine, the current pool and the build counter are static, so Fresh has to run before any object
 * is made.
 */
using System.Numerics;

namespace Moravane.Tests.Tweening;

public class PoolTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Records its life-cycle calls: built is shared by all instances and rises once per Awake, so
    /// it equals the number of copies built, while enables and disables belong to one copy.
    /// </summary>
    sealed class Counted : Behaviour
    {
        public static int built;
        public int enables, disables;
        protected internal override void Awake() => built++;
        protected internal override void OnEnable() => enables++;
        protected internal override void OnDisable() => disables++;
    }

    /// <summary>
    /// The factory names its object "built" on purpose: a copy called "Bullet" proves that the
    /// template's name was put on it, and that name is the key the tests use for the free list.
    /// </summary>
    static Template Bullet() => new("Bullet", () =>
    {
        var go = new GameObject("built");
        go.AddComponent<Counted>();
        return go;
    });

    /// <summary>
    /// Resets the engine first, then zeroes the static counter and the id record, which would
    /// otherwise carry over from the previous test.
    /// </summary>
    static void Fresh()
    {
        TweenEngineTests.Fresh();
        Counted.built = 0;
        ZR_Utility.ClearUniqueIDs();
    }

    static ZR_PoolManager MakePool(params ZR_PreloadPrefab[] preload)
    {
        var go = new GameObject("Pool");
        // The object stays off while the component is added, so the pool does not come alive
        // before its preload list is filled; switching it on starts it with the full list.
        go.SetActive(false);
        var pool = go.AddComponent<ZR_PoolManager>();
        pool.PreloadPrefabs.AddRange(preload);
        go.SetActive(true);
        return pool;
    }

    [Fact]
    public void Without_a_pool_copies_are_plain_and_destroy_destroys()
    {
        Fresh();
        var t = Bullet();
        var a = ZR_Utility.Instantiate(t)!;
        var b = ZR_Utility.Instantiate(t, new Vector3(1, 2, 3), Rotation.Euler(0, 90, 0))!;
        Assert.Equal("Bullet", a.name);
        Assert.Equal(Vector3.Zero, a.transform.position);
        Assert.Equal(new Vector3(1, 2, 3), b.transform.position);
        Assert.True(a.activeSelf);
        // Spawn needs a pool and gives null without one, whereas Instantiate falls back to a plain
        // copy.
        Assert.Null(ZR_PoolManager.Spawn(t, Vector3.Zero, Quaternion.Identity));
        ZR_Utility.Destroy(a);
        ZR_Utility.Destroy(b, 1f);
        // One frame is enough for the immediate destroy, but only 1/60 s of the one-second delay
        // has passed for b; the next 60 frames carry it past the deadline.
        Engine.Step(Dt);
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed);
        TweenEngineTests.Run(1f);
        Assert.True(b.IsDestroyed);
        var c = ZR_Utility.Instantiate(t)!;
        ZR_PoolManager.Despawn(c, 0.5f); // no pool: a delayed return does nothing
        TweenEngineTests.Run(0.6f);
        Assert.True(c.activeSelf && !c.IsDestroyed);
        // The three are a, b and c, so the failed Spawn built nothing.
        Assert.Equal(3, Counted.built);
    }

    [Fact]
    public void A_returned_copy_is_taken_again_and_enabled_anew()
    {
        Fresh();
        MakePool();
        var t = Bullet();
        var first = ZR_Utility.Instantiate(t, new Vector3(5, 0, 0), Quaternion.Identity)!;
        var probe = first.GetComponent<Counted>()!;
        // Taken after the first use, so the later check needs exactly one more enable, however
        // many the creation itself caused.
        int enables = probe.enables;
        Assert.True(first.activeSelf);
        Assert.Null(first.transform.parent);
        Assert.Equal(new Vector3(5, 0, 0), first.transform.position);
        ZR_Utility.Destroy(first);
        Assert.False(first.activeSelf);
        // Waiting copies hang under the pool's transform; taking one lifts it back to the root, as
        // the null parent below shows.
        Assert.Equal(ZR_PoolManager.Instance!.transform, first.transform.parent);
        Assert.Equal(1, ZR_PoolManager.Instance.FreeCount("Bullet"));
        // A real destroy would have taken effect by the end of this frame, so finding the same
        // live object afterwards proves it was only put away.
        Engine.Step(Dt);
        var again = ZR_Utility.Instantiate(t, new Vector3(0, 7, 0), Quaternion.Identity)!;
        Assert.Same(first, again);
        Assert.False(again.IsDestroyed);
        Assert.Equal(enables + 1, probe.enables);
        Assert.Equal(new Vector3(0, 7, 0), again.transform.position);
        Assert.Null(again.transform.parent);
        Assert.Equal(1, Counted.built);
    }

    [Fact]
    public void Taking_from_an_empty_list_creates_exactly_one_copy()
    {
        Fresh();
        var pool = MakePool();
        var t = Bullet();
        var a = ZR_PoolManager.Spawn(t, Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal(1, Counted.built);
        var b = ZR_PoolManager.Spawn(t, Vector3.One, Quaternion.Identity)!;
        Assert.Equal(2, Counted.built);
        Assert.NotSame(a, b);
        // Each Spawn built one copy and handed that one out; a spare built along the way would
        // show up here as a free copy.
        Assert.Equal(0, pool.FreeCount("Bullet"));
        Assert.Equal("Bullet", b.name);
    }

    [Fact]
    public void A_foreign_object_returned_to_the_pool_is_destroyed()
    {
        Fresh();
        MakePool();
        ZR_Utility.Instantiate(Bullet()); // the pool knows "Bullet" only
        // No list exists under "Crate", so the pool cannot keep this object and Destroy ends in a
        // real destruction, visible after one step.
        var stray = new GameObject("Crate");
        ZR_Utility.Destroy(stray);
        Engine.Step(Dt);
        Assert.True(stray.IsDestroyed);
    }

    [Fact]
    public void Destroy_with_a_delay_returns_the_copy_that_many_seconds_later()
    {
        Fresh();
        var pool = MakePool();
        var t = Bullet();
        var a = ZR_Utility.Instantiate(t)!;
        ZR_Utility.Destroy(a, 2f);
        // 1.9 s is 114 frames of the 120 the delay needs; the 9 frames that follow reach 123 and
        // pass the deadline.
        TweenEngineTests.Run(1.9f);
        Assert.True(a.activeSelf);
        TweenEngineTests.Run(0.15f);
        Assert.False(a.activeSelf);
        Assert.False(a.IsDestroyed);
        Assert.Equal(1, pool.FreeCount("Bullet"));
    }

    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    public void Of_two_delayed_returns_of_one_use_the_earlier_counts(float first, float second)
    {
        Fresh();
        var pool = MakePool();
        var a = ZR_Utility.Instantiate(Bullet())!;
        ZR_Utility.Destroy(a, first);
        ZR_Utility.Destroy(a, second);
        // 0.4 s lies before both deadlines and 0.6 s lies after the 0.5 s one, whichever order the
        // calls came in. The last run passes the 2 s deadline too, and the count staying at 1
        // shows that the later request does not list the copy twice.
        TweenEngineTests.Run(0.4f);
        Assert.True(a.activeSelf);
        TweenEngineTests.Run(0.2f);
        Assert.False(a.activeSelf);
        Assert.Equal(1, pool.FreeCount("Bullet"));
        TweenEngineTests.Run(2f);
        Assert.Equal(1, pool.FreeCount("Bullet"));
    }

    [Fact]
    public void A_stale_delayed_return_does_not_pull_a_copy_taken_again()
    {
        Fresh();
        var pool = MakePool();
        var t = Bullet();
        var a = ZR_Utility.Instantiate(t)!;
        ZR_Utility.Destroy(a, 1f);
        ZR_Utility.Destroy(a);   // returned early (a hit)
        ZR_Utility.Destroy(a);   // and once more: listed once only
        Assert.Equal(1, pool.FreeCount("Bullet"));
        var again = ZR_Utility.Instantiate(t)!;
        Assert.Same(a, again);
        // Runs past the deadline set during the copy's first use. That request belongs to a use
        // that has ended, so it must not switch off the copy now in its second use.
        TweenEngineTests.Run(1.2f);
        Assert.True(again.activeSelf);
        Assert.Equal(0, pool.FreeCount("Bullet"));
    }

    [Fact]
    public void Pool_preloads_survives_scene_loads_and_a_second_pool_removes_itself()
    {
        Fresh();
        var t = Bullet();
        // A preload count of 0 builds nothing and does not even open a free list, which is why
        // HasFreeList is checked rather than a count of zero.
        var pool = MakePool(new ZR_PreloadPrefab(t, 3), new ZR_PreloadPrefab(new Template("Empty", () => new GameObject()), 0));
        Engine.Step(Dt);
        Assert.Equal(3, pool.FreeCount("Bullet"));
        Assert.False(pool.HasFreeList("Empty"));
        var second = MakePool();
        Engine.Step(Dt);
        Assert.True(second.IsDestroyed);
        Assert.Same(pool, ZR_PoolManager.Instance);
        Assert.Equal(3, pool.FreeCount("Bullet"));

        // Taking this copy leaves two free; the scene change brings it back to make three, and the
        // next take leaves two again, with no fourth copy built.
        var live = ZR_Utility.Instantiate(t)!;
        SceneManager.Register("T", _ => { });
        SceneManager.LoadScene("T");
        Engine.Step(Dt);
        Assert.Equal("T", SceneManager.GetActiveScene()!.name);
        Assert.False(pool.IsDestroyed);
        Assert.False(live.IsDestroyed);
        // a copy left loose in the scene that was left comes back to the pool, switched off
        Assert.False(live.activeSelf);
        Assert.Equal(3, pool.FreeCount("Bullet"));
        var next = ZR_Utility.Instantiate(t)!;
        Assert.True(next.activeSelf);
        Assert.Equal(2, pool.FreeCount("Bullet"));
        Assert.Equal(3, Counted.built); // still only the preloaded copies
    }

    [Fact]
    public void A_disabled_pool_is_bypassed()
    {
        Fresh();
        var pool = MakePool();
        // With the component off, Instantiate and Destroy act as if there were no pool: the copy
        // is really destroyed and no list is opened for its name.
        pool.enabled = false;
        var t = Bullet();
        var a = ZR_Utility.Instantiate(t)!;
        Assert.Null(a.transform.parent);
        ZR_Utility.Destroy(a);
        Engine.Step(Dt);
        Assert.True(a.IsDestroyed);
        Assert.False(pool.HasFreeList("Bullet"));
    }

    [Fact]
    public void A_live_object_serves_as_template_and_its_copies_carry_its_name()
    {
        Fresh();
        var original = new GameObject("Impact");
        original.AddComponent<Counted>();
        // The template object is itself off, yet copies taken from it must come out active.
        original.SetActive(false);
        var plain = ZR_Utility.Instantiate(original)!;
        Assert.Equal("Impact", plain.name);
        var pool = MakePool(new ZR_PreloadPrefab(original, 2));
        Engine.Step(Dt);
        Assert.Equal(2, pool.FreeCount("Impact"));
        var copy = ZR_Utility.Instantiate(original, new Vector3(0, 1, 0), Quaternion.Identity)!;
        Assert.Equal("Impact", copy.name);
        Assert.True(copy.activeSelf);
        Assert.NotSame(original, copy);
        ZR_Utility.Destroy(copy);
        // Two were preloaded, one was taken and returned, so the count is back at two.
        Assert.Equal(2, pool.FreeCount("Impact"));
    }

    [Theory]
    [InlineData("muzzle", false, false, "MUZZLE")]
    [InlineData("muzzle", true, false, "Muzzle")]
    [InlineData("muzzle", false, true, "Gun_Muzzle")]
    [InlineData("ALPHA", false, false, "Alpha")]
    [InlineData("beta", false, false, null)]
    [InlineData("beta", true, false, "beta")]
    [InlineData("et", true, true, "beta")]
    [InlineData("zzz", true, true, null)]
    public void Search_by_name_in_children(string name, bool includeInactive, bool subString, string? expected)
    {
        Fresh();
        // The tree is root > Alpha > Gun_Muzzle, root > beta (off) > Muzzle, root > MUZZLE.
        // Matching ignores case and goes depth first: "muzzle" with inactive objects included
        // finds Muzzle under beta before the later sibling MUZZLE, and without them beta's whole
        // branch is skipped. As a substring, "muzzle" already matches Gun_Muzzle.
        var root = new GameObject("root");
        var alpha = GameObject.Create("Alpha", root.transform);
        GameObject.Create("Gun_Muzzle", alpha.transform);
        var beta = GameObject.Create("beta", root.transform);
        GameObject.Create("Muzzle", beta.transform);
        beta.SetActive(false);
        GameObject.Create("MUZZLE", root.transform);
        var found = ZR_Utility.GetTransformByNameInChildren(root.transform, name, includeInactive, subString);
        Assert.Equal(expected, found?.gameObject.name);
    }

    [Fact]
    public void Unique_ids_differ_and_the_record_is_cleared_with_the_warning_when_full()
    {
        Fresh();
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            int id = ZR_Utility.UniqueID;
            Assert.InRange(id, 0, 999_999_999);
            Assert.True(seen.Add(id));
        }
        const string warning = "Warning (ZR_Utility.UniqueID) More than 1 billion unique IDs have been generated. This seems like an awful lot for a game client. Clearing dictionary and starting over!";
        Assert.False(Debug.Contains(warning));
        // The limit is static, so it is put back in the finally block even when an assertion
        // fails; otherwise later tests would run with a limit of 3.
        int keep = ZR_Utility.MaxUniqueIDs;
        try
        {
            ZR_Utility.MaxUniqueIDs = 3;
            ZR_Utility.ClearUniqueIDs();
            // The limit has to be exceeded, not just reached: with 3 allowed, four ids pass
            // quietly and the fifth request clears the record and warns.
            for (int i = 0; i < 4; i++) _ = ZR_Utility.UniqueID;
            Assert.False(Debug.Contains(warning));
            _ = ZR_Utility.UniqueID;
            Assert.Contains(Debug.Entries, e => e.Level == Debug.Level.Warning && e.Text == warning);
        }
        finally { ZR_Utility.MaxUniqueIDs = keep; }
    }

    [Fact]
    public void Look_at_points_the_forward_axis_at_the_target()
    {
        // The offset is (3, 0, 0), so the forward axis must land on +X.
        var from = new Vector3(1, 0, 1);
        var to = new Vector3(4, 0, 1);
        var q = ZR_Utility.GetLookAtRotation(from, to);
        var fwd = Vector3.Transform(Rotation.Forward, q);
        Assert.InRange(Vector3.Distance(fwd, Vector3.UnitX), 0, 1e-4f);
        var e = ZR_Utility.GetLookAtEuler(from, to);
        // DeltaAngle compares around the circle, so -90 and 270 degrees count as the same heading.
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(e.Y, 270f)), 0, 1e-3f);
        Assert.Equal(Rotation.ToEuler(q), e);
    }

    [Fact]
    public void Activate_switches_and_IsActive_reads_the_object_itself()
    {
        Fresh();
        var parent = new GameObject("p");
        var child = GameObject.Create("c", parent.transform);
        parent.SetActive(false);
        Assert.True(ZR_Utility.IsActive(child)); // itself on, though its parent is off
        ZR_Utility.Activate(child, false);
        Assert.False(ZR_Utility.IsActive(child));
        Assert.False(ZR_Utility.IsActive(null));
        // The check here is that null raises no exception.
        ZR_Utility.Activate(null, true); // nothing happens
    }
}
