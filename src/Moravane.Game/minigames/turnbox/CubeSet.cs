// A ground cube: remembers its colour, takes the box's colour, and joins the colour wave at a pass.
using System.Collections;
using System.Numerics;
using Moravane.Platform;

namespace Moravane.Game;

public sealed class CubeSet : Behaviour
{
    /// <summary>The cube's material colour.</summary>
    public Color material = Color.white;
    public Color myOriginalColor;
    public Color myRightObjColor, myLeftObjColor, myUpObjColor, myDownObjColor;
    /// <summary>Seconds the colour tween takes.</summary>
    public float tweenDuration = 0.4f;
    /// <summary>The wave gives up after this long (a cube the colour never reaches).</summary>
    public float waveTimeout = 8f;

    [NonCopied] bool tweening;
    [NonCopied] bool subscribed;

    protected override void Awake()
    {
        myOriginalColor = material;
        SetLevels.OnResetGroundColor += OnResetGroundColor;
        PlayerControl.OnPassLevel += OnPassLevel;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        SetLevels.OnResetGroundColor -= OnResetGroundColor;
        PlayerControl.OnPassLevel -= OnPassLevel;
    }

    public void SetColorToPlayerColo() => material = MyData.PlayerColor;
    public void SetColorToBlackColo() => material = Color.black;

    public void OnResetGroundColor()
    {
        StopAllCoroutines();
        tweening = false;
        material = myOriginalColor;
    }

    public void OnPassLevel()
    {
        if (!gameObject.activeInHierarchy) return;
        StopAllCoroutines();
        tweening = false;
        StartCoroutine(Wave());
    }

    IEnumerator Wave()
    {
        for (float waited = 0; waited < waveTimeout; waited += 0.1f)
        {
            if (tweening) yield break;
            if (Reached(Vector3.UnitX, ref myRightObjColor) | Reached(-Vector3.UnitX, ref myLeftObjColor)
                | Reached(Vector3.UnitZ, ref myUpObjColor) | Reached(-Vector3.UnitZ, ref myDownObjColor))
            {
                StartCoroutine(TweenTo(MyData.PlayerColor));
                yield break;
            }
            yield return new WaitForSeconds(0.1f);
        }
    }

    bool Reached(Vector3 side, ref Color seen)
    {
        if (material == MyData.PlayerColor) return false;
        var hit = BoxVolume.Raycast(transform.position, side, 1);
        if (hit == null) return false;
        if (hit.name == "Player") { seen = MyData.PlayerColor; return true; }
        var cube = hit.GetComponent<CubeSet>();
        if (cube == null || !hit.CompareTag("Ground")) return false;
        seen = cube.material;
        return cube.material != cube.myOriginalColor;
    }

    IEnumerator TweenTo(Color end)
    {
        tweening = true;
        var from = material;
        for (float t = 0; t < tweenDuration; t += Time.deltaTime)
        {
            material = Color.Lerp(from, end, t / tweenDuration);
            yield return null;
        }
        material = end;
    }
}

/// <summary>The exit marker: takes the box colour at start and at each level load.</summary>
public sealed class SetPassLevelTrigger : Behaviour
{
    public Color material = Color.white;
    [NonCopied] bool subscribed;

    protected override void Awake() { SetLevels.OnResetGroundColor += OnSetTriggerColor; subscribed = true; }
    protected override void Start() => OnSetTriggerColor();
    protected override void OnDestroy() { if (subscribed) SetLevels.OnResetGroundColor -= OnSetTriggerColor; }
    public void OnSetTriggerColor() => material = MyData.PlayerColor;
}
