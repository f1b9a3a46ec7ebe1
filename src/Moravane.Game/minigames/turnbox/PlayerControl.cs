// The rolling box: swipes become rolls over a bottom edge, walls block them, and standing on the exit drops it.
using System.Collections;
using System.Numerics;

namespace Moravane.Game.MiniGames.TurnBox;

/// <summary>
/// Moves a 1 x 1 x 2 box over the cell grid, one roll at a time. FixedUpdate takes a swipe, RollFor
/// turns it into a field direction, and TryTurn casts a ray for walls and starts either Roll or
/// Rock as a coroutine. Roll works out the landing state first, animates towards it, and Finish
/// snaps the box there, updates the posture, colours the ground and checks the exit. isTurning
/// shuts out other rolls from TryTurn until ResetTurnState, so each coroutine has to end there.
/// MoveDown raises Mini.onPassLevel, and PlaceAt puts everything back for the next level.
/// </summary>
public sealed class PlayerControl : Behaviour
{
    /// <summary>The mini-games' state of the game this object runs in.</summary>
    MiniGameState Mini => this.Session().MiniGames;

    /// <summary>
    /// Stand has the long side along Y, LieLeftRight along X and LieUpDown along Z.
    /// </summary>
    public enum PlayerState { Stand = 0, LieLeftRight = 1, LieUpDown = 2 }
    /// <summary>
    /// Directions on the field, not on the screen: right is +X, left -X, up +Z and down -Z, as Dir
    /// maps them.
    /// </summary>
    public enum SlideVector { nullVector = 0, up = 1, down = 2, left = 3, right = 4 }
    public delegate void PassLevelHandle();

    /// <summary>The box of the running game's box scene.</summary>
    public static PlayerControl? instance { get => GameSession.Current.MiniGames.box; set => GameSession.Current.MiniGames.box = value; }
    /// <summary>Raised once when the box falls through the exit.</summary>
    public static event PassLevelHandle? OnPassLevel
    {
        add => GameSession.Current.MiniGames.onPassLevel += value;
        remove => GameSession.Current.MiniGames.onPassLevel -= value;
    }

    /// <summary>
    /// Changes only when a roll has finished or the box is placed, so during the animation it still
    /// holds the posture the roll began with.
    /// </summary>
    public PlayerState currentPlayState = PlayerState.Stand;
    /// <summary>
    /// Set when a roll starts and read at its end by ChangePlayerState and Finish. A blocked roll
    /// leaves it alone.
    /// </summary>
    public SlideVector currentSlideVector = SlideVector.nullVector;
    public bool turnRight, turnLeft, turnUp, turnDown;
    public bool isTurning;
    /// <summary>
    /// Degrees turned so far in the running roll, one counter for each direction. The loops in Roll
    /// end on these values, so they must be 0 when a roll begins.
    /// </summary>
    public int turnRightAngle, turnLeftAngle, turnUpAngle, turnDownAngle;
    /// <summary>
    /// Stage of the running roll; Phase sets one of the five and clears the others.
    /// </summary>
    public bool firstTurn = true, secondTurn, thirdTurn, fourthTurn, fivthTurn;
    /// <summary>
    /// Set as Roll takes its first, second and third pivot; ResetTurnState clears them.
    /// </summary>
    public bool getCurrentVectorA, getCurrentVectorB, getCurrentVectorC;
    /// <summary>
    /// The pivot last used for each direction. Roll turns about its own local copy, so writing here
    /// does not steer the animation.
    /// </summary>
    public Vector3 TurnRightPoivt, TurnLeftPoivt, TurnUpPoivt, TurnDownPoivt;
    public bool canTurnRight, canTurnLeft, canTurnUp, canTurnDown;
    /// <summary>
    /// True while the box overlaps the exit. Trigger events set it, and UpdateTrigger overwrites it
    /// with a fresh test.
    /// </summary>
    public bool isEnterTrigger;
    /// <summary>The box's material (its colour is the box colour).</summary>
    public Material? playerMaterial;
    public float colorH, colorS, colorV;
    public string rollSound = "box_roll";
    /// <summary>Seconds between two animation steps.</summary>
    public float stepSeconds = 0.01f;

