using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Levels;

[Collection("game-state")]
public class PlayHoldsTests
{
    [Fact]
    public void PlayRunsOnlyWhileTheLevelIsUnderWayAndNoOwnerHoldsIt()
    {
        var host = GameState.NewHost();
        var e = host.Engine;
        e.Scenes.Register(0, en => en.CreateObject("level"));
        e.Scenes.Register(1, en => en.CreateObject("map"));
        e.Scenes.LoadNow(0);
        var pause = e.CreateObject("pause").AddComponent<Marker>();
        var card = e.CreateObject("card").AddComponent<Marker>();

        Assert.False(Temp.playing);
        Temp.playing = true;
        Assert.True(Temp.playing);

        // Two owners: play waits for both; holding twice is one hold, releasing a stranger's does nothing.
        PlayHolds.Hold(pause);
        PlayHolds.Hold(card);
        PlayHolds.Hold(card);
        PlayHolds.Release(card);
        Assert.False(Temp.playing);
        Assert.True(PlayHolds.Holds(pause));
        Assert.False(PlayHolds.Holds(card));
        PlayHolds.Release(pause);
        Assert.True(Temp.playing);

        // A decided level stays stopped whatever is released.
        PlayHolds.Hold(card);
        Temp.playing = false;
        PlayHolds.Release(card);
        Assert.False(Temp.playing);

        // A hold belongs to its scene: a load drops it, and a release after the load is harmless.
        Temp.playing = true;
        PlayHolds.Hold(pause);
        e.Scenes.LoadNow(1);
        Assert.True(Temp.playing);
        var lesson = e.CreateObject("lesson").AddComponent<Marker>();
        PlayHolds.Hold(lesson);
        PlayHolds.Release(pause);
        Assert.False(Temp.playing);
    }
}

internal sealed class Marker : Component
{
}
