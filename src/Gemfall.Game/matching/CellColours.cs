using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// What stands at every cell centre of the board and two cells around it, as small colour
/// codes in one flat array, read in one sweep of the physics grid. A match pass reads the board
/// once into it and each gem's line test then reads neighbouring entries, where it would
/// otherwise make up to twelve lookups of its own: on a large board those lookups wander
/// through memory.
/// </summary>
public sealed class CellColours
{
    // A line test reads at most two cells past its gem.
    private const int Margin = 2;

    private readonly List<string> tags = [];
    private int[] codes = [];
    private Collider2D?[] found = [];
    private int columns;
    private int rows;
    private int width;

    /// <summary>Reads every cell from (1 - 2, 1 - 2) to (columns + 2, rows + 2); reuses its buffers.</summary>
    public void Read(Physics2D physics, int columns, int rows)
    {
        this.columns = columns;
        this.rows = rows;
        width = columns + 2 * Margin;
        var size = width * (rows + 2 * Margin);
        if (codes.Length < size)
        {
            codes = new int[size];
            found = new Collider2D?[size];
        }
        tags.Clear();
        physics.OverlapPoints(1 - Margin, 1 - Margin, width, rows + 2 * Margin, found);
        for (var i = 0; i < size; i++)
        {
            codes[i] = Code(found[i]);
        }
    }

    /// <summary>Reads again the cells within two of (c, r), after something there has moved.</summary>
    public void Refresh(Physics2D physics, int c, int r)
    {
        for (var y = Math.Max(1 - Margin, r - 2); y <= Math.Min(rows + Margin, r + 2); y++)
        {
            for (var x = Math.Max(1 - Margin, c - 2); x <= Math.Min(columns + Margin, c + 2); x++)
            {
                codes[Index(x, y)] = CodeAt(physics, x, y);
            }
        }
    }

    /// <summary>
    /// The line test of a gem of <paramref name="tag"/> at <paramref name="p"/>, as the point
    /// lookups would answer it; false when p is not a cell of the board, which the table cannot answer.
    /// </summary>
    public bool TryInLine(Vector2 p, string tag, out bool line)
    {
        line = false;
        var c = (int)p.X;
        var r = (int)p.Y;
        if (c != p.X || r != p.Y || c < 1 || c > columns || r < 1 || r > rows)
        {
            return false;
        }
        var code = tags.IndexOf(tag) + 1;
        if (code == 0)
        {
            return true;
        }
        var i = Index(c, r);
        var h = Run(i, 1, code, 0);
        h = h >= 2 ? h : Run(i, -1, code, h);
        if (h >= 2)
        {
            line = true;
            return true;
        }
        var v = Run(i, width, code, 0);
        v = v >= 2 ? v : Run(i, -width, code, v);
        line = v >= 2;
        return true;
    }

    /// <summary>Agreeing neighbours from cell i along step, on from count, until two.</summary>
    private int Run(int i, int step, int code, int count)
    {
        for (var at = i + step; count < 2 && codes[at] == code; at += step)
        {
            count++;
        }
        return count;
    }

    private int Index(int c, int r) => (r - 1 + Margin) * width + (c - 1 + Margin);

    /// <summary>0 for nothing there, else 1 + the object's tag among the tags seen so far.</summary>
    private int CodeAt(Physics2D physics, int c, int r) => Code(physics.OverlapPoint(new Vector2(c, r)));

    private int Code(Collider2D? found)
    {
        if (found is null)
        {
            return 0;
        }
        var tag = found.GameObject.Tag;
        var k = tags.IndexOf(tag);
        if (k < 0)
        {
            tags.Add(tag);
            k = tags.Count - 1;
        }
        return k + 1;
    }
}