    /// <summary>
    /// Handle of the pending drop, so a second landing on the exit can replace it.
    /// </summary>
    [NonCopied] Coroutine? moveDown;

    /// <summary>
    /// The colour is drawn here already because the exit marker reads Mini.PlayerColor in its
    /// Start.
    /// </summary>
    protected override void Awake()
    {
        Mini.box = this;
        Swipe.Ensure();
        SetRandomColor();
    }

    protected override void OnDestroy() { if (Mini.box == this) Mini.box = null; }

    protected override void FixedUpdate()
    {
        UpdateTrigger();
        // The swipe is taken before the touch check, so one made while input is closed is dropped
        // and does not start a roll later.
        var swipe = Swipe.Ensure().Consume();
        if (!Mini.CanTouch) return;
        if (swipe == SwipeDirection.None) return;
        switch (RollFor(swipe))
        {
            case SlideVector.right: TryTurnRight(); break;
            case SlideVector.left: TryTurnLeft(); break;
            case SlideVector.up: TryTurnUp(); break;
            default: TryTurnDown(); break;
        }
    }

    /// <summary>
    /// The roll a swipe or an arrow key asks for: the box goes the way the gesture points on screen. The camera looks
    /// at the field from its near edge, where the field's +X runs to the left of the picture, so the gesture is
    /// matched against where each of the four roll directions appears from the camera.
    /// </summary>
    public SlideVector RollFor(SwipeDirection swipe)
    {
        // The plain mapping, used when the camera cannot help: no main camera, the box not in
        // front of it, or no direction with a usable length on screen.
        var fallback = swipe switch { SwipeDirection.Right => SlideVector.right, SwipeDirection.Left => SlideVector.left, SwipeDirection.Up => SlideVector.up, _ => SlideVector.down };
        var cam = Camera.main;
        if (cam == null) return fallback;
        var want = swipe switch { SwipeDirection.Right => new Vector2(1, 0), SwipeDirection.Left => new Vector2(-1, 0), SwipeDirection.Up => new Vector2(0, 1), _ => new Vector2(0, -1) };
        var at = cam.WorldToScreenPoint(transform.position);
        // A point level with the camera or behind it has no meaningful place on screen.
        if (at.Z <= 0) return fallback;
        var best = fallback;
        float bestDot = float.NegativeInfinity;
        // Each direction is tried as a step of one unit from the box, and the one whose screen
        // offset points closest to the gesture wins. If +X appears to the left, a right swipe
        // scores -1 for right and 1 for left, so the box rolls left on the field.
        foreach (var (d, w) in new[] { (SlideVector.right, Vector3.UnitX), (SlideVector.left, -Vector3.UnitX), (SlideVector.up, Vector3.UnitZ), (SlideVector.down, -Vector3.UnitZ) })
        {
            var to = cam.WorldToScreenPoint(transform.position + w);
            var onScreen = new Vector2(to.X - at.X, at.Y - to.Y); // screen y grows downwards
            // A step seen end-on has almost no screen length, and normalizing it would give a
            // meaningless direction.
            if (onScreen.LengthSquared() < 1e-6f) continue;
            float dot = Vector2.Dot(Vector2.Normalize(onScreen), want);
            if (dot > bestDot) { bestDot = dot; best = d; }
        }
        return best;
    }

    // ---- trying a roll ----
    public void TryTurnRight() => TryTurn(SlideVector.right);
    public void TryTurnLeft() => TryTurn(SlideVector.left);
    public void TryTurnUp() => TryTurn(SlideVector.up);
    public void TryTurnDown() => TryTurn(SlideVector.down);

