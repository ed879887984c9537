using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Board;

/// <summary>
/// A level scene with a board laid out by letters instead of at random: r b o g y v for the
/// colours, upper case for the round cut, lower case for the square cut, '.' for an empty cell.
/// The first line is the top row.
/// </summary>
public sealed class BoardFixture
{
    public BoardFixture(params string[] layout)
    {
        Host = GameState.ReturningPlayer(new EngineOptions { Seed = 7 }).Open(LevelScene.Index);
        Board = Host.Engine.Find("GameController")!.GetComponent<BoardManager>()!;
        if (layout.Length > 0)
        {
            Lay(layout);
        }
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public BoardManager Board { get; }

    public void Lay(string[] layout)
    {
        foreach (var g in Gems())
        {
            Engine.Destroy(g.GameObject);
        }
        Host.Step();
        var rows = layout.Length;
        for (var i = 0; i < rows; i++)
        {
            var r = rows - i;
            for (var c = 1; c <= layout[i].Length; c++)
            {
                var ch = layout[i][c - 1];
                if (ch == '.')
                {
                    continue;
                }
                Place(ch, c, r);
            }
        }
    }

    public Gem Place(char letter, float c, float r)
    {
        var colour = letter.ToString().ToLowerInvariant() switch
        {
            "r" => "red",
            "b" => "blue",
            "o" => "orange",
            "g" => "green",
            "y" => "yellow",
            _ => "violet",
        };
        var go = Engine.Instantiate(BoardTemplates.Gem(colour, char.IsUpper(letter)), new Vector3(c, r, 0f), 0f, Board.gemsHolder);
        return go.GetComponent<Gem>()!;
    }

    public List<Gem> Gems()
    {
        var list = new List<Gem>();
        Engine.FindObjectsOfType(list);
        return list;
    }

    public Gem? At(int c, int r) => Engine.Physics.OverlapPoint(new Vector2(c, r))?.GameObject.GetComponent<Gem>();

    /// <summary>Steps until nothing moves, nothing can fall, no gem is dying and no scan is pending.</summary>
    public bool Settle(int maxFrames = 1200) =>
        Host.RunUntil(() => !Temp.listenMove && Board.allDontMove && Gems().TrueForAll(g => !g.moving && g.Started && !g.destroying && !g.CanMoveDown()), maxFrames);

    /// <summary>The board read back as letters, top row first; '.' where no resting gem stands.</summary>
    public string[] Read()
    {
        var lines = new string[Board.rows];
        for (var r = Board.rows; r >= 1; r--)
        {
            var chars = new char[Board.columns];
            for (var c = 1; c <= Board.columns; c++)
            {
                var g = At(c, r);
                chars[c - 1] = g is null ? '.' : Letter(g);
            }
            lines[Board.rows - r] = new string(chars);
        }
        return lines;
    }

    public static char Letter(Gem g)
    {
        var ch = g.Tag switch
        {
            "red" => 'r',
            "blue" => 'b',
            "orange" => 'o',
            "green" => 'g',
            "yellow" => 'y',
            _ => 'v',
        };
        return g.Shape == "round" ? char.ToUpperInvariant(ch) : ch;
    }
}
