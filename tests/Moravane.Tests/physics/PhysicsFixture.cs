/*
 * Gives the physics tests a known starting state, simple box levels and a way to run a chosen
 * number of fixed-length frames. Fresh comes first in a test, since it resets the game and the
 * shared Physics settings; Box and Floor then add colliders, and Frames or Seconds advance the
 * engine. Recorder is a component that notes the contact callbacks of the object it sits on.
 */
using System.Numerics;

namespace Moravane.Tests.PhysicsTests;

/// <summary>Small scene helpers shared by the physics tests.</summary>
static class P
{
    public const float Dt = 1f / 60f;

    public static void Fresh()
    {
        TestGame.Fresh();
        Debug.EchoToConsole = false;
        Physics.gravity = new Vector3(0, -9.81f, 0);
        Physics.queriesHitTriggers = false;
        Physics.autoSyncTransforms = false;
        Physics.ResetLayerCollisions();
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        // The requested scene is loaded during a frame, so one has to run before a test adds its
        // objects.
        Engine.Step(Dt);
        PhysicsWorld.Ensure();
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, Quaternion? rotation = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        if (rotation is { } r) go.transform.rotation = r;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>
    /// The slab is 1 m thick, so its centre lies half a metre below the wanted surface.
    /// </summary>
    public static BoxCollider Floor(float top = 0f, float half = 50f)
        => Box("Floor", new Vector3(0, top - 0.5f, 0), new Vector3(half * 2, 1, half * 2));

    public static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step(Dt);
    }

    /// <summary>
    /// Rounded because the division is inexact in floats: 0.5 s becomes 30 frames.
    /// </summary>
    public static void Seconds(float s) => Frames((int)MathF.Round(s / Dt));
}

/// <summary>Writes down every contact callback it receives.</summary>
sealed class Recorder : Behaviour
{
    public readonly List<string> log = new();
    public readonly List<Collision> enters = new();
    /// <summary>
    /// Stays are counted and not logged, so repeated callbacks do not crowd the enter and exit
    /// entries.
    /// </summary>
    public int stays;
    public int Count(string entry) => log.Count(l => l == entry);
    protected internal override void OnTriggerEnter(Collider other) => log.Add($"TriggerEnter {other.name}");
    protected internal override void OnTriggerStay(Collider other) => stays++;
    protected internal override void OnTriggerExit(Collider other) => log.Add($"TriggerExit {other.name}");
    protected internal override void OnCollisionEnter(Collision c) { log.Add($"CollisionEnter {c.collider.name}"); enters.Add(c); }
    protected internal override void OnCollisionExit(Collision c) => log.Add($"CollisionExit {c.collider.name}");
}