    /// <summary>
    /// The wall check runs even during a roll and refreshes the canTurn fields, but its answer is
    /// used only when no turn was running.
    /// </summary>
    void TryTurn(SlideVector d)
    {
        bool can = d switch
        {
            SlideVector.right => CheckIfCanTurnRight(),
            SlideVector.left => CheckIfCanTurnLeft(),
            SlideVector.up => CheckIfCanTurnUp(),
            _ => CheckIfCanTurnDown(),
        };
        // The old value is kept before the flag goes up; testing isTurning afterwards would refuse
        // every roll.
        bool busy = isTurning;
        isTurning = true;
        if (!busy)
        {
            if (can)
            {
                Haptic("selection");
                SetAngle(d, 0);
                // Must be set before the coroutine starts, since the end of the roll derives the
                // new posture from it.
                currentSlideVector = d;
                turnRight = d == SlideVector.right; turnLeft = d == SlideVector.left; turnUp = d == SlideVector.up; turnDown = d == SlideVector.down;
                StartCoroutine(d switch { SlideVector.right => TurnRight(), SlideVector.left => TurnLeft(), SlideVector.up => TurnUp(), _ => TurnDown() });
            }
            else
            {
                Haptic("warning");
                StartCoroutine(d switch { SlideVector.right => CanNotTurnRight(), SlideVector.left => CanNotTurnLeft(), SlideVector.up => CanNotTurnUp(), _ => CanNotTurnDown() });
            }
        }
    }

    /// <summary>
    /// A kind other than "warning" gives the selection pulse.
    /// </summary>
    static void Haptic(string kind)
    {
        if (MyData.CanHaptic == 1) Haptics.Pulse(kind == "warning" ? HapticKind.Warning : HapticKind.Selection);
    }

    // ---- wall checks ----
    public bool CheckIfCanTurnRight() => canTurnRight = currentPlayState switch { PlayerState.Stand => StandCanTurnRight(), PlayerState.LieLeftRight => LieLeftRightCanTurnRight(), _ => LieUpDownCanTurnRight() };
    public bool CheckIfCanTurnLeft() => canTurnLeft = currentPlayState switch { PlayerState.Stand => StandCanTurnLeft(), PlayerState.LieLeftRight => LieLeftRightCanTurnLeft(), _ => LieUpDownCanTurnLeft() };
    public bool CheckIfCanTurnUp() => canTurnUp = currentPlayState switch { PlayerState.Stand => StandCanTurnUp(), PlayerState.LieLeftRight => LieLeftRightCanTurnUp(), _ => LieUpDownCanTurnUp() };
    public bool CheckIfCanTurnDown() => canTurnDown = currentPlayState switch { PlayerState.Stand => StandCanTurnDown(), PlayerState.LieLeftRight => LieLeftRightCanTurnDown(), _ => LieUpDownCanTurnDown() };

    Vector3 Center => transform.position;
    /// <summary>
    /// A standing box has its centre 1 above the floor. Half a unit lower, the ray runs at the
    /// height of a lying box's centre.
    /// </summary>
    Vector3 Lowered => transform.position - new Vector3(0, 0.5f, 0);
    /// <summary>
    /// The mask holds the wall layer alone, so ground cubes do not block a roll.
    /// </summary>
    static bool Free(Vector3 origin, Vector3 dir, float length) => !Physics.Raycast(origin, dir, length, 1 << Layers.Wall);

    /// <summary>
    /// A standing box falls onto the next two cells, whose centres are 1 and 2 away, so the ray has
    /// to reach 2.
    /// </summary>
    public bool StandCanTurnRight() => Free(Lowered, Vector3.UnitX, 2);
    public bool StandCanTurnLeft() => Free(Lowered, -Vector3.UnitX, 2);
    public bool StandCanTurnUp() => Free(Lowered, Vector3.UnitZ, 2);
    public bool StandCanTurnDown() => Free(Lowered, -Vector3.UnitZ, 2);
    /// <summary>
    /// Rolling along its length, the box ends at 1 from its centre and stands up on the cell from 1
    /// to 2; a ray of 1.5 reaches the middle of that cell.
    /// </summary>
    public bool LieLeftRightCanTurnRight() => Free(Center, Vector3.UnitX, 1.5f);
    public bool LieLeftRightCanTurnLeft() => Free(Center, -Vector3.UnitX, 1.5f);
    /// <summary>
    /// Rolling sideways moves the box by one cell, so a length of 1 is enough. The ray starts at
    /// the centre of the box, on the line between the two columns it covers.
    /// </summary>
    public bool LieLeftRightCanTurnUp() => Free(Center, Vector3.UnitZ, 1);
    public bool LieLeftRightCanTurnDown() => Free(Center, -Vector3.UnitZ, 1);
    public bool LieUpDownCanTurnRight() => Free(Center, Vector3.UnitX, 1);
    public bool LieUpDownCanTurnLeft() => Free(Center, -Vector3.UnitX, 1);
    /// <summary>
    /// The same lengths as for LieLeftRight with the axes swapped: 1.5 along the box and 1 across
    /// it.
    /// </summary>
    public bool LieUpDownCanTurnUp() => Free(Center, Vector3.UnitZ, 1.5f);
    public bool LieUpDownCanTurnDown() => Free(Center, -Vector3.UnitZ, 1.5f);

