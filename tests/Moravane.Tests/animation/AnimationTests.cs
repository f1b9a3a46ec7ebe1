using System.Numerics;

namespace Moravane.Tests.AnimationTests;

static class A
{
    public const float Dt = 1f / 60f;
    public static void Fresh()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        MinimapMarkers.Clear();
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        Engine.Step(Dt);
    }
    public static void Frames(int n) { for (int i = 0; i < n; i++) Engine.Step(Dt); }
}

/// <summary>Counts the clip events it receives, with the time each arrived.</summary>
public sealed class EventLog : Behaviour
{
    public readonly List<(string name, float time)> got = new();
    public void TryFire() => got.Add(("TryFire", Time.time));
    public void TryFireOnRunning() => got.Add(("TryFireOnRunning", Time.time));
    public void Step() => got.Add(("Step", Time.time));
    public void Hit(int power) => got.Add(($"Hit{power}", Time.time));
}

public class AnimatorTests
{
    [Theory]
    [InlineData(0.1f, 1f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.1f, 0f)]
    public void DampedFloatConvergesWithoutOvershoot(float dampTime, float target)
    {
        A.Fresh();
        var an = new GameObject("A").AddComponent<Animator>();
        an.SetFloat("Forwards", 0.4f);
        float prev = 0.4f, after1Damp = 0;
        for (int i = 0; i < 240; i++)
        {
            an.SetFloat("Forwards", target, dampTime, A.Dt);
            float v = an.GetFloat("Forwards");
            Assert.True(MathF.Abs(v - target) <= MathF.Abs(prev - target) + 1e-6f, "moved away from the target");
            prev = v;
            if (i == (int)(dampTime / A.Dt)) after1Damp = v;
        }
        Assert.Equal(target, an.GetFloat("Forwards"), 3);
        // After one damping time it has gone a good part of the way, not all of it.
        float frac = MathF.Abs(after1Damp - 0.4f) / MathF.Abs(target - 0.4f);
        Assert.InRange(frac, 0.3f, 0.95f);
    }

    [Fact]
    public void ParametersWithoutAControllerReadBack()
    {
        A.Fresh();
        var an = new GameObject("A").AddComponent<Animator>();
        Assert.Equal(0f, an.GetFloat("Missing"));
        Assert.False(an.GetBool("Missing"));
        an.SetBool("isWalk", true); an.SetInteger("WeaponID", 1); an.SetFloat("F", 2.5f);
        Assert.True(an.GetBool("isWalk")); Assert.Equal(1, an.GetInteger("WeaponID")); Assert.Equal(2.5f, an.GetFloat("F"));
        Assert.False(an.HasParameter("Missing") && an.GetBool("Missing"));
    }

    [Fact]
    public void TriggerIsConsumedByTheTransitionThatUsesIt()
    {
        A.Fresh();
        var go = new GameObject("Soldier");
        var an = go.AddComponent<Animator>();
        an.runtimeAnimatorController = HumanoidControllers.Soldier(HumanoidControllers.ShotEvents.None);
        A.Frames(1);
        Assert.Equal("Locomotion", an.currentStateName);
        an.SetTrigger("Shoot");
        Assert.True(an.IsTriggerSet("Shoot"));
        A.Frames(1);
        Assert.Equal("Shoot", an.currentStateName);
        Assert.False(an.IsTriggerSet("Shoot"));
        A.Frames(30); // 0.5 s: the 0.3 s shot is over and nothing re-fires it
        Assert.Equal("Locomotion", an.currentStateName);
        // A trigger no transition can take stays set until reset.
        an.SetTrigger("CombatIdle");
        A.Frames(5);
        Assert.True(an.IsTriggerSet("CombatIdle"));
        an.ResetTrigger("CombatIdle");
        Assert.False(an.IsTriggerSet("CombatIdle"));
    }

    [Fact]
    public void ReloadRunsItsLengthThenReturns()
    {
        A.Fresh();
        var an = new GameObject("Soldier").AddComponent<Animator>();
        an.runtimeAnimatorController = HumanoidControllers.Soldier();
        A.Frames(1);
        an.SetTrigger("Reload");
        A.Frames(1);
        Assert.Equal("Reload", an.currentStateName);
        A.Frames(60);
        Assert.Equal("Reload", an.currentStateName);
        Assert.InRange(an.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.45f, 0.55f);
        A.Frames(65);
        Assert.Equal("Locomotion", an.currentStateName);
    }

