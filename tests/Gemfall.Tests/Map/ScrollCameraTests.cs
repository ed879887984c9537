using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Map;

[Collection("game-state")]
public class ScrollCameraTests
{
    /// <summary>
    /// Far enough from both ends, 0 and 90, that neither a fling of about 17 units nor a two-second
    /// drag of 10 is cut short.
    /// </summary>
    private const float Mid = 40f;

    /// <summary>
    /// The cases 0.20 and 0.21 pin the limit: a fifth of the screen height is still a drag, a
    /// little more is a fling.
    /// </summary>
    [Theory]
    // Share of the screen height the finger travels (negative: upward), and the fling it leaves.
    [InlineData(0.25f, 10f)]
    [InlineData(-0.25f, -10f)]
    [InlineData(0.15f, 0f)]
    [InlineData(-0.15f, 0f)]
    [InlineData(0.20f, 0f)]
    [InlineData(0.21f, 10f)]
    public void ALongSwipeFlingsAndAShortOneOnlyDrags(float share, float fling)
    {
        var map = MapFixture.Open();
        map.PlaceCamera(Mid);
        const float start = 700f;

        map.Swipe(start, start - (share * MapFixture.ScreenHeight));
        var afterRelease = map.Height;
        // The finger moved down (positive share): the camera went up the map while dragging.
        Assert.Equal(MathF.Sign(share), MathF.Sign(afterRelease - Mid));
        // A normal release clears the drag state, unlike a cancelled touch, which leaves both
        // values standing.
        Assert.Equal(0f, map.Camera.originPos);
        Assert.Equal(0f, map.Camera.deltaScroll);

        map.Host.Step(60);
        if (fling == 0f)
        {
            Assert.Equal(0f, map.Camera.forceVector);
            Assert.Equal(afterRelease, map.Height);
        }
        else
        {
            Assert.Equal(MathF.Sign(fling), MathF.Sign(map.Camera.forceVector));
            // A second into the fling: a little under 10 units a second, slowing by 0.05 a frame.
            Assert.InRange((map.Height - afterRelease) * MathF.Sign(fling), 8f, 10f);
        }
    }

    [Fact]
    public void AFlingComesToRestAfterAboutSixteenUnits()
    {
        var map = MapFixture.Open();
        map.PlaceCamera(Mid);
        map.Swipe(700f, 400f);
        var released = map.Height;
        // Starting at 10 and losing 0.05 a frame, the fling lasts 200 frames, so 260 are enough;
        // it covers about 5 * 200 / 60 = 16.7 units.
        map.Host.Step(260);
        Assert.Equal(0f, map.Camera.forceVector);
        var atRest = map.Height;
        Assert.InRange(atRest - released, 15.5f, 17.5f);
        map.Host.Step(120);
        Assert.Equal(atRest, map.Height);
    }

    [Theory]
    // Finger held this many pixels below (positive) or above its start: units per second.
    [InlineData(3f, 3f)]
    [InlineData(5f, 5f)]
    [InlineData(120f, 5f)]
    [InlineData(-2f, -2f)]
    [InlineData(-300f, -5f)]
    public void ADragMovesAtTheFingersDistanceCappedAtFiveUnitsASecond(float pixels, float speed)
    {
        var map = MapFixture.Open();
        map.PlaceCamera(Mid);
        map.Swipe(500f, 500f - pixels, release: false);
        // Read after the swipe, so the swipe's own movement is left out; 60 frames are one second,
        // which makes the distance equal the speed.
        var before = map.Height;
        map.Host.Step(60);
        Assert.Equal(speed, map.Height - before, 2);
    }

    [Fact]
    public void ACancelledTouchKeepsTheCameraMovingUntilANewTouch()
    {
        var map = MapFixture.Open();
        map.PlaceCamera(Mid);
        map.Swipe(500f, 480f, release: false);
        map.Host.CancelPointer(new Vector2(270f, 480f));
        map.Host.Step();
        // Still 500 - 480 = 20, well over the cap, so the 120 frames below move the camera at 5
        // units a second.
        Assert.Equal(20f, map.Camera.deltaScroll);
        Assert.Equal(500f, map.Camera.originPos);

        var before = map.Height;
        map.Host.Step(120);
        Assert.Equal(10f, map.Height - before, 1);

        // A new touch takes over; once it ends the camera rests.
        map.Host.Tap(new Vector2(270f, 300f));
        map.Host.Step(2);
        var stopped = map.Height;
        map.Host.Step(30);
        Assert.Equal(stopped, map.Height);
    }

