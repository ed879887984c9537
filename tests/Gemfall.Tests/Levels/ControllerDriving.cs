using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Levels;

/// <summary>Drives a level's rules by hand, without lines on the board.</summary>
internal static class ControllerDriving
{
    /// <summary>Scores <paramref name="n"/> gems.</summary>
    public static void Gems(this GameController gc, int n)
    {
        for (var i = 0; i < n; i++)
        {
            gc.increaseScore();
        }
    }

    /// <summary>Uses up the limit: the clock to its end, or every move left.</summary>
    public static void RunOutLimit(this GameController gc, HeadlessHost host)
    {
        if (gc.timeType)
        {
            host.RunUntil(() => !Temp.playing, 20_000);
        }
        else
        {
            while (Temp.playing && gc.stepType)
            {
                gc.decrementStep();
            }
        }
    }
}
