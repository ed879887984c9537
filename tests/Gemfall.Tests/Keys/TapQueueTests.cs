/*
 * Feeds InputState frame by frame and checks how queued taps turn into touches. Each tap takes two
 * frames, one to begin and one to end, and a real press clears the queue.
 */
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Tests.Keys;

public class TapQueueTests
{
    private static readonly Vector2 At = new(100f, 200f);

    [Fact]
    public void AQueuedTapBeginsOnTheNextFrameAndEndsOnTheOneAfterOneAtATime()
    {
        var input = new InputState();
        input.QueueTap(At);
        input.QueueTap(At * 2f);

        var seen = new List<(TouchPhase, Vector2)?>();
        // Two taps fill four frames; the fifth shows that nothing is left over.
        for (var i = 0; i < 5; i++)
        {
            input.Feed(default);
            seen.Add(input.TouchCount == 1 ? (input.GetTouch(0).Phase, input.GetTouch(0).Position) : null);
        }

        Assert.Equal<(TouchPhase, Vector2)?>(
            [(TouchPhase.Began, At), (TouchPhase.Ended, At), (TouchPhase.Began, At * 2f), (TouchPhase.Ended, At * 2f), null], seen);
        Assert.False(input.PointerPressed);
    }

    [Fact]
    public void ARealPressTakesPrecedenceAndDropsWhatIsQueued()
    {
        var input = new InputState();
        input.QueueTap(At);

        input.Feed(new RawInput { PointerDown = true, PointerPosition = Vector2.One });
        Assert.Equal(new Touch(0, TouchPhase.Began, Vector2.One), input.GetTouch(0));
        input.Feed(new RawInput { PointerPosition = Vector2.One });
        // The real press ended on the frame before. A tap still queued would begin here.
        input.Feed(default);

        Assert.Equal(0, input.TouchCount);
    }
}
