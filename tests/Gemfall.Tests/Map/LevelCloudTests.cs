/*
 * Checks the level buttons on the map: which are open, which stars they show, where they sit and
 * which presses open the level description. Each test opens the real map scene through MapFixture,
 * storing any stars before the scene is built, then reads the buttons or sends pointer input and
 * steps the host. A level's lock depends on the stars of the level before it, so tests set up
 * level n by storing stars for n - 1.
 */
using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Map;

[Collection("game-state")]
public class LevelCloudTests
{
    [Fact]
    public void AFreshInstallOpensOnlyLevelOneWithNoStars()
    {
        var map = MapFixture.Open(12);
        Assert.Equal(12, map.Camera.cloudsArray.Length);
        for (var level = 1; level <= 12; level++)
        {
            var cloud = map.Cloud(level);
            Assert.Equal(level, cloud.level);
            Assert.Equal(level.ToString(), cloud.numLvl!.GetComponent<TextLabel>()!.Text);
            Assert.Equal(level == 1, cloud.lvlActive);
            Assert.Equal(level != 1, cloud.close!.ActiveSelf);
            Assert.Equal(0, LitStars(cloud));
        }
        Assert.Equal(0f, map.Height);
    }

    [Theory]
    // Stars stored for level 5 (none: nothing stored), and whether level 6 opens.
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void ALevelOpensWhenTheOneBeforeHasAStar(int? stars, bool open)
    {
        var map = MapFixture.Open(10, () =>
        {
            // Null stores nothing at all, which must act the same as a stored zero.
            if (stars is { } s)
            {
                MapFixture.StoreStars(5, s);
            }
        });
        Assert.Equal(open, map.Cloud(6).lvlActive);
        Assert.Equal(!open, map.Cloud(6).close!.ActiveSelf);
        Assert.Equal(stars ?? 0, LitStars(map.Cloud(5)));
    }