    [Fact]
    public void ShotClipSendsTheStandingOrRunningEventByForwards()
    {
        A.Fresh();
        var go = new GameObject("Soldier");
        var an = go.AddComponent<Animator>();
        var log = go.AddComponent<EventLog>();
        an.runtimeAnimatorController = HumanoidControllers.Soldier(HumanoidControllers.ShotEvents.TryFire);
        A.Frames(1);
        an.SetTrigger("Shoot");
        A.Frames(30);
        an.SetFloat("Forwards", 1f);
        an.SetTrigger("Shoot");
        A.Frames(30);
        Assert.Equal(new[] { "TryFire", "TryFireOnRunning" }, log.got.Select(g => g.name).ToArray());
    }

    [Fact]
    public void LoopingClipEventsFireOncePerLoopAtTheirTimes()
    {
        A.Fresh();
        var go = new GameObject("Walker");
        var log = go.AddComponent<EventLog>();
        var c = new AnimatorController("Walk");
        var clip = new AnimationClip("Walk", 1f, loop: true).AddEvent(0.25f, "Step").AddEvent(0.75f, "Hit", 3);
        c.AddState("Walk", clip);
        var an = go.AddComponent<Animator>();
        an.runtimeAnimatorController = c;
        A.Frames(1);
        float start = Time.time;
        A.Frames(60 * 3 + 10); // a little over three loops
        var steps = log.got.Where(g => g.name == "Step").Select(g => g.time - start).ToArray();
        var hits = log.got.Where(g => g.name == "Hit3").Select(g => g.time - start).ToArray();
        Assert.Equal(3, steps.Length);
        Assert.Equal(3, hits.Length);
        for (int k = 0; k < 3; k++)
        {
            Assert.InRange(steps[k], k + 0.25f - 0.02f, k + 0.25f + 0.02f);
            Assert.InRange(hits[k], k + 0.75f - 0.02f, k + 0.75f + 0.02f);
        }
    }

    [Fact]
    public void OneShotClipEventsFireOnceAndADisabledAnimatorSendsNothing()
    {
        A.Fresh();
        var go = new GameObject("Gun");
        var log = go.AddComponent<EventLog>();
        var anim = go.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("Shoot", 0.2f).AddEvent(0f, "TryFire"));
        anim.AddClip(new AnimationClip("Reload", 1f).AddEvent(0.5f, "Step"));
        Assert.True(anim.Play("Shoot"));
        A.Frames(30);
        Assert.False(anim.isPlaying);
        Assert.Single(log.got);
        Assert.True(anim.Play("Reload"));
        A.Frames(20);
        anim.enabled = false;
        A.Frames(60);
        Assert.Single(log.got);
        anim.enabled = true;
        A.Frames(20);
        Assert.Equal(2, log.got.Count);
        Assert.False(anim.Play("Missing"));
    }

    [Fact]
    public void ZombieStatesFollowItsBools()
    {
        A.Fresh();
        var z = EnemyModels.Zombie();
        var an = z.GetComponent<Animator>()!;
        A.Frames(1);
        Assert.Equal("Idle", an.currentStateName);
        an.SetBool("isWalk", true); A.Frames(1);
        Assert.Equal("Walk", an.currentStateName);
        an.SetBool("isRun", true); A.Frames(1);
        Assert.Equal("Run", an.currentStateName);
        an.SetBool("isAttack", true); A.Frames(1);
        Assert.Equal("Attack", an.currentStateName);
        an.SetTrigger("isDead"); A.Frames(1);
        Assert.Equal("Dead", an.currentStateName);
        A.Frames(60);
        Assert.Equal("Dead", an.currentStateName);
    }
}

public class HumanoidPoserTests
{
    static float HeadY(GameObject go) => go.GetComponent<HumanoidRig>()!.head.position.Y;

    [Fact]
    public void CrouchingPutsTheHeadLower()
    {
        A.Fresh();
        var go = EnemyModels.TerroristSoldier(0);
        var an = go.GetComponent<Animator>()!;
        A.Frames(10);
        float standing = HeadY(go);
        Assert.InRange(standing, 1.4f, 1.8f);
        an.SetFloat("RandomStandCrouch", 0f);
        A.Frames(10);
        float crouched = HeadY(go);
        Assert.True(crouched < standing - 0.3f, $"standing {standing}, crouched {crouched}");
        // Feet stay on the ground in both.
        var rig = go.GetComponent<HumanoidRig>()!;
        Assert.InRange(rig.hips.position.Y, 0.4f, 0.8f);
    }