    [Fact]
    public void ACancelledTouchDoesNotClickTheButtonUnderIt()
    {
        var map = MapFixture.Open();
        var centre = MapFixture.CentreOf(map.Engine, "ShopButton");
        map.Host.Pointer(true, centre);
        map.Host.CancelPointer(centre);
        map.Host.Step(2);
        Assert.DoesNotContain(map.Engine.Log.Lines, l => l.Text == "The shop is not open yet.");
    }

    /// <summary>
    /// Heights 95 and -1 start outside the map: the camera is neither driven further out nor pulled
    /// back in.
    /// </summary>
    [Theory]
    // Start height, finger travel (positive: down, moving the camera up), held or flung.
    [InlineData(90f, 100f, false)]
    [InlineData(90f, 400f, true)]
    [InlineData(95f, 100f, false)]
    [InlineData(0f, -100f, false)]
    [InlineData(0f, -400f, true)]
    [InlineData(-1f, -400f, true)]
    public void TheCameraDoesNotMovePastTheEndsOfTheMap(float height, float travel, bool fling)
    {
        var map = MapFixture.Open();
        map.PlaceCamera(height);
        map.Swipe(600f, 600f - travel, release: fling);
        map.Host.Step(60);
        Assert.Equal(height, map.Height);
        if (fling)
        {
            // Held at the end: the fling keeps its speed and waits there.
            Assert.Equal(MathF.Sign(travel) * 10f, map.Camera.forceVector);
        }
    }

    [Theory]
    [InlineData(89.99f, 1f)]
    [InlineData(0.01f, -1f)]
    public void AMoveThatCrossesAnEndStopsJustPastIt(float height, float direction)
    {
        var map = MapFixture.Open();
        map.PlaceCamera(height);
        map.Swipe(600f, 600f - (direction * 400f));
        map.Host.Step(60);
        var end = direction > 0 ? 90f : 0f;
        // Multiplying by direction lets one check serve both ends. The 0.2 bound leaves room for
        // one frame of fling, 10 / 60 or about 0.17 units.
        Assert.True((map.Height - end) * direction >= 0f, $"stopped at {map.Height}");
        Assert.True(MathF.Abs(map.Height - end) < 0.2f, $"stopped at {map.Height}");
    }

    [Theory]
    // Levels on the map, level last chosen, and the height the camera opens at.
    [InlineData(40, 1, 0f)]
    [InlineData(40, 11, -4f + (10 * 2.4f))]
    [InlineData(45, 45, 90f)]
    [InlineData(40, 400, -4f + (39 * 2.4f))]
    public void TheCameraOpensOnTheLevelLastChosenWithinTheMap(int levels, int current, float height)
    {
        var map = MapFixture.Open(levels, () => Temp.currentLevel = current);
        // Less than a button's height off, where that keeps every button clear of the top bar's edge.
        Assert.InRange(map.Height, height - 1f, height + 1f);
        Assert.Equal(-10f, map.Camera.Transform.Position.Z);
        Assert.Equal(MapFixture.ScreenHeight, map.Camera.scrHeight);
    }

    [Fact]
    public void TheWheelScrollsWithinTheMap()
    {
        var map = MapFixture.Open();
        map.PlaceCamera(Mid);
        map.Host.Wheel(1f, new Vector2(270f, 500f));
        map.Host.Step(30);
        Assert.Equal(Mid + map.Camera.wheelStep, map.Height, 2);

        map.PlaceCamera(89f);
        map.Host.Wheel(3f, new Vector2(270f, 500f));
        map.Host.Step(30);
        // Unlike a drag, the wheel lands on the end itself, with no overshoot.
        Assert.Equal(90f, map.Height, 3);

        map.Host.Wheel(-50f, new Vector2(270f, 500f));
        map.Host.Step(60);
        Assert.Equal(0f, map.Height, 3);
    }
}
