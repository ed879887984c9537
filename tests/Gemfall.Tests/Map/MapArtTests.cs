using Gemfall.Game;

namespace Gemfall.Tests.Map;

public class MapArtTests
{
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
