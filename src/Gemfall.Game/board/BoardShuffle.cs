using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>The board's shuffle: a stuck board dealt again into cells with no line and at least one move.</summary>
public sealed partial class BoardManager
{
    /// <summary>
    /// A full, resting board on which no exchange makes a line would leave a move-limited level
    /// unable to end: the same gems are dealt into new cells, with no line and at least one move.
    /// </summary>
    public bool ShuffleIfStuck()
    {
        if (shuffling)
        {
            return false;
        }
        CollectGems();
        // Every cascade ends here: the table is kept, and the board is dealt into a list only
        // when it is really stuck.
        if (stuckGrid is null || stuckGrid.GetLength(0) != columns + 2 || stuckGrid.GetLength(1) != rows + 2)
        {
            stuckGrid = new string?[columns + 2, rows + 2];
        }
        var grid = stuckGrid;
        MoveFinder.Read(gems, grid, columns, rows);
        for (var c = 1; c <= columns; c++)
        {
            for (var r = 1; r <= rows; r++)
            {
                if (grid[c, r] is null)
                {
                    return false;
                }
            }
        }
        return !AnyOnTheWay() && MoveFinder.FindMove(grid, columns, rows) is null && Deal(grid);
    }

    // Apart from the test above: the lambdas here capture locals, whose closure would be made on
    // every call of the method that declares them, stuck or not.
    private bool Deal(string?[,] grid)
    {
        var cells = new List<(int C, int R, string Tag)>();
        for (var c = 1; c <= columns; c++)
        {
            for (var r = 1; r <= rows; r++)
            {
                cells.Add((c, r, grid[c, r]!));
            }
        }
        var dealt = MoveFinder.Shuffle(cells, columns, rows, n => Engine.Random.Range(0, n));
        if (dealt is null)
        {
            Log.Info("No exchange makes a line, and these gems cannot be dealt into a board that has one.");
            return false;
        }
        Log.Info("No exchange makes a line; the gems are shuffled.");
        var pool = gems.ToList();
        var moves = new List<(Gem Gem, Vector2 From, Vector2 To)>();
        for (var c = 1; c <= columns; c++)
        {
            for (var r = 1; r <= rows; r++)
            {
                var gem = pool.First(g => g.Tag == dealt[c, r]);
                pool.Remove(gem);
                var p = gem.Transform.Position;
                moves.Add((gem, new Vector2(p.X, p.Y), new Vector2(c, r)));
            }
        }
        StartRoutine(ShuffleRoutine(moves));
        return true;
    }

    private IEnumerator<Wait> ShuffleRoutine(List<(Gem Gem, Vector2 From, Vector2 To)> moves)
    {
        const float length = 0.45f;
        shuffling = true;
        Temp.canDown = false;
        allDontMove = false;
        foreach (var m in moves)
        {
            m.Gem.moving = true;
        }
        var t = 0f;
        while (t < 1f)
        {
            t = MathF.Min(1f, t + (Time.DeltaTime / length));
            var e = AnimationClip.Evaluate(Ease.InOutSine, t);
            foreach (var m in moves)
            {
                if (!m.Gem.IsDestroyed)
                {
                    m.Gem.rb2D?.MovePosition(Vector2.Lerp(m.From, m.To, e));
                    m.Gem.GameObject.Visual.Scale = 1f - (0.25f * MathF.Sin(MathF.PI * t));
                }
            }
            yield return Wait.NextFrame;
        }
        foreach (var m in moves)
        {
            if (!m.Gem.IsDestroyed)
            {
                m.Gem.Transform.Position = new Vector3(m.To, 0f);
                m.Gem.GameObject.Visual.Scale = 1f;
                m.Gem.moving = false;
            }
        }
        Temp.canDown = true;
        allDontMove = true;
        shuffling = false;
        quietSince = Time.Now;
    }

    private string?[,]? stuckGrid;

    /// <summary>Is a gem still moving, breaking or coming in from above?</summary>
    private bool AnyOnTheWay()
    {
        foreach (var g in gems)
        {
            if (g.moving || g.destroying || g.Transform.Position.Y >= rows + 1)
            {
                return true;
            }
        }
        return false;
    }
}
