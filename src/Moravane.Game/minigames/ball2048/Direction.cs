// The aiming arrow of a ball: drag distance becomes force and arrow scale, drag direction becomes the aim.
using System.Numerics;

namespace Moravane.Game.MiniGames.Ball2048;

public sealed class Direction : Behaviour
{
    public float minDis = 0.3f;
    public float maxDis = 0.55f;
    public float minForce = 50f;
    public float maxForce = 100f;
    public float minScale = 1f;
    public float maxScale = 1.5f;

    public float force;
    public float scale = 1f;
    /// <summary>Unit vector from the ball towards the finger; the ball is pushed the other way.</summary>
    public Vector2 dir;

    /// <summary>Aims from a drag vector (finger position minus ball position, table units).</summary>
    public void Calculate(Vector2 vector)
    {
        float d = vector.Length();
        if (d < minDis)
        {
            force = 0;
            scale = minScale;
        }
        else
        {
            if (d > maxDis) { scale = maxScale; force = maxForce; }
            else
            {
                float t = (d - minDis) / (maxDis - minDis);
                force = minForce + t * (maxForce - minForce);
                scale = minScale + t * (maxScale - minScale);
            }
            dir = vector / d;
        }
        transform.localScale = new Vector3(scale, scale, scale);
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ArrowAngle(dir) * Mathf.Deg2Rad);
    }

    /// <summary>Degrees about the view axis that turn an upward arrow to point where the ball will go (opposite the drag).</summary>
    public static float ArrowAngle(Vector2 d)
    {
        if (d == Vector2.Zero) return 0;
        // Same as atan(y/x) + 90 for x > 0 and - 90 otherwise, but also right when x is 0.
        return MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg + 90f;
    }

    /// <summary>Shows the arrow for a new press: upright, unscaled, with no force kept from an earlier aim.</summary>
    public void Show()
    {
        gameObject.SetActive(true);
        transform.localScale = Vector3.One;
        transform.localRotation = Quaternion.Identity;
        force = 0;
        scale = minScale;
    }

    public void Hide() => gameObject.SetActive(false);
}
