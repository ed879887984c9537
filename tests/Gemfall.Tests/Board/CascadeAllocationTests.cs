using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;
using Gemfall.Tests.Soak;

namespace Gemfall.Tests.Board;

/// <summary>
/// A cascade's frames as the desktop loop makes them, headless: the engine's frame, the scene
/// recorded into a draw list and compared with the last one drawn, and the changed regions
/// replayed into a backend that draws nothing.
/// </summary>
[Collection("game-state")]
public class CascadeAllocationTests
{
    [Fact]
    public void AWarmCascadeAllocatesNothingOnTheGameThread()
    {
        // Level 3 runs on the clock for a minute: long enough to warm up and then play on.
        var player = new ScriptedPlayer(1);
        player.StartLevel(3);
        var frames = new CascadeFrames(player.Engine);
        for (var move = 0; move < 6; move++)
        {
            Assert.True(Play(player, frames), "no move was found");
        }
        frames.Counting = true;
        for (var move = 0; move < 20 && Temp.playing; move++)
        {
            Assert.True(Play(player, frames), "no move was found");
        }

        Assert.True(frames.Counted > 600, $"only {frames.Counted} frames were measured");
        Assert.True(frames.Drawn > 300, $"only {frames.Drawn} of them were drawn");
        Assert.True(frames.Worst == 0, $"{frames.Allocating} frames allocated, the most {frames.Worst} bytes (frame {frames.WorstFrame})");
    }

    /// <summary>One move: taps a pair that makes a line, then runs the frames until the board and its feedback rest.</summary>
    private static bool Play(ScriptedPlayer player, CascadeFrames frames)
    {
        var grid = MoveFinder.Read(player.Gems(), player.Board.columns, player.Board.rows);
        if (MoveFinder.FindMove(grid, player.Board.columns, player.Board.rows) is not { } pair)
        {
            return false;
        }
        // The silent output keeps every sound started, for tests to read; its list is no part of a frame.
        player.Host.Audio?.Played.Clear();
        var cam = player.Engine.MainCamera!;
        player.Host.Tap(cam.WorldToScreen(new Vector3(pair.A, 0f)));
        frames.Run(player.Host, 2);
        player.Host.Tap(cam.WorldToScreen(new Vector3(pair.B, 0f)));
        frames.Run(player.Host, 4);
        for (var i = 0; i < 600 && !(player.Settled() && frames.Resting); i++)
        {
            frames.Run(player.Host, 1);
        }
        return true;
    }

    private sealed class CascadeFrames(Engine engine)
    {
        private readonly FramePacer pacer = new(engine.TextMeasurer);
        private readonly SceneDrawer drawer = new();
        private readonly DrawList last = new(engine.TextMeasurer);
        private readonly List<Rect> regions = new(64);
        private readonly NullDrawBackend none = new();
        private readonly Rect screen = new(0, 0, engine.Screen.Width, engine.Screen.Height);

        public bool Counting;
        public int Counted;
        public int Drawn;
        public int Allocating;
        public long Worst;
        public long WorstFrame;

        public bool Resting => pacer.Idle;

        public void Run(HeadlessHost host, int n)
        {
            for (var i = 0; i < n; i++)
            {
                var objects = engine.Objects;
                var before = (objects.Count, objects[^1].Sequence);
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                var drawn = pacer.Record(engine, drawer, screen);
                if (drawn)
                {
                    pacer.Frame.ChangesSince(last, screen, regions);
                    foreach (var r in regions)
                    {
                        pacer.Frame.ReplayWithin(none, r);
                    }
                    last.CopyFrom(pacer.Frame);
                }
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                // A gem that breaks is replaced by a new one, built from its template, and
                // removed a third of a second later: those two frames make and drop objects.
                var gemsChanged = before != (objects.Count, objects[^1].Sequence);
                if (!Counting || gemsChanged)
                {
                    continue;
                }
                Counted++;
                Drawn += drawn ? 1 : 0;
                if (bytes > 0)
                {
                    Allocating++;
                }
                if (bytes > Worst)
                {
                    (Worst, WorstFrame) = (bytes, engine.Time.FrameCount);
                }
            }
        }
    }
}
