using Gemfall.Game;

namespace Gemfall.Tests.Map;

[Collection("game-state")]
public class MapArtTests
{
    [Fact]
    public void AWindowGetsAPictureAsSharpAsItShowsAndTheStripsStillMeet()
    {
        try
        {
            MapArt.Reset();
            // 540 x 960 shows about 59 pixels to a unit: painted at 60, two fifths of the reference's pixels.
            Assert.True(MapArt.UseResolution(MapScene.ScreenPixelsPerUnit(540, 960)));
            Assert.Equal(60, MapArt.PixelsPerUnit);
            var bottom = MapArt.Top;
            for (var i = 0; i < MapArt.TileCount; i++)
            {
                var (center, size) = MapArt.Placement(i);
                Assert.Equal(bottom, center.Y + (size.Y / 2f), 3);
                bottom = center.Y - (size.Y / 2f);
            }
            Assert.Equal(MapArt.Bottom, bottom, 3);
            var strip = MapArt.Tile(MapArt.TileCount - 1);
            Assert.Equal(600, strip.Sprite.Image.Width);
            Assert.False(strip.Sprite.Image.ShrinksOnScreen);
            Assert.Equal(60f, strip.Sprite.PixelsPerUnit);
            // Once a strip is painted the resolution stays, so strips never mix sizes.
            Assert.False(MapArt.UseResolution(MapScene.ScreenPixelsPerUnit(1080, 1920)));
            Assert.Equal(60, MapArt.PixelsPerUnit);
        }
        finally
        {
            MapArt.Reset();
        }
    }

    [Fact]
    public void TheTilesCoverTheMapEdgeToEdgeAndRenderTheSameEveryTime()
    {
        var tiles = MapArt.Render();
        var again = MapArt.Render();

        var top = MapArt.Top;
        for (var i = 0; i < tiles.Length; i++)
        {
            var t = tiles[i];
            Assert.InRange(t.Sprite.Image.Height, 1, MapArt.TileRows);
            Assert.Equal(MapArt.PixelWidth, t.Sprite.Image.Width);
            Assert.Equal(MapArt.Width, t.Size.X);
            Assert.Equal(top - (t.Size.Y / 2f), t.Center.Y, 3);
            top -= t.Size.Y;
            // Rows are painted in parallel: the picture must not depend on which worker drew what.
            Assert.Equal(t.Sprite.Image.Rgba, again[i].Sprite.Image.Rgba);
            // Every row painted: an opaque picture with no hole.
            var rgba = t.Sprite.Image.Rgba;
            var hole = -1;
            for (var a = 3; a < rgba.Length && hole < 0; a += 4)
            {
                hole = rgba[a] == 255 ? -1 : a / 4;
            }
            Assert.True(hole < 0, $"tile {i}, pixel {hole} is not painted");
        }
        Assert.Equal(MapArt.Bottom, top, 3);
    }
}
