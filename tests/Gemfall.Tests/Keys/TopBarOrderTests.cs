/*
 * Checks that the level's pause, restart and leave buttons come before the win and lose cards in
 * sibling order, so that the cards cover them.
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
        var host = GameState.ReturningPlayer(new EngineOptions { Seed = 2 }).Open(LevelScene.Index);
        int Index(string name) => host.Engine.Objects.First(o => o.Name == name).Transform.SiblingIndex;
        // A card above the highest of the three is above them all.
        var bar = new[] { Index("PauseButton"), Index("RestartButton"), Index("LeaveButton") }.Max();
        Assert.All(new[] { "WinPanel", "LosePanel" }, card => Assert.True(Index(card) > bar, card));
    }
}
