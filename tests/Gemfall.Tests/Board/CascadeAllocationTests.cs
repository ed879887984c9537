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
    /// <summary>Level 3 runs on the clock for a minute, for a score; level 7 collects gems of a cut, each sending a spark to the goal.</summary>
    [Theory]
    [InlineData(3, 600)]
    [InlineData(7, 300)]
    public void AWarmCascadeAllocatesNothingOnTheGameThread(int level, int leastFrames)
    {
        var player = new ScriptedPlayer(1);
        player.StartLevel(level);
        var frames = new CascadeFrames(player.Engine);
        for (var move = 0; move < 6; move++)
        {
            Assert.True(Play(player, frames), "no move was found");
        }
        frames.Counting = true;
        var scoreBefore = player.Rules.score;
        for (var move = 0; move < 20 && Temp.playing; move++)
        {
            Assert.True(Play(player, frames), "no move was found");
        }

        // Every frame: taps, swaps, breaks with their replacements, falls, removals, the feedback.
        Assert.True(frames.Counted > leastFrames, $"only {frames.Counted} frames were measured");
        var replaced = (player.Rules.score - scoreBefore) / BoardFeedback.PointsPerGem;
        Assert.True(replaced > 40, $"only {replaced} gems broke and were replaced");
        Assert.True(frames.Drawn > leastFrames / 2, $"only {frames.Drawn} of them were drawn");
        Assert.True(frames.Worst == 0, $"{frames.Allocating} frames allocated, the most {frames.Worst} bytes (frame {frames.WorstFrame})");
    }

    [Fact]
    public void ReplacementsMadeFromBrokenGemsDrawEveryFrameAsBuiltOnesWould()
    {
        var built = Record(keepTrees: false);
        var renewed = Record(keepTrees: true);

        Assert.Equal(built.Score, renewed.Score);
        Assert.True(built.Score >= 300, $"only {built.Score} points were played");
        Assert.Equal(built.Frames.Count, renewed.Frames.Count);
        for (var i = 0; i < built.Frames.Count; i++)
        {
            Assert.True(built.Frames[i].SameAs(renewed.Frames[i]), $"frame {i} differs");
        }

        static (int Score, List<DrawList> Frames) Record(bool keepTrees)
        {
            var player = new ScriptedPlayer(1);
            player.Engine.KeepsTrees = keepTrees;
            player.StartLevel(1);
            var frames = new CascadeFrames(player.Engine) { Keep = [] };
            for (var move = 0; move < 12 && Temp.playing; move++)
            {
                Assert.True(Play(player, frames), "no move was found");
            }
            return (player.Rules.score, frames.Keep);
        }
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

        /// <summary>When set, a copy of every frame's drawing.</summary>
        public List<DrawList>? Keep;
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
                if (Keep is not null)
                {
                    var copy = new DrawList(engine.TextMeasurer);
                    copy.CopyFrom(pacer.Frame);
                    Keep.Add(copy);
                }
                // The level's end builds its card: no part of a cascade.
                if (!Counting || !Temp.playing)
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
