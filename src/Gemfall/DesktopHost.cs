using System.Diagnostics;
using System.Runtime;
using System.Numerics;
using System.Runtime.InteropServices;
using Gemfall.Game;
using Gemfall.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Gemfall.Desktop;

/// <summary>The window, its frame loop and the devices: everything of the game that touches Raylib.</summary>
internal sealed unsafe class DesktopHost
{
    private const float MaxFrameTime = 1f / 30f;

    /// <summary>A gamepad sends no window events: while one is in, the wait polls it this often.</summary>
    private const double PadPollInterval = 0.025;
    private static readonly RlColor LetterboxColor = new(6, 8, 16, 255);

    private static readonly (KeyboardKey From, Key To)[] KeyMap =
    [
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.Backspace, Key.Backspace),
    ];

    private readonly GameOptions options;
    private readonly Func<DataFolder> prepareData;
    private string? dataDir;

    /// <summary>The data folder this process writes to, once the game has started; null while it runs from memory or only reads it.</summary>
    public string? DataDir => dataDir;
    private readonly List<Key> pressed = [];
    private readonly List<Key> down = [];
    private readonly List<(KeyboardKey Key, bool Alt)> keysCame = [];
    private readonly PadReader pads = new();
    private readonly List<PadButton> padPressed = [];
    private readonly SceneDrawer drawer = new();
    private (int X, int Y, int Width, int Height) viewport;
    private bool fedDown;

    /// <summary>The work made ahead on other threads; memory is handed back only once it is done.</summary>
    private Task prepared = Task.CompletedTask;

    public DesktopHost(GameOptions options, Func<DataFolder> prepareData)
    {
        this.options = options;
        this.prepareData = prepareData;
    }

    public int Run()
    {
        var started = Stopwatch.StartNew();
        using var probe = new DisplayProbe();
        if (probe.Problem is { } why)
        {
            Console.Error.WriteLine($"gemfall: {why}");
            return 1;
        }
        // The engine and the saved game start while the window system does: it takes a tenth of
        // a second, and the window waits, hidden, only for the size the player left it at.
        var boot = Task.Factory.StartNew(Boot, TaskCreationOptions.LongRunning);
        WindowEvents.StartLookup();
        // A terminal's Ctrl+C or a session's SIGTERM closes the window as its close button does,
        // so the window's size is kept; a second one ends the process at once.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(options.Width, options.Height, GameInfo.Title);
        probe.Dispose();
        var (engine, audio, fontsReady, width, height) = boot.GetAwaiter().GetResult();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("gemfall: could not open a window (is there a display?)");
            audio?.Dispose();
            return 1;
        }
        WindowEvents.Hook();
        if (!WindowEvents.Hooked)
        {
            engine.Log.Info("The window system's own event wait is not reachable here; the loop polls the window instead.");
        }
        engine.WakeHost = WindowEvents.Wake;
        var place = GameOptions.FitWindow(width, height, WindowEvents.WorkArea());
        if ((place.Width, place.Height) != (options.Width, options.Height))
        {
            Raylib.SetWindowSize(place.Width, place.Height);
        }
        Raylib.SetWindowPosition(place.X, place.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Raylib would otherwise stop in its own wait while the window is minimised, deaf to a
        // signal; the loop's own wait costs nothing there.
        Raylib.SetWindowState(ConfigFlags.AlwaysRunWindow);
        Raylib.SetWindowMinSize(180, 320);
        // Escape belongs to the game (back, pause); only the window's close button ends it.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself, so that it can sleep while nothing changes.
        Raylib.SetTargetFPS(0);

        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }
        viewport = GameOptions.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        engine.Screen.Resize(viewport.Width, viewport.Height);
        DrawOpeningFrame();
        engine.Log.Info($"First frame drawn {started.ElapsedMilliseconds} ms after start: the opening sky.");
        // After the first frame: drawing the icon is a few milliseconds the window need not wait for.
        WindowIcon.Set();
        // The first screen's pictures and the sound are made on the other cores while the fonts
        // load and the scene is put together; started sooner, they slow the window system down.
        GameSounds.Unheard = audio is null;
        // The map's picture, the icons and the board are drawn for the window the game opens in;
        // a window made much larger later shows them a little soft until the next start.
        MapArt.UseResolution(MapScene.ScreenPixelsPerUnit(viewport.Width, viewport.Height));
        GameArt.UseScale(viewport.Height / UISystem.ReferenceHeight);
        prepared = GameBoot.Prepare(options.Level, RaylibDrawBackend.PrepareAhead);
        var fonts = fontsReady.GetAwaiter().GetResult();
        var backend = new RaylibDrawBackend(fonts);
        engine.TextMeasurer = backend;

        try
        {
            StartScenes(engine);
            return Loop(engine, backend, audio, started);
        }
        finally
        {
            RememberWindowSize();
            backend.Dispose();
            audio?.Dispose();
            WindowEvents.Unhook();
            Raylib.CloseWindow();
        }
    }

    private static void OnStopSignal(PosixSignalContext context)
    {
        if (WindowEvents.CloseRequested)
        {
            return;
        }
        context.Cancel = true;
        WindowEvents.RequestClose();
    }

    private (Engine Engine, RaylibAudioOutput? Audio, Task<FontSet> Fonts, int Width, int Height) Boot()
    {
        var data = prepareData();
        dataDir = data.WritableDir;
        var output = new RaylibAudioOutput();
        var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed ?? Environment.TickCount,
            DataDir = data.Dir,
            DataAccess = data.Access,
            Audio = output,
            LogToConsole = true,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            MaxFrameDelta = MaxFrameTime,
            SystemLanguages = SystemLocale.Preferred(),
        });
        if (data.Problem is not null)
        {
            engine.Log.Error(data.Problem);
        }
        PrefManager.Bind(engine);
        // The device's buffer depends on whether music will play, which the saved game says.
        var audio = output.TryOpen(PrefManager.loadMusic()) ? output : null;
        if (audio is null)
        {
            engine.Log.Info("No audio device; the game runs silent.");
        }
        // Reading the fonts waits for the disk (and, where no well-known font is installed, for
        // the font configuration's own process). Neither needs the window, nor the first frame.
        var log = engine.Log;
        var folder = data.Dir ?? "";
        var fonts = Task.Factory.StartNew(() => new FontSet(log, Lang.TableTexts().Append(folder)), TaskCreationOptions.LongRunning);
        var (width, height) = options.SizeGiven ? (options.Width, options.Height) : PrefManager.loadWindowSize() ?? (options.Width, options.Height);
        return (engine, audio, fonts, width, height);
    }

    /// <summary>
    /// The night sky the map and the loading screen stand on, drawn the moment the window opens,
    /// so the window never shows garbage or black while the first screen is put together.
    /// </summary>
    private void DrawOpeningFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(LetterboxColor);
        Raylib.DrawRectangleGradientV(viewport.X, viewport.Y, viewport.Width, viewport.Height, new RlColor(8, 8, 34, 255), new RlColor(33, 31, 87, 255));
        Raylib.EndDrawing();
    }

    /// <summary>Stores the windowed size for the next run; a full-screen window keeps the last one.</summary>
    private void RememberWindowSize()
    {
        if (options.SizeGiven || options.Frames is not null || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)
            || Raylib.IsWindowState(ConfigFlags.MinimizedWindow))
        {
            return;
        }
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (GameOptions.SaneSize(w, h) && PrefManager.loadWindowSize() != (w, h))
        {
            PrefManager.saveWindowSize(w, h);
        }
    }

    /// <summary>
    /// Opens a connection to the display before Raylib does: Raylib carries on after a failed
    /// window system start and then crashes, so the display is tried here first. The connection
    /// is closed only once the window is up: an X server whose last client leaves resets itself
    /// (Xvfb and a bare X session do), and the window would wait for that, some 30 ms.
    /// </summary>
    private sealed class DisplayProbe : IDisposable
    {
        private nint library;
        private nint display;
        private readonly delegate* unmanaged[Cdecl]<nint, int> close;

        /// <summary>Why no window can be opened, or null.</summary>
        public string? Problem { get; private set; }

        public DisplayProbe()
        {
            if (!OperatingSystem.IsLinux())
            {
                return;
            }
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(name))
            {
                // The window system library inside Raylib speaks X11 only: a Wayland session
                // serves it through XWayland, which sets DISPLAY.
                Problem = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                    ? "there is no display to open a window on (DISPLAY is not set)"
                    : "the window needs an X display, and this Wayland session has none (DISPLAY is not set; enable XWayland)";
                return;
            }
            if (!NativeLibrary.TryLoad("libX11.so.6", out library))
            {
                return;
            }
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var closeDisplay))
            {
                Dispose();
                return;
            }
            close = (delegate* unmanaged[Cdecl]<nint, int>)closeDisplay;
            display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
            if (display == 0)
            {
                Problem = $"cannot open the display {name}";
                Dispose();
            }
        }

        public void Dispose()
        {
            if (display != 0)
            {
                close(display);
                display = 0;
            }
            if (library != 0)
            {
                NativeLibrary.Free(library);
                library = 0;
            }
        }
    }

    private void StartScenes(Engine engine) => GameBoot.Start(engine, options.Level);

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
                if (frames == 1)
                {
                    engine.Log.Info($"First game frame drawn {started.ElapsedMilliseconds} ms after start.");
                }
                last = options.Frames is { } n && frames >= n;
                if (last && options.Screenshot is { } file && !screenshotDone)
                {
                    screenshotDone = true;
                    result = SaveScreenshot(file, engine.Log);
                }
                // Swaps and polls the window's events.
                Raylib.EndDrawing();
                frameLog.Drawn();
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

    private RawInput ReadInput(bool altEnter)
    {
        pressed.Clear();
        down.Clear();
        foreach (var (key, _) in keysCame)
        {
            foreach (var (from, to) in KeyMap)
            {
                // Alt+Enter is the full-screen toggle, not a key for the game.
                if (from == key && !(altEnter && to == Key.Enter) && !pressed.Contains(to))
                {
                    pressed.Add(to);
                }
            }
        }
        foreach (var (from, to) in KeyMap)
        {
            if (Raylib.IsKeyDown(from) && !down.Contains(to))
            {
                down.Add(to);
            }
        }
        var mouse = Raylib.GetMousePosition();
        // One press or release a frame, where it happened: a click within one frame is a press
        // now and the release on the next (a pointer held keeps frames coming).
        if (WindowEvents.TakePointer(fedDown) is { } change)
        {
            fedDown = change.Down;
            mouse = change.Position;
        }
        var raw = new RawInput
        {
            PointerDown = fedDown,
            PointerPosition = new Vector2(mouse.X - viewport.X, viewport.Y + viewport.Height - mouse.Y),
            Wheel = WindowEvents.TakeWheel(),
            KeysPressed = pressed,
            KeysDown = down,
        };
        pads.Fill(ref raw, padPressed);
        return raw;
    }

    private static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Reads the frame just drawn and writes it as PNG; 1 when it is blank or cannot be written.</summary>
    private static int SaveScreenshot(string file, Log log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width == 0 || image.Height == 0)
            {
                log.Error("The screenshot could not be read from the window.");
                return 1;
            }
            if (IsBlank((uint*)image.Data, image.Width * image.Height))
            {
                log.Error("The screenshot came out blank (one colour); nothing was drawn.");
                return 1;
            }
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full))
            {
                log.Error($"The screenshot could not be written to {full}.");
                return 1;
            }
            log.Info($"Screenshot saved to {full} ({image.Width}x{image.Height}).");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The screenshot could not be written to {file}: {e.Message}");
            return 1;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool IsBlank(uint* pixels, int count)
    {
        for (var i = 1; i < count; i++)
        {
            if (pixels[i] != pixels[0])
            {
                return false;
            }
        }
        return true;
    }
}
