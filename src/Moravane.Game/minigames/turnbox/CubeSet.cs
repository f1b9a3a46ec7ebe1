// A ground cube: remembers its colour, takes the box's colour, and joins the colour wave at a pass.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.MiniGames.TurnBox;

public sealed class CubeSet : Behaviour
{
    /// <summary>The mini-games' state of the game this object runs in.</summary>
    MiniGameState Mini => this.Session().MiniGames;

    /// <summary>The cube's own material (its colour is what the colouring changes).</summary>
    public Material? material;
    public Color myOriginalColor;
    public Color myRightObjColor, myLeftObjColor, myUpObjColor, myDownObjColor;
    /// <summary>Seconds the colour tween takes.</summary>
    public float tweenDuration = 0.4f;
    /// <summary>The wave gives up after this long (a cube the colour never reaches).</summary>
    public float waveTimeout = 8f;

    [NonCopied] bool tweening;
    [NonCopied] bool subscribed;

    /// <summary>The cube's colour now.</summary>
    public Color color
    {
        get => material?.color ?? myOriginalColor;
        set { if (material != null) material.color = value; }
    }

    protected override void Awake()
    {
        material ??= GetComponent<MeshRenderer>()?.material;
        myOriginalColor = color;
        Mini.onResetGroundColor += OnResetGroundColor;
        Mini.onPassLevel += OnPassLevel;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        Mini.onResetGroundColor -= OnResetGroundColor;
        Mini.onPassLevel -= OnPassLevel;
    }

    public void SetColorToPlayerColo() => color = Mini.PlayerColor;
    public void SetColorToBlackColo() => color = Color.black;

    public void OnResetGroundColor()
    {
        StopAllCoroutines();
        Tweens.Kill(this);
        tweening = false;
        color = myOriginalColor;
    }

    public void OnPassLevel()
    {
        if (!gameObject.activeInHierarchy) return;
        StopAllCoroutines();
        Tweens.Kill(this);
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
                TweenTo(Mini.PlayerColor);
                yield break;
            }
            yield return new WaitForSeconds(0.1f);
        }
    }

    bool Reached(Vector3 side, ref Color seen)
    {
        if (color == Mini.PlayerColor) return false;
        if (!Physics.Raycast(transform.position, side, out var ray, 1)) return false;
        var hit = ray.collider.gameObject;
        if (hit.name == "Player") { seen = Mini.PlayerColor; return true; }
        var cube = hit.GetComponent<CubeSet>();
        if (cube == null || !hit.CompareTag("Ground")) return false;
        seen = cube.color;
        return cube.color != cube.myOriginalColor;
    }

    /// <summary>The cube's colour tween, its end colour set to the box colour.</summary>
    void TweenTo(Color end)
    {
        tweening = true;
        // Ends on the exact colour: the wave compares colours for equality.
        Tweens.To(() => color, c => color = c, end, tweenDuration).SetEase(Ease.OutQuad).SetTarget(this)
            .OnComplete(() => color = end);
    }
}

/// <summary>The exit marker: takes the box colour at start and at each level load.</summary>
public sealed class SetPassLevelTrigger : Behaviour
{
    /// <summary>The mini-games' state of the game this object runs in.</summary>
    MiniGameState Mini => this.Session().MiniGames;

    /// <summary>The marker's material; it shows the box colour.</summary>
    public Material? material;
    [NonCopied] bool subscribed;

    protected override void Awake()
    {
        material ??= GetComponentInChildren<MeshRenderer>()?.material;
        Mini.onResetGroundColor += OnSetTriggerColor;
        subscribed = true;
    }
    protected override void Start() => OnSetTriggerColor();
    protected override void OnDestroy() { if (subscribed) Mini.onResetGroundColor -= OnSetTriggerColor; }
    public void OnSetTriggerColor() { if (material != null) material.color = Mini.PlayerColor; }
}
