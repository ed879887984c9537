/*
 * Starts level 1 with a seeded ScriptedPlayer and prints the board flags, unsettled gems and next
 * move, then the state after each of twenty one-move calls to PlayLevel.
 */
using Gemfall.Game;

namespace Gemfall.Tests.Soak;

[Collection("game-state")]
public class DebugTmp
{
    [Fact]
    public void Dbg()
    {
        var p = new ScriptedPlayer(5);
        p.StartLevel(1);
        p.Step(200);
        Console.WriteLine($"DBG listen={Temp.listenMove} all={p.Board.allDontMove} shuf={p.Board.shuffling} playing={Temp.playing} canDown={Temp.canDown}");
        foreach (var g in p.Gems())
        {
            // Apart from the board-wide flags, these are the conditions that make
            // ScriptedPlayer.Settled return false, so each printed gem is one that holds the board
            // up.
            if (!g.Started || g.moving || g.destroying || g.CanMoveDown())
            {
                Console.WriteLine($"DBG {g.Name} {g.Transform.Position} st={g.Started} mv={g.moving} de={g.destroying}");
            }
        }
        Console.WriteLine($"DBG gems={p.Gems().Count}");
        var grid = MoveFinder.Read(p.Gems(), 7, 7);
        Console.WriteLine($"DBG move={MoveFinder.FindMove(grid, 7, 7)}");
        // The &= does not short-circuit, so later rounds still play after one returns false.
        var ok = true; for (var i = 0; i < 20; i++) { ok &= p.PlayLevel(1); Console.WriteLine($"DBG i={i} moves={p.Moves} frame={p.Engine.Time.FrameCount} playing={Temp.playing} counter={p.Rules.counter} sel={Temp.curGemTouch.Value?.Name}"); }
        Console.WriteLine($"DBG ok={ok} moves={p.Moves} frame={p.Engine.Time.FrameCount} score={p.Rules.score} counter={p.Rules.counter}");
    }
}
