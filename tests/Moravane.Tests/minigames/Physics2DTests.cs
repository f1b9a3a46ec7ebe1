/*
 * Checks the 2D physics on hand-built objects in an empty scene. Fresh resets the engine, loads
 * that scene and turns gravity off, so motion comes from the velocity, force and drag a test sets.
 * The tests then step the engine and read velocity, position and the collision callbacks that
 * ContactLog records.
 */
using System.Numerics;

namespace Moravane.Tests.MiniGames;

public class Physics2DTests
{
    sealed class ContactLog : Behaviour
    {
        public readonly List<(string kind, string other, Vector2 normal)> log = new();
        void OnCollisionEnter2D(Collision2D c) => log.Add(("enter", c.gameObject.tag, c.contactCount > 0 ? c.GetContact(0).normal : Vector2.Zero));
        void OnCollisionExit2D(Collision2D c) => log.Add(("exit", c.gameObject.tag, Vector2.Zero));
        void OnCollisionStay2D(Collision2D c) => log.Add(("stay", c.gameObject.tag, Vector2.Zero));
    }

    static void Fresh()
    {
        Engine.Reset();
        Debug.EchoToConsole = false;
        SceneManager.Register("S", _ => { });
        SceneManager.LoadScene("S");
        Engine.Step(1 / 60f);
        Physics2DWorld.Current.gravity = Vector2.Zero;
    }

    [Fact]
    public void A_ball_bounces_off_a_wall_with_the_normal_pointing_away_from_it()
    {
        Fresh();
        var wall = new GameObject("wall") { tag = "Wall" };
        wall.transform.position = new Vector3(3, 0, 0);
        // The wall's near face is at 3 - 0.5 = 2.5, so the ball touches it at x = 2 after about
        // half a second. The remaining half second lets it bounce clear.
        var box = wall.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1, 10); box.bounciness = 1f;
        var ball = new GameObject("ball") { tag = "Ball" };
        var rb = ball.AddComponent<Rigidbody2D>();
        var circle = ball.AddComponent<CircleCollider2D>();
        circle.radius = 0.5f; circle.bounciness = 1f; circle.friction = 0;
        var log = ball.AddComponent<ContactLog>();
        rb.velocity = new Vector2(4, 0);
        for (int i = 0; i < 60; i++) Engine.Step(1 / 60f);
        var enter = log.log.First(e => e.kind == "enter");
        Assert.Equal("Wall", enter.other);
        Assert.True(enter.normal.X < -0.99f, $"normal {enter.normal}");
        Assert.True(rb.velocity.X < -3f, $"velocity {rb.velocity}");
        Assert.True(ball.transform.position.X < 2.4f);
        Assert.Contains(log.log, e => e.kind == "exit");
    }

    [Fact]
    public void A_force_acts_for_one_step_and_damping_slows_the_body()
    {
        Fresh();
        var go = new GameObject("b");
        var rb = go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>();
        rb.mass = 2;
        rb.AddForce(new Vector2(100, 0));
        Engine.Step(1 / 50f);
        Assert.Equal(100 * Time.fixedDeltaTime / 2, rb.velocity.X, 3);
        float v = rb.velocity.X;
        // The velocity must stay the same here, which shows that the force was used up by the
        // first step.
        Engine.Step(1 / 50f);
        Assert.Equal(v, rb.velocity.X, 3);
        rb.drag = 2;
        for (int i = 0; i < 20; i++) Engine.Step(1 / 50f);
        // Twenty steps are 0.4 seconds, and drag 2 leaves about e^-0.8 = 0.45 of the speed, under
        // the 0.6 limit.
        Assert.True(rb.velocity.X < v * 0.6f);
        Assert.True(go.transform.position.X > 0);
        go.SetActive(false);
        Assert.Equal(0, Physics2DWorld.Current.BodyCount);
    }
}