    [Fact]
    public void StarsShowAsStoredWhetherOrNotTheButtonIsLocked()
    {
        // Level 8 won with two stars, yet level 7 has none: 8 shows its stars under the lock.
        var map = MapFixture.Open(10, () => MapFixture.StoreStars(8, 2));
        var cloud = map.Cloud(8);
        Assert.False(cloud.lvlActive);
        Assert.Equal(Color.White, cloud.star1!.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(Color.White, cloud.star2!.GetComponent<SpriteRenderer>()!.Color);
        Assert.NotEqual(Color.White, cloud.star3!.GetComponent<SpriteRenderer>()!.Color);
        // The lock looks back one level only: the two stars on level 8 open level 9 even though
        // level 8 is itself locked.
        Assert.True(map.Cloud(9).lvlActive);
    }

    [Fact]
    public void ATapOnAnOpenButtonDescribesItsLevelAndALockedOneDoesNothing()
    {
        var map = MapFixture.Open(10, () => MapFixture.StoreStars(1, 1));
        // Level 2 has no star, so level 3 is locked; the star on level 1 opens level 2, which is
        // tapped next.
        map.TapLevel(3);
        map.Host.Step(2);
        Assert.False(map.InfoOpen);

        map.TapLevel(2);
        map.Host.Step(2);
        Assert.True(map.InfoOpen);
        Assert.Equal(2, map.Info.level);

        // While the description is open the map's buttons ignore taps.
        map.Info.exit();
        // Shown again without setLevelInfo, so the card still holds level 2; a tap that got
        // through to level 1 would change it.
        map.Info.GameObject.SetActive(true);
        map.TapLevel(1);
        map.Host.Step(2);
        Assert.Equal(2, map.Info.level);
    }

    [Fact]
    public void OnlyAPressThatBeginsOnTheButtonOpensIt()
    {
        var map = MapFixture.Open(10);
        var cam = map.Engine.MainCamera!;
        var on = cam.WorldToScreen(map.Cloud(1).Transform.Position);
        var off = on + new Vector2(0f, 150f);

        // The press starts 150 pixels above the button, slides onto it and is let go there, which
        // must not count as a tap.
        map.Host.Pointer(true, off);
        map.Host.Pointer(true, on);
        map.Host.Pointer(false, on);
        map.Host.Step(3);
        Assert.False(map.InfoOpen);

        // Begun on it and dragged away: open at once.
        map.Host.Pointer(true, on);
        // The pointer is still down here, so the card opens on the press and does not wait for the
        // release.
        map.Host.Step();
        Assert.True(map.InfoOpen);
        map.Host.Pointer(true, off);
        map.Host.Pointer(false, off);
        map.Host.Step(2);
        Assert.Equal(1, map.Info.level);
    }

    /// <summary>
    /// The furthest open level counts, not the first one without stars: with 3, 0, 2 level 3 is
    /// locked, but its own two stars open level 4, which gets the light.
    /// </summary>
    [Theory]
    // Stars stored for levels 1, 2, 3 and the level that gets the light.
    [InlineData(new int[0], 1)]
    [InlineData(new[] { 3, 1 }, 3)]
    [InlineData(new[] { 3, 0, 2 }, 4)]
    public void TheFurthestOpenLevelIsLit(int[] stars, int lit)
    {
        var map = MapFixture.Open(10, () =>
        {
            for (var i = 0; i < stars.Length; i++)
            {
                MapFixture.StoreStars(i + 1, stars[i]);
            }
        });
        var mark = map.Engine.Find("NextLevel")!;
        // The mark may sit level with its button or up to 0.1 units below it, never above.
        Assert.InRange(mark.Transform.Position.Y - map.Cloud(lit).Transform.Position.Y, -0.1f, 0f);
    }

    [Fact]
    public void AButtonUnderTheTopBarCannotBeOpenedThroughIt()
    {
        var map = MapFixture.Open(10);
        var cam = map.Engine.MainCamera!;
        // Scroll so that level 1 sits in the bar's band at the top of the screen.
        map.PlaceCamera(map.Cloud(1).Transform.Position.Y - cam.OrthographicSize + 0.4f);
        // The button is now 0.4 units below the top edge of the view. Level 1 is open from the
        // start, so a lock cannot be what stops this tap.
        map.TapLevel(1);
        map.Host.Step(2);
        Assert.False(map.InfoOpen);
    }

    [Fact]
    public void EveryButtonSitsOnTheMapInsideTheViewAndAboveTheOneBefore()
    {
        foreach (var levels in new[] { 1, 15, 40, 80 })
        {
            var map = MapFixture.Open(levels);
            var half = MapArt.Cloud.WorldSize.X / 2f;
            var previous = float.MinValue;
            foreach (var go in map.Camera.cloudsArray)
            {
                var p = go.Transform.Position;
                Assert.InRange(MathF.Abs(p.X) + half, 0f, MapScene.HalfViewWidth);
                // The band is the same for 1 level as for 80, so more levels must be packed closer
                // together; 0.001 allows for rounding at the top.
                Assert.InRange(p.Y, MapScene.FirstButtonY, MapScene.LastButtonY + 0.001f);
                Assert.True(p.Y > previous);
                previous = p.Y;
            }
            var soon = map.Engine.Find("ComingSoon")!;
            Assert.True(soon.Transform.Position.Y > previous);
            Assert.Equal("More levels soon!", soon.GetComponent<TextLabel>()!.Text);
        }
    }

    [Theory]
    // A broken or gapped campaign still gives a map, with an error line.
    [InlineData("<levels><level_1/><level_2/><level_4/></levels>", 2)]
    [InlineData("<levels></levels>", 1)]
    [InlineData("not xml", 1)]
    public void TheMapEndsAtTheFirstMissingLevel(string levels, int buttons)
    {
        // Levels are counted up from 1, so level 4 gets no button when level 3 is missing. With
        // nothing readable, one button is still made.
        var map = MapFixture.OpenWith(levels);
        Assert.Equal(buttons, map.Camera.cloudsArray.Length);
        Assert.NotEmpty(map.Errors);
    }

    /// <summary>
    /// A star is lit when its sprite is pure white; any other tint counts as unlit.
    /// </summary>
    private static int LitStars(LevelCloud cloud) =>
        new[] { cloud.star1!, cloud.star2!, cloud.star3! }.Count(s => s.GetComponent<SpriteRenderer>()!.Color == Color.White);
}
