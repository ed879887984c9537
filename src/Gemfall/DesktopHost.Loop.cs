using System.Diagnostics;
using System.Runtime;
using Gemfall.Game;
using Gemfall.Platform;
using Raylib_cs;

namespace Gemfall.Desktop;

// The frame loop: input in, a frame of the game, a drawing when it changed, then the wait.
internal sealed partial class DesktopHost
{
    /// <summary>A gamepad sends no window events: while one is in, the wait polls it this often.</summary>
    private const double PadPollInterval = 0.025;

    private int Loop(Engine engine, RaylibDrawBackend backend, RaylibAudioOutput? audio, Stopwatch started)
    {
        var frames = 0;
        var screenshotDone = false;
        var pacer = new FramePacer(backend);
        var clock = Stopwatch.StartNew();
        var frameStart = 0.0;
        var scripted = options.Frames is not null;
        var compactedAt = -1;
        using var frameLog = new FrameLog(started);
        using var canvas = new FrameCanvas(backend);
        while (!WindowEvents.CloseRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            var elapsed = now - frameStart;
            frameStart = now;

            engine.SetFocused(Raylib.IsWindowFocused() && !Raylib.IsWindowState(ConfigFlags.MinimizedWindow));
            keysCame.Clear();
            WindowEvents.TakeKeys(keysCame);
            var altEnter = keysCame.Any(k => k.Alt && k.Key is KeyboardKey.Enter or KeyboardKey.KpEnter);
            if (altEnter || keysCame.Any(k => k.Key == KeyboardKey.F11))
            {
                ToggleFullscreen();
            }
            var fit = GameOptions.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (WindowEvents.TakeExposed() || fit != viewport)
            {
                viewport = fit;
                engine.Screen.Resize(viewport.Width, viewport.Height);
                engine.RedrawRequested = true;
            }

            engine.Input.Feed(ReadInput(altEnter));
            // Fixed steps make screenshots the same on every machine; live play follows the clock.
            engine.Frame(scripted ? 1f / 60f : (float)elapsed);
            audio?.Tick(now);

            var view = new Rect(viewport.X, viewport.Y, viewport.Width, viewport.Height);
            var draw = pacer.Record(engine, drawer, view) || scripted;
            int? result = null;
            var last = false;
            if (draw)
            {
                backend.Preload(pacer.Frame);
                Raylib.BeginDrawing();
                backend.BeginFrame();
                canvas.Draw(pacer.Frame, backend, LetterboxColor);
                frames++;
                last = options.Frames is { } n && frames >= n;
                if (last && options.Screenshot is { } file && !screenshotDone)
                {
                    screenshotDone = true;
                    result = SaveScreenshot(file, engine.Log);
                }
                // Swaps and polls the window's events.
                Raylib.EndDrawing();
                frameLog.Drawn();
                if (frames == 1)
                {
                    engine.Log.Info($"First game frame drawn {started.ElapsedMilliseconds} ms after start.");
                }
            }
            else
            {
                Raylib.PollInputEvents();
            }
            WindowEvents.AfterPoll();
            var padCame = pads.Poll(engine.Log);
            if (last)
            {
                return result ?? 0;
            }
            if (pacer.Idle && compactedAt != engine.Scenes.LoadCount && prepared.IsCompleted)
            {
                // Building a screen leaves tens of megabytes of pixel work behind; hand it back
                // to the system once the screen is up and there is nothing else to do.
                compactedAt = engine.Scenes.LoadCount;
                RaylibDrawBackend.DropAhead();
                backend.ReleaseFontFiles();
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                CHeap.Trim();
                var gc = GC.GetGCMemoryInfo();
                engine.Log.Info($"Settled: managed heap {gc.HeapSizeBytes >> 20} MiB, {gc.TotalCommittedBytes >> 20} MiB committed.");
            }
            // A press and release that came together reach the game on frames of their own.
            var idle = pacer.Idle && !WindowEvents.Pending;
            var interval = idle && !padCame ? pacer.Interval(engine, audio is { Streaming: true } ? RaylibAudioOutput.FeedInterval : FramePacer.MaxSleep) : FramePacer.FrameInterval;
            if (pads.Connected)
            {
                interval = Math.Min(interval, PadPollInterval);
            }
            WindowEvents.Wait(clock, frameStart + interval, idle);
        }
        engine.Log.Info($"Window closed after {pacer.Frames} frames, {pacer.Drawn} of them drawn.");
        if (options.Screenshot is not null && !screenshotDone)
        {
            engine.Log.Error("The window was closed before the screenshot was taken.");
            return 1;
        }
        return 0;
    }
}
