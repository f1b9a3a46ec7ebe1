// The level loader: reads the level text, builds a level's walls, opens the exit hole and frames the camera.
using System.Numerics;

namespace Moravane.Game.MiniGames.TurnBox;

/// <summary>
/// Turns a line of numbers into a playable box puzzle on the ground cubes below this object. Awake
/// must run first: it registers the loader in the session's mini-game state, numbers the cubes,
/// splits the level text and remembers the camera's position. LoadLevel then parses one line,
/// clears the previous level, and places the player, walls, exit trigger and camera. Cube numbers
/// tie it all together, since they index Grounds, name the cubes and fill the line tables used for
/// framing.
/// </summary>
public sealed class SetLevels : Behaviour
{
    /// <summary>The mini-games' state of the game this object runs in.</summary>
    MiniGameState Mini => this.Session().MiniGames;

    public delegate void NextLevelHandle();
    /// <summary>The loader of the running game's box scene.</summary>
    public static SetLevels? instance { get => GameSession.Current.MiniGames.levels; set => GameSession.Current.MiniGames.levels = value; }
    /// <summary>Raised at every level load; the ground cubes and the exit marker listen.</summary>
    public static event NextLevelHandle? OnResetGroundColor
    {
        // Handlers are kept in the current session's state, so a listener has to unsubscribe while
        // the session it subscribed in is still current.
        add => GameSession.Current.MiniGames.onResetGroundColor += value;
        remove => GameSession.Current.MiniGames.onResetGroundColor -= value;
    }

    public List<Transform> Grounds = new();
    public GameObject? PassLevelTrigger;
    public Template? Wall;
    public Transform? WallRoot;
    public PlayerControl? Player;
    public string ClassicLevelsText = "";
    public string LevelsText = "";
    public string[] Levels = Array.Empty<string>();
    public Transform? MainCamera;
    public float CameraPosZOffset, CameraPosXOffset;

    /// <summary>
    /// The tables count inwards from each edge: Top1Line is the outermost row, Top3Line the third
    /// one in.
    /// </summary>
    public static readonly int[] Top1Line = { 1, 2, 3, 4, 5, 6 };
    public static readonly int[] Top2Line = { 7, 8, 9, 10, 11, 12 };
    public static readonly int[] Top3Line = { 13, 14, 15, 16, 17, 18 };
    public static readonly int[] Bottom1Line = { 49, 50, 51, 52, 53, 54 };
    public static readonly int[] Bottom2Line = { 43, 44, 45, 46, 47, 48 };
    public static readonly int[] Bottom3Line = { 37, 38, 39, 40, 41, 42 };
    public static readonly int[] Left1Line = { 1, 7, 13, 19, 25, 31, 37, 43, 49 };
    public static readonly int[] Left2Line = { 2, 8, 14, 20, 26, 32, 38, 44, 50 };
    public static readonly int[] Right1Line = { 6, 12, 18, 24, 30, 36, 42, 48, 54 };
    public static readonly int[] Right2Line = { 5, 11, 17, 23, 29, 35, 41, 47, 53 };

    [NonCopied] Vector3 cameraHome;

    protected override void Awake()
    {
        Mini.levels = this;
        int n = 1;
        Grounds.Clear();
        // This object fills index 0 so that Grounds[n] is cube n; the cubes' order in the
        // hierarchy therefore decides their numbers.
        Grounds.Add(transform);
        foreach (var t in Descendants(transform)) { t.gameObject.name = (n++).ToString(); Grounds.Add(t); }
        LevelsText = ClassicLevelsText;
        Levels = ClassicLevelsText.Split('\n');
        // One less than the number of lines, which is also the highest index LoadLevel accepts:
        // three lines give 2.
        Mini.TurnBoxAllLevelsCount = Levels.Length - 1;
        if (MainCamera != null) cameraHome = MainCamera.position;
    }

    /// <summary>
    /// Clears the reference only if it is still this loader, so one that registered later stays in
    /// place.
    /// </summary>
    protected override void OnDestroy() { if (Mini.levels == this) Mini.levels = null; }

