/*
 * Runs the installed game through its scenes, shop and settings on three levels, then checks that
 * no picture was asked for under an unknown name. The names gather in the static GameArt.Unknown,
 * so the check comes once, after the loops.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Art;

[Collection("game-state")]
public class SceneArtTests
{
    [Fact]
    public void EveryPictureTheScreensAskForExists()
    {
        foreach (var level in new[] { 1, 2, 4 })
        {
            GameState.Reset();
            // Set before the scenes are built, so that each round builds for its own level.
            Temp.currentLevel = level;
            var host = new HeadlessHost(new EngineOptions { Seed = 1 });
            GameBoot.Install(host.Engine);
            foreach (var scene in new[] { 0, LevelScene.Index })
            {
                if (host.Engine.Scenes.Has(scene))
                {
                    host.Engine.Scenes.LoadNow(scene);
                    host.Step(3);
                    Screens.OpenShop(host.Engine);
                    Screens.OpenSettings(host.Engine);
                    host.Step(2);
                }
            }
        }
        // The art tests ask for these on purpose.
        Assert.Empty(GameArt.Unknown.Except(["no such sprite", "(null)", "gem_pink_round"]));
    }
}