    // ---- geometry of a roll ----
    public static Vector3 Axis(SlideVector d) => Vector3.Cross(Vector3.UnitY, Dir(d));
    /// <summary>
    /// nullVector gives zero, and with it a zero Axis, so a turn needs a real direction.
    /// </summary>
    public static Vector3 Dir(SlideVector d) => d switch
    {
        SlideVector.right => Vector3.UnitX, SlideVector.left => -Vector3.UnitX,
        SlideVector.up => Vector3.UnitZ, SlideVector.down => -Vector3.UnitZ, _ => Vector3.Zero,
    };
    static bool AlongX(SlideVector d) => d is SlideVector.right or SlideVector.left;
    /// <summary>True when the posture lies along the direction's axis.</summary>
    static bool LiesAlong(PlayerState p, SlideVector d) => AlongX(d) ? p == PlayerState.LieLeftRight : p == PlayerState.LieUpDown;

    /// <summary>The bottom edge of the box on the side of a direction (sign -1: the opposite side).</summary>
    public static Vector3 EdgePivot(Vector3 center, PlayerState posture, SlideVector d, float sign = 1)
    {
        // Half the box's extent along the direction, and below it half its height. A standing box
        // centred at (0, 1, 0) and rolling right gets its pivot at (0.5, 0, 0).
        float reach = LiesAlong(posture, d) ? 1f : 0.5f;
        float down = posture == PlayerState.Stand ? 1f : 0.5f;
        return center + Dir(d) * reach * sign - new Vector3(0, down, 0);
    }

    /// <summary>The posture after a completed roll.</summary>
    public static PlayerState After(PlayerState p, SlideVector d) => p switch
    {
        PlayerState.Stand => AlongX(d) ? PlayerState.LieLeftRight : PlayerState.LieUpDown,
        PlayerState.LieLeftRight => AlongX(d) ? PlayerState.Stand : PlayerState.LieLeftRight,
        _ => AlongX(d) ? PlayerState.LieUpDown : PlayerState.Stand,
    };

