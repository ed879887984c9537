/*
 * Sets and reads world positions through a parent that is moved, turned and scaled at once, so the
 * parent's whole transform must be undone on the way in and applied again on the way out. The gem
 * gets its position as a child. The loose object gets it first and then goes through SetParent
 * both ways.
 */
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Tests.EngineTests;

public class TransformTests
{
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 90f)]
    [InlineData(0.5f, -30f)]
    public void WorldPositionRoundTripsUnderAMovedTurnedScaledParent(float scale, float turn)
    {
        var e = new HeadlessHost().Engine;
        var board = e.CreateObject("board");
        board.Transform.LocalPosition = new Vector3(3, -2, 1);
        board.Transform.LocalRotation = turn;
        board.Transform.LocalScale = new Vector3(scale);
        var gem = e.CreateObject("gem", board);
        var target = new Vector3(1.5f, 4f, -2f);

        gem.Transform.Position = target;
        AssertNear(target, gem.Transform.Position);
        // The board has no parent, so its world rotation must equal its local one.
        Assert.Equal(turn, board.Transform.Rotation);

        // Reparenting with keepWorld leaves it where it was.
        var loose = e.CreateObject("loose");
        loose.Transform.Position = target;
        loose.Transform.SetParent(board.Transform);
        AssertNear(target, loose.Transform.Position);
        loose.Transform.SetParent(null);
        AssertNear(target, loose.Transform.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
