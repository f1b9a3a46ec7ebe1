// The puzzle's plain rules: the 6 x 9 field, level lines, how the box rolls, and a breadth-first solver.
using System.Globalization;
using System.Numerics;

namespace Moravane.Game.MiniGames.TurnBox;

/// <summary>The field of 54 ground cubes, numbered row by row from the top left (row 1 = cubes 1-6, far side = +z).</summary>
public static class TurnBoxGrid
{
    public const int Columns = 6, Rows = 9, CubeCount = Columns * Rows;

    public static int Column(int cube) => (cube - 1) % Columns;
    public static int Row(int cube) => (cube - 1) / Columns;
    public static int Cube(int column, int row) => row * Columns + column + 1;
    public static bool Inside(int column, int row) => column >= 0 && column < Columns && row >= 0 && row < Rows;

    /// <summary>Centre of a ground cube (unit cubes, tops at y = 0.5, the field centred on the origin).</summary>
    public static Vector3 Position(int cube) => CellPosition(Column(cube), Row(cube));
    public static Vector3 CellPosition(int column, int row) => new(column - (Columns - 1) / 2f, 0, (Rows - 1) / 2f - row);
}

/// <summary>One parsed level line: start cube, wall cubes, exit cube.</summary>
public sealed record TurnBoxLevel(int Start, int[] Walls, int Exit)
{
    /// <summary>
    /// Parses "start,wall,…,exit". Fails on an empty line, fewer than two numbers, a number outside 1-54 or
    /// text that is not a whole number; <paramref name="error"/> says why.
    /// </summary>
    public static bool TryParse(string? line, out TurnBoxLevel? level, out string error)
    {
        level = null;
        var text = (line ?? "").Trim();
        if (text.Length == 0) { error = "the line is empty"; return false; }
        var parts = text.Split(',');
        var nums = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i].Trim();
            if (!int.TryParse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out nums[i]))
            { error = $"'{p}' is not a whole number"; return false; }
            if (nums[i] < 1 || nums[i] > TurnBoxGrid.CubeCount)
            { error = $"{nums[i]} is not a cube number (1-{TurnBoxGrid.CubeCount})"; return false; }
        }
        if (nums.Length < 2) { error = "a level needs a start and an exit cube"; return false; }
        // A cube carries one wall however often the line names it (a line naming one cube thousands of times
        // would otherwise pile thousands of walls on it).
        level = new TurnBoxLevel(nums[0], nums[1..^1].Distinct().ToArray(), nums[^1]);
        error = "";
        return true;
    }
}

/// <summary>The box's resting place: its posture and the cell of its first half (the left one when lying along x, the far one when lying along z).</summary>
public readonly record struct BoxState(PlayerControl.PlayerState Posture, int Column, int Row)
{
    public static BoxState StandingOn(int cube) => new(PlayerControl.PlayerState.Stand, TurnBoxGrid.Column(cube), TurnBoxGrid.Row(cube));

    /// <summary>The one or two cells under the box.</summary>
    public (int c, int r)[] Cells => Posture switch
    {
        PlayerControl.PlayerState.LieLeftRight => new[] { (Column, Row), (Column + 1, Row) },
        PlayerControl.PlayerState.LieUpDown => new[] { (Column, Row), (Column, Row + 1) },
        _ => new[] { (Column, Row) },
    };

    /// <summary>The box centre in the world for this resting place (standing boxes are 2 tall).</summary>
    public Vector3 Center
    {
        get
        {
            var p = TurnBoxGrid.CellPosition(Column, Row);
            return Posture switch
            {
                PlayerControl.PlayerState.LieLeftRight => p + new Vector3(0.5f, 1f, 0),
                PlayerControl.PlayerState.LieUpDown => p + new Vector3(0, 1f, -0.5f),
                _ => p + new Vector3(0, 1.5f, 0),
            };
        }
    }

    /// <summary>Where a roll in a direction brings the box (walls not considered).</summary>
    public BoxState Roll(PlayerControl.SlideVector d)
    {
        var (c, r) = (Column, Row);
        const PlayerControl.PlayerState S = PlayerControl.PlayerState.Stand, X = PlayerControl.PlayerState.LieLeftRight, Z = PlayerControl.PlayerState.LieUpDown;
        return (Posture, d) switch
        {
            (S, PlayerControl.SlideVector.right) => new(X, c + 1, r),
            (S, PlayerControl.SlideVector.left) => new(X, c - 2, r),
            (S, PlayerControl.SlideVector.up) => new(Z, c, r - 2),
            (S, PlayerControl.SlideVector.down) => new(Z, c, r + 1),
            (X, PlayerControl.SlideVector.right) => new(S, c + 2, r),
            (X, PlayerControl.SlideVector.left) => new(S, c - 1, r),
            (X, PlayerControl.SlideVector.up) => new(X, c, r - 1),
            (X, PlayerControl.SlideVector.down) => new(X, c, r + 1),
            (Z, PlayerControl.SlideVector.right) => new(Z, c + 1, r),
            (Z, PlayerControl.SlideVector.left) => new(Z, c - 1, r),
            (Z, PlayerControl.SlideVector.up) => new(S, c, r - 1),
            (Z, PlayerControl.SlideVector.down) => new(S, c, r + 2),
            _ => this,
        };
    }

    /// <summary>True when every cell under the box is on the field and carries no wall.</summary>
    public bool Fits(ISet<int> walls)
    {
        foreach (var (cc, rr) in Cells)
            if (!TurnBoxGrid.Inside(cc, rr) || walls.Contains(TurnBoxGrid.Cube(cc, rr))) return false;
        return true;
    }
}

/// <summary>Breadth-first search over the box's resting places.</summary>
public static class TurnBoxSolver
{
    static readonly PlayerControl.SlideVector[] Moves =
        { PlayerControl.SlideVector.up, PlayerControl.SlideVector.down, PlayerControl.SlideVector.left, PlayerControl.SlideVector.right };

    /// <summary>The fewest rolls that stand the box on the exit, or null when it cannot be done.</summary>
    public static List<PlayerControl.SlideVector>? Solve(TurnBoxLevel level)
    {
        var walls = new HashSet<int>(level.Walls);
        var start = BoxState.StandingOn(level.Start);
        var goal = BoxState.StandingOn(level.Exit);
        if (!start.Fits(walls) || walls.Contains(level.Exit)) return null;
        var from = new Dictionary<BoxState, (BoxState prev, PlayerControl.SlideVector move)>();
        var queue = new Queue<BoxState>();
        queue.Enqueue(start);
        from[start] = (start, PlayerControl.SlideVector.nullVector);
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            if (s == goal)
            {
                var path = new List<PlayerControl.SlideVector>();
                for (var at = s; at != start; at = from[at].prev) path.Add(from[at].move);
                path.Reverse();
                return path;
            }
            foreach (var m in Moves)
            {
                var n = s.Roll(m);
                if (!n.Fits(walls) || from.ContainsKey(n)) continue;
                from[n] = (s, m);
                queue.Enqueue(n);
            }
        }
        return null;
    }
}