    /// <summary>
    /// One fixed rotation for each posture, whichever way the box came. Left and right rolls end
    /// alike, so turns do not pile up over a level.
    /// </summary>
    public static Quaternion RestRotation(PlayerState p) => p switch
    {
        PlayerState.LieLeftRight => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        PlayerState.LieUpDown => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    /// <summary>The resting place the box is in now, read from its centre.</summary>
    public BoxState CurrentState()
    {
        var c = transform.position;
        // Turns the world position into grid units with the field centred on the origin. Columns
        // grow with X, while rows grow as Z falls.
        float x = c.X + (TurnBoxGrid.Columns - 1) / 2f, z = (TurnBoxGrid.Rows - 1) / 2f - c.Z;
        // A lying box is centred between two cells, so half a unit is taken off to name the one
        // with the lower index. With 9 columns, X = -1.5 gives x = 2.5, and a box along X is
        // stored at column 2, covering 2 and 3.
        return currentPlayState switch
        {
            PlayerState.LieLeftRight => new BoxState(currentPlayState, (int)MathF.Round(x - 0.5f), (int)MathF.Round(z)),
            PlayerState.LieUpDown => new BoxState(currentPlayState, (int)MathF.Round(x), (int)MathF.Round(z - 0.5f)),
            _ => new BoxState(currentPlayState, (int)MathF.Round(x), (int)MathF.Round(z)),
        };
    }

    int GetAngle(SlideVector d) => d switch { SlideVector.right => turnRightAngle, SlideVector.left => turnLeftAngle, SlideVector.up => turnUpAngle, _ => turnDownAngle };
    void SetAngle(SlideVector d, int v)
    {
        switch (d) { case SlideVector.right: turnRightAngle = v; break; case SlideVector.left: turnLeftAngle = v; break; case SlideVector.up: turnUpAngle = v; break; default: turnDownAngle = v; break; }
    }
    void SetPivot(SlideVector d, Vector3 p)
    {
        switch (d) { case SlideVector.right: TurnRightPoivt = p; break; case SlideVector.left: TurnLeftPoivt = p; break; case SlideVector.up: TurnUpPoivt = p; break; default: TurnDownPoivt = p; break; }
    }
    /// <summary>
    /// Turns the box and its counter together, so the loops in Roll can trust the counter. For
    /// right the axis is -Z, so positive degrees tip the top towards +X and negative ones tip it
    /// back.
    /// </summary>
    void Turn(SlideVector d, Vector3 pivot, int degrees)
    {
        transform.RotateAround(pivot, Axis(d), degrees);
        SetAngle(d, GetAngle(d) + degrees);
    }
    void Phase(int n) { firstTurn = n == 1; secondTurn = n == 2; thirdTurn = n == 3; fourthTurn = n == 4; fivthTurn = n == 5; }

    // ---- the roll ----
    public IEnumerator TurnRight() => Roll(SlideVector.right);
    public IEnumerator TurnLeft() => Roll(SlideVector.left);
    public IEnumerator TurnUp() => Roll(SlideVector.up);
    public IEnumerator TurnDown() => Roll(SlideVector.down);

    /// <summary>
    /// A box that was standing drops flat and is done after the first quarter turn. One that was
    /// lying goes on with a small wobble: over the front edge to 96 degrees, back to 90, over the
    /// rear edge to 87, and to 90 again.
    /// </summary>
    IEnumerator Roll(SlideVector d)
    {
        var before = currentPlayState;
        // Worked out before the first step, because CurrentState reads the centre, which the
        // animation then moves.
        var target = CurrentState().Roll(d);
        var wait = new WaitForSeconds(stepSeconds);
        Phase(1);
        var pivot = EdgePivot(Center, before, d);
        SetPivot(d, pivot); getCurrentVectorA = true;
        // Nine steps of 10 degrees, with a wait after each.
        while (GetAngle(d) < 90) { Turn(d, pivot, 10); yield return wait; }
        if (before == PlayerState.Stand)
        {
            PlayBigSound();
            Finish(target);
            yield break;
        }
        // Rolling along its own length stands the box up; rolling across it leaves it lying.
        bool standsUp = LiesAlong(before, d);
        if (standsUp) PlayLowSound();
        else if (!(before == PlayerState.LieLeftRight && d == SlideVector.up)) PlayMidSound();
        // currentPlayState still holds the old posture here, so the wobble's edges are taken from
        // the posture the box has just reached.
        var now = After(before, d);

        Phase(2);
        pivot = EdgePivot(Center, now, d); SetPivot(d, pivot); getCurrentVectorB = true;
        // Two steps of 3 degrees, from 90 to 96, about the new front edge; the next loop takes
        // them back one degree at a time.
        while (GetAngle(d) < 96) { Turn(d, pivot, 3); yield return wait; }
        Phase(3);
        while (GetAngle(d) > 90) { Turn(d, pivot, -1); yield return wait; }
        Phase(4);
        // Sign -1 picks the rear edge, so the negative turns now lift the front.
        pivot = EdgePivot(Center, now, d, -1); SetPivot(d, pivot); getCurrentVectorC = true;
        // Both loops stop at 87: the angle is a whole number, so >= 88 and > 87 let the same
        // values through.
        if (before == PlayerState.LieLeftRight) while (GetAngle(d) >= 88) { Turn(d, pivot, -1); yield return wait; }
        else while (GetAngle(d) > 87) { Turn(d, pivot, -1); yield return wait; }
        Phase(5);
        while (GetAngle(d) < 90) { Turn(d, pivot, 1); yield return wait; }
        Finish(target);
    }

    void Finish(BoxState target)
    {
        // Land exactly on the cells the roll leads to, whatever rounding the steps left behind.
        transform.position = target.Center;
        // The box has to be in its final place before ChangePlayerState, which casts rays and
        // tests the exit from there.
        transform.rotation = RestRotation(target.Posture);
        ChangePlayerState();
        SetAngle(currentSlideVector, 0);
        // Comes last. If the box landed on the exit, CanTouch is already false when isTurning
        // opens again, so no swipe slips in before the drop.
        ResetTurnState();
    }

    // ---- the blocked roll ----
    public IEnumerator CanNotTurnRight() => Rock(SlideVector.right);
    public IEnumerator CanNotTurnLeft() => Rock(SlideVector.left);
    public IEnumerator CanNotTurnUp() => Rock(SlideVector.up);
    public IEnumerator CanNotTurnDown() => Rock(SlideVector.down);

    /// <summary>
    /// Shows a blocked roll by tipping the box a little towards the wall and then away from it.
    /// Posture and cell stay the same.
    /// </summary>
    IEnumerator Rock(SlideVector d)
    {
        // A box lying along the direction does not rock, but isTurning still has to be cleared or
        // input would stay blocked.
        if (LiesAlong(currentPlayState, d)) { ResetTurnState(); yield break; }
        var restPos = transform.position; var restRot = transform.rotation;
        var wait = new WaitForSeconds(stepSeconds);
        var front = EdgePivot(restPos, currentPlayState, d);
        var back = EdgePivot(restPos, currentPlayState, d, -1);
        int tilt = 0;
        // The tilt goes 0, 2, 4 and the next loop brings it back to 0.
        while (tilt <= 3) { transform.RotateAround(front, Axis(d), 2); tilt += 2; yield return wait; }
        while (tilt > 0) { transform.RotateAround(front, Axis(d), -2); tilt -= 2; yield return wait; }
        // Back to the exact rest pose before changing edges, so rounding from the first rock does
        // not carry over into the second.
        transform.position = restPos; transform.rotation = restRot;
        while (tilt > -2) { transform.RotateAround(back, Axis(d), -2); tilt -= 2; yield return wait; }
        while (tilt < 0) { transform.RotateAround(back, Axis(d), 2); tilt += 2; yield return wait; }
        transform.position = restPos; transform.rotation = restRot;
        ResetTurnState();
    }

    /// <summary>
    /// Opens the way for the next roll. Posture and currentSlideVector are not touched; PlaceAt
    /// resets those itself.
    /// </summary>
    public void ResetTurnState()
    {
        isTurning = false;
        turnRightAngle = turnLeftAngle = turnUpAngle = turnDownAngle = 0;
        getCurrentVectorA = getCurrentVectorB = getCurrentVectorC = false;
        turnRight = turnLeft = turnUp = turnDown = false;
        Phase(1);
    }

    public void ChangePlayerState()
    {
        var before = currentPlayState;
        // The posture changes first, because the colouring below picks its rays by it.
        currentPlayState = After(before, currentSlideVector);
        ColorBoxDownPlayer();
        UpdateTrigger();
        // Only a standing box drops; one lying partly over the exit stays up.
        if (currentPlayState == PlayerState.Stand && isEnterTrigger)
        {
            // Standing over the hole: no more rolls, the box is going down.
            Mini.CanTouch = false;
            if (moveDown != null) StopCoroutine(moveDown);
            moveDown = StartCoroutine(MoveDown());
        }
    }

    /// <summary>
    /// Casts one ray down for each cell the box covers: two half a unit either side of the centre
    /// when lying, one when standing.
    /// </summary>
    public void ColorBoxDownPlayer()
    {
        var c = Center;
        var origins = currentPlayState switch
        {
            PlayerState.LieLeftRight => new[] { c + new Vector3(0.5f, 0, 0), c - new Vector3(0.5f, 0, 0) },
            PlayerState.LieUpDown => new[] { c + new Vector3(0, 0, 0.5f), c - new Vector3(0, 0, 0.5f) },
            _ => new[] { c },
        };
        // The cube's method is called by name through SendMessage, so renaming
        // SetColorToPlayerColo in CubeSet must be matched here. A cell with no ground cube below
        // is passed over.
        foreach (var o in origins)
            if (Physics.Raycast(o, new Vector3(0, -2, 0), out var hit, 2, 1 << Layers.Ground))
                hit.collider.gameObject.SendMessage("SetColorToPlayerColo");
    }

    /// <summary>The exit: a short pause, then the box sinks through the hole and the level is passed.</summary>
    public IEnumerator MoveDown()
    {
        yield return new WaitForSeconds(0.2f);
        // Checked again after the pause. isMovingDown keeps a second run from raising the pass
        // twice.
        if (currentPlayState != PlayerState.Stand || Mini.isMovingDown) yield break;
        Mini.CanTouch = false;
        // The tween is tied to this object so that PlaceAt can kill it.
        transform.DOMove(transform.position - new Vector3(0, 6, 0), 1f).SetEase(Ease.OutQuad).SetTarget(this);
        Mini.isMovingDown = true;
        // Raised as the fall of one second begins, so the colour wave and the pass screen overlap
        // with it.
        Mini.onPassLevel?.Invoke();
    }

    /// <summary>Puts the box on a level's start cube, standing and still (the loader calls this).</summary>
    public void PlaceAt(Vector3 position)
    {
        // Stops a roll, a rock or a waiting drop. A stopped coroutine no longer reaches
        // ResetTurnState, so that is called below.
        StopAllCoroutines();
        // A fall still running would drag the box away from its new place.
        Tweens.Kill(this);
        moveDown = null;
        ResetTurnState();
        transform.rotation = Quaternion.Identity;
        currentPlayState = PlayerState.Stand;
        currentSlideVector = SlideVector.nullVector;
        transform.position = position;
        isEnterTrigger = false;
        // Tested after the move, so the flag belongs to the new position and not to the exit just
        // left.
        UpdateTrigger();
    }

    public void SetRandomColor()
    {
        // Any hue, but with saturation from 0.6 and brightness from 0.7, which keeps the colour
        // away from grey and black.
        colorH = Rng.Range(0f, 1f); colorS = Rng.Range(0.6f, 0.9f); colorV = Rng.Range(0.7f, 0.9f);
        var c = HsvToRgb(colorH, colorS, colorV);
        playerMaterial ??= GetComponent<MeshRenderer>()?.material;
        if (playerMaterial != null) playerMaterial.color = c;
        // Set even when the box has no material, since the ground cubes and the exit marker take
        // their colour from here.
        Mini.PlayerColor = c;
    }

    public static Color HsvToRgb(float h, float s, float v)
    {
        // Wraps the hue into one turn, negative values too, and scales it to six sectors. For h =
        // -0.25, s = 1, v = 1 this gives 4.5: sector 4 with f = 0.5, hence (0.5, 0, 1).
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h), p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p), 1 => new Color(q, v, p), 2 => new Color(p, v, t),
            3 => new Color(p, q, v), 4 => new Color(t, p, v), _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// Full volume for a standing box falling flat, 0.7 for a sideways roll and 0.5 for standing
    /// up.
    /// </summary>
    public void PlayBigSound() => PlayRoll(1f);
    public void PlayMidSound() => PlayRoll(0.7f);
    public void PlayLowSound() => PlayRoll(0.5f);
    void PlayRoll(float volume) { if (MyData.CanSound == 1) MiniGameCalls.Play(rollSound, volume); }