    static IEnumerable<Transform> Descendants(Transform t)
    {
        foreach (var c in t.children) { yield return c; foreach (var d in Descendants(c)) yield return d; }
    }

    /// <summary>Builds level <paramref name="level"/> (a line of the level text). A bad line changes nothing and answers false.</summary>
    public bool LoadLevel(int level)
    {
        if (level < 0 || level >= Levels.Length) { Debug.LogWarning($"Level {level} does not exist"); return false; }
        // Parsing comes before any change to the scene, so a rejected line leaves the current
        // level standing.
        if (!TurnBoxLevel.TryParse(Levels[level], out var data, out var why)) { Debug.LogWarning($"Level {level} skipped: {why}"); return false; }

        DestroyNewWalls();
        // Brings back the cube that the previous level switched off as its exit.
        foreach (var g in Grounds) g.gameObject.SetActive(true);

        // Cube centres lie at y = 0 and tops at 0.5, so a standing box 2 tall has its centre at
        // 1.5.
        Player?.PlaceAt(CubePosition(data!.Start) + new Vector3(0, 1.5f, 0));
        Mini.isMovingDown = false;

        foreach (var w in data!.Walls)
        {
            // Without a template or root the level still loads, only with no wall objects.
            if (Wall == null || WallRoot == null) break;
            var go = Wall.Create(CubePosition(w) + new Vector3(0, 1, 0), Quaternion.Identity, WallRoot);
            go.name = w.ToString();
        }

        var exit = Cube(data!.Exit);
        exit?.gameObject.SetActive(false);
        if (PassLevelTrigger != null) PassLevelTrigger.transform.position = CubePosition(data.Exit);

        FrameCamera(data!.Walls);
        return true;
    }

    Transform? Cube(int n) => n >= 1 && n < Grounds.Count ? Grounds[n] : null;
    /// <summary>
    /// Falls back to the computed grid when no such cube exists: 54 gives column 5, row 8, hence
    /// (2.5, 0, -4).
    /// </summary>
    Vector3 CubePosition(int n) => Cube(n)?.position ?? TurnBoxGrid.Position(n);

    void FrameCamera(int[] walls)
    {
        CameraPosZOffset = 0; CameraPosXOffset = 0;
        if (MainCamera == null) return;
        // Starts from the remembered position, so offsets never add up from level to level.
        MainCamera.position = cameraHome;
        // An inner line counts only when those outside it are full. Walls on all of 1-12 but not
        // all of 13-18 give -1; equally filled opposite edges cancel out.
        if (isSubset(walls, Top1Line)) { CameraPosZOffset -= 0.5f; if (isSubset(walls, Top2Line)) { CameraPosZOffset -= 0.5f; if (isSubset(walls, Top3Line)) CameraPosZOffset -= 0.5f; } }
        if (isSubset(walls, Bottom1Line)) { CameraPosZOffset += 0.5f; if (isSubset(walls, Bottom2Line)) { CameraPosZOffset += 0.5f; if (isSubset(walls, Bottom3Line)) CameraPosZOffset += 0.5f; } }
        if (isSubset(walls, Left1Line)) { CameraPosXOffset += 0.5f; if (isSubset(walls, Left2Line)) CameraPosXOffset += 0.5f; }
        if (isSubset(walls, Right1Line)) { CameraPosXOffset -= 0.5f; if (isSubset(walls, Right2Line)) CameraPosXOffset -= 0.5f; }
        MainCamera.position = cameraHome + new Vector3(CameraPosXOffset, 0, CameraPosZOffset);
    }

    public void ResetGroundColor() => Mini.onResetGroundColor?.Invoke();

    public void DestroyNewWalls()
    {
        if (WallRoot == null) return;
        // Loops over a copy because destroying may alter the child list; deactivating first takes
        // each wall out of play whenever Destroy takes effect.
        foreach (var c in WallRoot.children.ToArray()) { c.gameObject.SetActive(false); Destroy(c.gameObject); }
    }

    /// <summary>True when every cube of a line carries a wall.</summary>
    public static bool isSubset(int[] Walls, int[] Lines) => Lines.All(Walls.Contains);
}
