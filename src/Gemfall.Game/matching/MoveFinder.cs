using System.Numerics;

namespace Gemfall.Game;

/// <summary>
/// Reads the resting board into a small table of colours to answer two questions the rules do
/// not: is any exchange left that makes a line, and where should gems go when none is.
/// </summary>
public static class MoveFinder
{
    /// <summary>The colours by cell, [c, r] from 1; null where no resting gem stands.</summary>
    public static string?[,] Read(IEnumerable<Gem> gems, int columns, int rows)
    {
        var grid = new string?[columns + 2, rows + 2];
        foreach (var g in gems)
        {
            Put(grid, g, columns, rows);
        }
        return grid;
    }

    /// <summary>The same into a table of the caller's, [columns + 2, rows + 2], cleared first: nothing is allocated.</summary>
    public static void Read(List<Gem> gems, string?[,] grid, int columns, int rows)
    {
        Array.Clear(grid);
        foreach (var g in gems)
        {
            Put(grid, g, columns, rows);
        }
    }

    private static void Put(string?[,] grid, Gem g, int columns, int rows)
    {
        if (g.IsDestroyed || g.destroying || g.moving)
        {
            return;
        }
        var p = g.Transform.Position;
        var c = (int)MathF.Round(p.X);
        var r = (int)MathF.Round(p.Y);
        if (c >= 1 && c <= columns && r >= 1 && r <= rows)
        {
            grid[c, r] = g.Tag;
        }
    }

    /// <summary>The first exchange of neighbours that makes a line, as two cells; null when there is none.</summary>
    public static (Vector2 A, Vector2 B)? FindMove(string?[,] grid, int columns, int rows)
    {
        for (var c = 1; c <= columns; c++)
        {
            for (var r = 1; r <= rows; r++)
            {
                if (c < columns && MakesLine(grid, columns, rows, c, r, c + 1, r))
                {
                    return (new Vector2(c, r), new Vector2(c + 1, r));
                }
                if (r < rows && MakesLine(grid, columns, rows, c, r, c, r + 1))
                {
                    return (new Vector2(c, r), new Vector2(c, r + 1));
                }
            }
        }
        return null;
    }

    public static bool HasAnyLine(string?[,] grid, int columns, int rows)
    {
        for (var c = 1; c <= columns; c++)
        {
            for (var r = 1; r <= rows; r++)
            {
                if (InLine(grid, columns, rows, c, r))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Would exchanging the two cells put either in a run of three?</summary>
    public static bool MakesLine(string?[,] grid, int columns, int rows, int c1, int r1, int c2, int r2)
    {
        if (grid[c1, r1] is null || grid[c2, r2] is null || grid[c1, r1] == grid[c2, r2])
        {
            return false;
        }
        (grid[c1, r1], grid[c2, r2]) = (grid[c2, r2], grid[c1, r1]);
        var line = InLine(grid, columns, rows, c1, r1) || InLine(grid, columns, rows, c2, r2);
        (grid[c1, r1], grid[c2, r2]) = (grid[c2, r2], grid[c1, r1]);
        return line;
    }

    /// <summary>
    /// New cells for the given colours so that no line stands and at least one move exists;
    /// null when the colours cannot make such a board (too few of any colour, say).
    /// </summary>
    public static string?[,]? Shuffle(List<(int C, int R, string Tag)> cells, int columns, int rows, Func<int, int> random, int attempts = 400)
    {
        var tags = cells.Select(x => x.Tag).ToArray();
        for (var attempt = 0; attempt < attempts; attempt++)
        {
            for (var i = tags.Length - 1; i > 0; i--)
            {
                var j = random(i + 1);
                (tags[i], tags[j]) = (tags[j], tags[i]);
            }
            var grid = new string?[columns + 2, rows + 2];
            for (var i = 0; i < cells.Count; i++)
            {
                grid[cells[i].C, cells[i].R] = tags[i];
            }
            if (!HasAnyLine(grid, columns, rows) && FindMove(grid, columns, rows) is not null)
            {
                return grid;
            }
        }
        return null;
    }

    private static bool InLine(string?[,] grid, int columns, int rows, int c, int r)
    {
        var tag = grid[c, r];
        if (tag is null)
        {
            return false;
        }
        var h = 1;
        for (var x = c - 1; x >= 1 && grid[x, r] == tag; x--)
        {
            h++;
        }
        for (var x = c + 1; x <= columns && grid[x, r] == tag; x++)
        {
            h++;
        }
        if (h >= 3)
        {
            return true;
        }
        var v = 1;
        for (var y = r - 1; y >= 1 && grid[c, y] == tag; y--)
        {
            v++;
        }
        for (var y = r + 1; y <= rows && grid[c, y] == tag; y++)
        {
            v++;
        }
        return v >= 3;
    }
}
