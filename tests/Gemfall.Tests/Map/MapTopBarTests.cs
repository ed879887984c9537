using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Map;

[Collection("game-state")]
public class MapTopBarTests
{
    public static TheoryData<int> Chosen => [.. Enumerable.Range(1, 40)];

    /// <summary>
    /// At the first view, centred on any level last chosen, no button is cut by the top bar's
    /// lower edge: each is wholly below it, where it can be pressed, or wholly behind the opaque
    /// bar; the chosen one is in view, near where the centring put it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chosen))]
    public void NoButtonIsCutByTheTopBarAtTheFirstView(int level)
    {
        var map = MapFixture.Open(40, () => Temp.currentLevel = level);
        var cam = map.Engine.MainCamera!;
        var half = cam.OrthographicSize;
        var bar = map.Camera.BarWorldHeight();
        Assert.InRange(bar, 0.5f, 3f);
        var edge = map.Height + half - bar;

        var problems = new List<string>();
        for (var i = 0; i < map.Camera.cloudsArray.Length; i++)
        {
            var (min, max) = map.Camera.cloudsArray[i].GetComponent<Collider2D>()!.Bounds;
            if (min.Y < edge - 0.001f && max.Y > edge + 0.001f)
            {
                problems.Add($"level {i + 1} ({min.Y:0.00} to {max.Y:0.00}) is cut by the bar's edge at {edge:0.00}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        var chosen = map.Camera.cloudsArray[level - 1];
        var (cmin, cmax) = chosen.GetComponent<Collider2D>()!.Bounds;
        Assert.True(cmax.Y <= edge + 0.001f && cmin.Y >= map.Height - half, $"level {level} is not wholly in view");
        var centred = Math.Clamp(chosen.Transform.Position.Y, 0f, map.Camera.maxPos);
        Assert.InRange(map.Height - centred, -(cmax.Y - cmin.Y), cmax.Y - cmin.Y);

        var shade = map.Engine.Find("TopBar")!.Transform.Find("Shade")!.GameObject.GetComponent<UIImage>()!;
        Assert.Equal(1f, shade.Color.A);
    }
}