    // Trigger tracking: the exit trigger is the object named "PassLevel".
    protected override void OnTriggerEnter(Collider other) { if (other.gameObject.name == "PassLevel") isEnterTrigger = true; }
    /// <summary>
    /// Reports for other triggers are ignored by name, so renaming the exit object would break the
    /// pass.
    /// </summary>
    protected override void OnTriggerExit(Collider other) { if (other.gameObject.name == "PassLevel") isEnterTrigger = false; }

    /// <summary>
    /// Asks the physics at once whether the box overlaps the exit: a roll lands between two physics steps, and the
    /// fall check must not wait for the next trigger report.
    /// </summary>
    void UpdateTrigger()
    {
        var box = GetComponent<BoxCollider>();
        // Without a box collider the flag keeps what the trigger events last set.
        if (box == null) return;
        var half = box.size / 2;
        bool inside = false;
        // The exit is a trigger, so the query has to ask for triggers explicitly. The box's own
        // rotation is passed because a lying box covers other space than a standing one.
        foreach (var c in Physics.OverlapBox(transform.TransformPoint(box.center), half, transform.rotation, Physics.AllLayers, QueryTriggerInteraction.Collide))
            if (c.isTrigger && c.gameObject.name == "PassLevel") { inside = true; break; }
        isEnterTrigger = inside;
    }
}
