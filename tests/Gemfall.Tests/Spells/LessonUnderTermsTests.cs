/*
 * Opens level 4 with the terms panel above its lesson, taps accept and checks that play still
 * waits. Only a second tap, on the board, may end the lesson, and it must not select a gem.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Spells;

[Collection("game-state")]
public class LessonUnderTermsTests
{
    [Fact]
    public void TheTapThatAcceptsTheTermsDoesNotAlsoEndTheLessonUnderThem()
    {
        // A first run straight into the bonus level: the terms open over its lesson.
        GameState.Reset();
        Temp.currentLevel = 4;
        var host = new HeadlessHost(new EngineOptions { Seed = 3 });
        GameBoot.Install(host.Engine);
        host.Engine.Scenes.LoadNow(LevelScene.Index);
        host.Step(3);
        // Takes the first active button inside the top modal panel whose parent is not the Canvas
        // itself.
        var accept = host.Engine.Objects.First(o => o.GetComponent<UIButton>() is not null && o.ActiveInHierarchy && o.Transform.Parent?.GameObject.Name != "Canvas" && host.Engine.UI.TopModalPanel is { } top && IsUnder(o, top.GameObject));
        host.Tap(host.Engine.UI.ScreenRectOf(accept)!.Value.Center);
        host.Step(3);
        Assert.True(PrefManager.loadTermsAgree());
        Assert.False(Temp.playing);

        host.TapWorld(new System.Numerics.Vector2(4, 4));
        host.Step(3);
        Assert.True(Temp.playing);
        Assert.Null(Temp.curGemTouch.Value);
    }

    private static bool IsUnder(GameObject o, GameObject root)
    {
        // The walk starts at the object itself, so a root counts as under itself.
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == root)
            {
                return true;
            }
        }
        return false;
    }
}
