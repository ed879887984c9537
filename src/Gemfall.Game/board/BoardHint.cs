using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>The board's hint: after a quiet spell, two gems that would make a line swell and stay marked.</summary>
public sealed partial class BoardManager
{
    /// <summary>After a quiet spell on a settled board in play, two gems that would make a line swell a few times and stay marked.</summary>
    private void UpdateHint()
    {
        var calm = hintsOn && Temp.playing && allDontMove && !Temp.listenMove && Temp.canDown && !shuffling;
        if (!calm)
        {
            ClearHint();
            quietSince = Time.Now;
            return;
        }
        if (hintA.HasValue || Time.Now - quietSince < hintDelay)
        {
            return;
        }
        CollectGems();
        if (MoveFinder.FindMove(MoveFinder.Read(gems, columns, rows), columns, rows) is not { } pair)
        {
            quietSince = Time.Now;
            return;
        }
        // Plain loops: a lambda over the pair would allocate on every call of this method.
        hintA = GemAt(pair.A);
        hintB = GemAt(pair.B);
        hintA.Value?.animator?.SetTrigger("hint");
        hintB.Value?.animator?.SetTrigger("hint");
    }

    private void ClearHint()
    {
        StopPulse(hintA.Value);
        StopPulse(hintB.Value);
        hintA = Handle<Gem>.None;
        hintB = Handle<Gem>.None;
    }

    private static void StopPulse(Gem? g)
    {
        if (g is not null && !g.destroying && g.animator is { } a)
        {
            a.Stop();
            g.GameObject.Visual.Reset();
        }
    }

    private Gem? GemAt(Vector2 cell)
    {
        foreach (var g in gems)
        {
            if (Near(g, cell))
            {
                return g;
            }
        }
        return null;
    }

    private static bool Near(Gem g, Vector2 cell)
    {
        var p = g.Transform.Position;
        return MathF.Abs(p.X - cell.X) < 0.01f && MathF.Abs(p.Y - cell.Y) < 0.01f && !g.destroying && !g.moving;
    }
}
