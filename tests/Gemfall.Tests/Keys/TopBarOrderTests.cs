/*
 * Loads a level and checks that the win and lose panels come after the top bar buttons in sibling
 * order.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Keys;

[Collection("game-state")]
public class TopBarOrderTests
{
    [Fact]
    public void TheTopBarButtonsLieUnderEveryCardOfTheLevel()
    {
        GameState.Reset();
        var host = new HeadlessHost(new EngineOptions { Seed = 2 });
        GameBoot.Install(host.Engine);
        PrefManager.Bind(host.Engine);
        PrefManager.saveTermsAgree(true);
        host.Engine.Scenes.LoadNow(LevelScene.Index);
        host.Step();
        int Index(string name) => host.Engine.Objects.First(o => o.Name == name).Transform.SiblingIndex;
        // Taking the highest of the three indexes means a card that beats it beats every button.
        var bar = new[] { Index("PauseButton"), Index("RestartButton"), Index("LeaveButton") }.Max();
        Assert.All(new[] { "WinPanel", "LosePanel" }, card => Assert.True(Index(card) > bar, card));
    }
}
