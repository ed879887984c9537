using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Map;

[Collection("game-state")]
public class MapStripsTests
{
    private static SpriteRenderer[] Strips(MapFixture map) => map.Engine.FindObjectOfType<MapStrips>()!.strips;

    /// <summary>Strips whose picture is set, with the world rows each covers.</summary>
    private static List<(int Index, float Bottom, float Top)> Shown(MapFixture map) =>
        [.. Strips(map).Select((r, i) => (r, i)).Where(x => x.r.Sprite is not null).Select(x =>
        {
            var (c, s) = MapArt.Placement(x.i);
            return (x.i, c.Y - (s.Y / 2f), c.Y + (s.Y / 2f));
        })];

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    public void TheViewIsAlwaysCoveredAndFarStripsAreLetGo(float height)
    {
        var map = MapFixture.Open();
        var before = Shown(map).Select(s => Strips(map)[s.Index].Sprite!.Image).ToList();
        map.PlaceCamera(height);
        map.Host.Step();

        var cam = map.Engine.FindObjectOfType<Camera>()!;
        var half = cam.OrthographicSize;
        var shown = Shown(map);
        // Every row of the view is painted: no gap of night between strips.
        for (var y = height - half; y <= height + half; y += 0.1f)
        {
            Assert.Contains(shown, s => s.Bottom <= y && y <= s.Top);
        }
        // Only a view and a little more is held, never the whole landscape.
        Assert.InRange(shown.Count, 2, 6);
        Assert.True(shown.Count < MapArt.TileCount);
        // Strips now far from the camera were let go, so a front end frees their textures.
        foreach (var image in before)
        {
            var still = shown.Any(s => ReferenceEquals(Strips(map)[s.Index].Sprite!.Image, image));
            Assert.Equal(!still, image.IsReleased);
        }
    }

    [Fact]
    public void AStripLetGoIsPaintedAgainTheSameWhenTheCameraComesBack()
    {
        var map = MapFixture.Open();
        map.PlaceCamera(0f);
        map.Host.Step();
        var first = Shown(map)[0].Index;
        var pixels = (byte[])Strips(map)[first].Sprite!.Image.Rgba.Clone();

        map.PlaceCamera(90f);
        map.Host.Step();
        Assert.Null(Strips(map)[first].Sprite);
        map.PlaceCamera(0f);
        map.Host.Step();

        var again = Strips(map)[first].Sprite!.Image;
        Assert.False(again.IsReleased);
        Assert.Equal(pixels, again.Rgba);
    }
}