    [Fact]
    public void AssaultCrouchUsesTheBoolAndDeathLaysTheBodyDown()
    {
        A.Fresh();
        var go = EnemyModels.AssaultSoldier();
        var an = go.GetComponent<Animator>()!;
        A.Frames(5);
        float standing = HeadY(go);
        an.SetBool("Crouching", true);
        A.Frames(5);
        Assert.True(HeadY(go) < standing - 0.3f);
        an.SetBool("Dead", true);
        A.Frames(90);
        Assert.Equal("Death", an.currentStateName);
        Assert.True(HeadY(go) < 0.5f, $"head at {HeadY(go)}");
    }

    [Fact]
    public void WalkingSwingsTheLegs()
    {
        A.Fresh();
        var go = EnemyModels.PoliceSoldier(1);
        var an = go.GetComponent<Animator>()!;
        var rig = go.GetComponent<HumanoidRig>()!;
        an.SetFloat("Forwards", 1f);
        float min = 0, max = 0;
        for (int i = 0; i < 60; i++)
        {
            A.Frames(1);
            float a = Rotation.ToEuler(rig.leftUpperLeg.localRotation).X;
            if (a > 180) a -= 360;
            min = MathF.Min(min, a); max = MathF.Max(max, a);
        }
        Assert.True(max - min > 40, $"swing {min}..{max}");
    }
}

public class EnemyModelTests
{
    [Theory]
    [InlineData("police")]
    [InlineData("terrorist")]
    [InlineData("assault")]
    [InlineData("zombie")]
    public void ModelsCarryHitBoxesOnTheEnemyLayerWithATaggedHead(string kind)
    {
        A.Fresh();
        var go = kind switch
        {
            "police" => EnemyModels.PoliceSoldier(2),
            "terrorist" => EnemyModels.TerroristSoldier(2),
            "assault" => EnemyModels.AssaultSoldier(),
            _ => EnemyModels.Zombie(),
        };
        var boxes = go.GetComponentsInChildren<BoxCollider>();
        Assert.True(boxes.Length >= 7);
        Assert.All(boxes, b => Assert.Equal(Layers.Enemy, b.gameObject.layer));
        var head = Assert.Single(boxes, b => b.gameObject.tag == "Head");
        A.Frames(3);
        // A ray at head height from the front hits the head box.
        var rig = go.GetComponent<HumanoidRig>()!;
        var hp = rig.head.position + new Vector3(0, 0.12f, 0);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(hp + new Vector3(0, 0, -3), Vector3.UnitZ, out var hit, 5f, 1 << Layers.Enemy));
        Assert.Equal("Head", hit.collider.gameObject.tag);
        Assert.Equal(kind != "zombie", rig.gun != null);
    }

    [Fact]
    public void OutfitsOfASideLookDifferent()
    {
        var looks = Enumerable.Range(0, 3).Select(i => EnemyModels.PoliceLook(i)).Concat(Enumerable.Range(0, 3).Select(i => EnemyModels.TerroristLook(i))).ToList();
        Assert.Equal(6, looks.Select(l => (l.shirt, l.headgear)).Distinct().Count());
    }
}

public class MinimapMarkerTests
{
    [Fact]
    public void ShowHideRemoveAndDestroyedTargets()
    {
        A.Fresh();
        var a = new GameObject("A"); a.transform.position = new Vector3(3, 0, -4);
        var b = new GameObject("B");
        MinimapMarkers.Show(a, Color.red);
        MinimapMarkers.Show(b, Color.blue);
        Assert.Equal(2, MinimapMarkers.Visible.Count);
        Assert.Equal(new Vector3(3, 0, -4), MinimapMarkers.Visible.Single(m => m.target == a).worldPosition);
        MinimapMarkers.Hide(a);
        Assert.Single(MinimapMarkers.Visible);
        Assert.True(MinimapMarkers.Has(a));
        MinimapMarkers.Show(a);
        Assert.Equal(Color.red, MinimapMarkers.Visible.Single(m => m.target == a).color);
        MinimapMarkers.Remove(a);
        Assert.False(MinimapMarkers.Has(a));
        b.SetActive(false);
        Assert.Empty(MinimapMarkers.Visible);
        b.SetActive(true);
        Component.Destroy(b);
        A.Frames(1);
        Assert.Empty(MinimapMarkers.All);
    }

    [Fact]
    public void ASceneChangeClearsTheMarkers()
    {
        A.Fresh();
        MinimapMarkers.Show(new GameObject("A"), Color.red);
        SceneManager.Register("T", _ => { });
        SceneManager.LoadScene("T");
        A.Frames(1);
        Assert.Empty(MinimapMarkers.All);
    }
}
