/*
 * Checks how a level's board is built: cells, gems, the list of grid positions, collect items,
 * replacement gems and the gem templates. Nearly all tests start from a BoardFixture without a
 * layout, whose constructor resets the static game state, loads the level scene and steps one
 * frame, so the board is set up before the first assertion. They then read the board's holders and
 * lists directly, or call one of its placing methods and look at the newest child of gemsHolder.
 */
using System.Numerics;
using Gemfall.Game;

namespace Gemfall.Tests.Board;

/// <summary>
/// The board tests share static state such as Temp. xUnit does not run classes of one collection in
/// parallel, so they cannot overwrite each other's values.
/// </summary>
[Collection("game-state")]
public class BoardSetupTests
{
    [Fact]
    public void SetUpFillsEveryCellAndListsPositionsColumnByColumn()
    {
        var f = new BoardFixture();
        Assert.Equal(7, Temp.curRow);
        Assert.Equal(7, Temp.curCol);
        Assert.True(f.Board.finishLoad);
        Assert.Equal(49, f.Board.gridPositions.Count);
        Assert.Equal(new Vector2(1, 1), f.Board.gridPositions[0]);
        // Rows run fastest: cell (c, r) has index (c - 1) * 7 + (r - 1), so (1, 7) is 6 and (2, 1)
        // is 7.
        Assert.Equal(new Vector2(1, 7), f.Board.gridPositions[6]);
        Assert.Equal(new Vector2(2, 1), f.Board.gridPositions[7]);
        Assert.Equal(49, f.Board.boardHolder!.Transform.ChildCount);
        Assert.Equal(49, f.Board.gemsHolder!.Transform.ChildCount);
        // Cells are decoration: a lookup at a cell centre finds the gem, never the cell.
        Assert.All(f.Board.boardHolder.Transform.Children, c => Assert.Null(c.GameObject.GetComponent<Gemfall.Platform.Collider2D>()));
    }

    [Theory]
    [InlineData(1, 7, "cornerCell", 0f)]
    [InlineData(7, 7, "cornerCell", -90f)]
    [InlineData(1, 1, "cornerCell", 90f)]
    [InlineData(7, 1, "cornerCell", 180f)]
    [InlineData(4, 7, "edgeCell", 0f)]
    [InlineData(4, 1, "edgeCell", 180f)]
    [InlineData(1, 4, "edgeCell", 90f)]
    [InlineData(7, 4, "edgeCell", -90f)]
    [InlineData(4, 4, "centerCell", 0f)]
    public void CellsTakeTheirTemplateAndTurnByPosition(int c, int r, string template, float angle)
    {
        var f = new BoardFixture();
        var cell = f.Board.boardHolder!.Transform.Children.Single(t => t.Position.X == c && t.Position.Y == r);
        Assert.Equal(template, cell.GameObject.Name);
        Assert.Equal(angle, cell.Rotation);
    }

    [Fact]
    public void CollectItemsWaitForTheBoardAndNeverMarkACellTwice()
    {
        GameState.Reset();
        var early = new BoardManager();
        // A manager whose scene was never set up answers false, which tells the caller that
        // nothing was placed.
        Assert.False(early.placeCollectItem(3));

        var f = new BoardFixture();
        Assert.True(f.Board.placeCollectItem(49));
        Assert.Empty(f.Board.gridPositions);
        // 49 marks on 49 gems with none left unmarked means that no gem was chosen twice.
        Assert.All(f.Gems(), g => Assert.True(g.collectItem!.ActiveSelf));
        // Asking for more than the board holds is refused with a log line instead of failing.
        Assert.True(f.Board.placeCollectItem(1));
        Assert.True(f.Engine.Log.Contains("No free cell", Gemfall.Platform.LogLevel.Error));
    }

    /// <summary>
    /// The expected height is 2 * y + 6: row 1 gives 8, row 3 gives 12 and row 7 gives 20. Gems
    /// replaced together in one column therefore start two units apart and do not overlap.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 8f)]
    [InlineData(3f, 7f, 20f)]
    [InlineData(5f, 3f, 12f)]
    public void ReplacementsStandAboveTheirColumnReadyToFall(float x, float y, float height)
    {
        var f = new BoardFixture();
        var before = f.Gems().Count;
        f.Board.createRandomGem(x, y);
        var fresh = f.Board.gemsHolder!.Transform.Children[^1].GameObject.GetComponent<Gem>()!;
        Assert.Equal(new Vector3(x, height, 0f), fresh.Transform.Position);
        Assert.True(fresh.canDown);
        Assert.Equal(before + 1, f.Gems().Count);
    }

    [Fact]
    public void AReplacementNeverSpawnsOntoAGemStillWaitingAboveTheBoard()
    {
        var f = new BoardFixture();
        Temp.canDown = false;
        var waiting = f.Place('r', 3, 8);
        f.Board.createRandomGem(3f, 1f);
        var fresh = f.Board.gemsHolder!.Transform.Children[^1];
        Assert.NotSame(waiting.Transform, fresh);
        // Row 1 would normally give height 8, but the waiting red stands there, so the new gem
        // goes one higher, to 9.
        Assert.Equal(new Vector3(3, 9, 0), fresh.Position);
    }

    [Fact]
    public void EveryGemTemplateCarriesItsKindAndTheSpriteNameOfItsShape()
    {
        var f = new BoardFixture();
        var seen = new HashSet<string>();
        foreach (var template in f.Board.gemsArray)
        {
            var gem = f.Engine.Instantiate(template, new Vector3(30, 30, 0));
            var light = gem.Transform.Find("light")!.GameObject;
            seen.Add($"{gem.Tag}/{light.Tag}");
            Assert.Contains(gem.Tag, BoardTemplates.Colours);
            Assert.Equal(light.Tag == "round" ? "anim_1" : "anim_0", gem.GetComponent<Gemfall.Platform.SpriteRenderer>()!.Sprite!.Name);
            // The light has to be the first child as well as be found by name.
            Assert.Same(light, gem.Transform.GetChild(0).GameObject);
            Assert.Equal(BoardManager.GemsLayerName, Gemfall.Platform.Layers.LayerToName(gem.Layer));
            var g = gem.GetComponent<Gem>()!;
            Assert.False(g.border!.ActiveSelf);
            Assert.False(g.collectItem!.ActiveSelf);
            Assert.NotNull(gem.GetComponent<Gemfall.Platform.Collider2D>());
            Assert.NotNull(gem.GetComponent<Gemfall.Platform.Rigidbody2D>());
            Assert.True(gem.GetComponent<Gemfall.Platform.Animator>()!.HasTrigger("gemCrash"));
        }
        // Six colours times two shapes give 12 distinct pairs, so no combination is missing from
        // gemsArray.
        Assert.Equal(12, seen.Count);
    }
}
