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

    /// <summary>How often an idle loop looks for input: short enough that a tap feels immediate.</summary>
    private const double IdlePollInterval = 0.025;

    /// <summary>Polls within a drawn frame, so that a click shorter than a frame is still seen.</summary>
    private const double BusyPollInterval = 0.004;

    /// <summary>A playing music stream must be fed before its buffers run dry.</summary>
    private const double StreamFeedInterval = 0.05;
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
    private readonly SceneDrawer drawer = new();
    private readonly InputLatch latch = new();
    private (int X, int Y, int Width, int Height) viewport;
    private bool fedDown;
    private bool closeRequested;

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
        if ((width, height) != (options.Width, options.Height))
        {
            Raylib.SetWindowSize(width, height);
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowPosition(
                Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2),
                Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2));
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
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
            Raylib.CloseWindow();
        }
    }

    private (Engine Engine, RaylibAudioOutput? Audio, Task<FontSet> Fonts, int Width, int Height) Boot()
    {
        var data = prepareData();
        dataDir = data.WritableDir;
        var audio = RaylibAudioOutput.TryOpen();
        var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed ?? Environment.TickCount,
            DataDir = data.Dir,
            DataAccess = data.Access,
            Audio = (IAudioOutput?)audio ?? new RecordingAudioOutput(),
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
        if (audio is null)
        {
            engine.Log.Info("No audio device; the game runs silent.");
        }
        PrefManager.Bind(engine);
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
        if (w >= 90 && h >= 160 && PrefManager.loadWindowSize() != (w, h))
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
                Problem = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                    ? "there is no display to open a window on (DISPLAY is not set)"
                    : null;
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
        LatchInput();
        while (!closeRequested && !Raylib.WindowShouldClose())
        {
            var now = clock.Elapsed.TotalSeconds;
            var elapsed = now - frameStart;
            frameStart = now;

            engine.SetFocused(Raylib.IsWindowFocused() && !Raylib.IsWindowState(ConfigFlags.MinimizedWindow));
            var altEnter = latch.AltEnter;
            if (latch.F11 || altEnter)
            {
                ToggleFullscreen();
            }
            var fit = GameOptions.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (fit != viewport)
            {
                viewport = fit;
                engine.Screen.Resize(viewport.Width, viewport.Height);
                engine.RedrawRequested = true;
            }

            engine.Input.Feed(ReadInput(altEnter));
            // Fixed steps make screenshots the same on every machine; live play follows the clock.
            engine.Frame(scripted ? 1f / 60f : (float)elapsed);
            audio?.Tick();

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
                PollEvents();
            }
            if (last)
            {
                return result ?? 0;
            }
            LatchInput();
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
            WaitForNextFrame(clock, frameStart + pacer.Interval(engine, audio is { Streaming: true } ? StreamFeedInterval : FramePacer.MaxSleep), pacer.Idle);
        }
        engine.Log.Info($"Window closed after {pacer.Frames} frames, {pacer.Drawn} of them drawn.");
        if (options.Screenshot is not null && !screenshotDone)
        {
            engine.Log.Error("The window was closed before the screenshot was taken.");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Sleeps in short slices until the next frame is due, polling the window between them so that
    /// no press is lost; while idle, the first input ends the wait at once.
    /// </summary>
    private void WaitForNextFrame(Stopwatch clock, double due, bool idle)
    {
        while (true)
        {
            var left = due - clock.Elapsed.TotalSeconds;
            if (left <= 0.0005)
            {
                return;
            }
            // Whole milliseconds, at least one: a shorter sleep is a yield, and a loop of yields spins.
            Thread.Sleep((int)Math.Ceiling(Math.Min(left, idle ? IdlePollInterval : BusyPollInterval) * 1000.0));
            PollEvents();
            if (LatchInput() && idle)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Polls the window. Raylib answers a close request only until its next poll, and a frame
    /// polls several times while it waits, so the request is kept here.
    /// </summary>
    private void PollEvents()
    {
        closeRequested |= Raylib.WindowShouldClose();
        Raylib.PollInputEvents();
        closeRequested |= Raylib.WindowShouldClose();
    }

    /// <summary>
    /// Collects what the window reported since the last poll. Raylib keeps only the state at
    /// each poll, so a press and release between two polls would vanish; the latch keeps the
    /// press for the next frame. True when anything arrived.
    /// </summary>
    private bool LatchInput()
    {
        var any = false;
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // The queue, not the key states: a tap pressed and released between two polls leaves the
        // state as it was, but it is in the queue.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            any = true;
            var key = (KeyboardKey)code;
            foreach (var (from, to) in KeyMap)
            {
                if (from == key && !latch.Keys.Contains(to))
                {
                    latch.Keys.Add(to);
                }
            }
            latch.AltEnter |= alt && key == KeyboardKey.Enter;
            latch.F11 |= key == KeyboardKey.F11;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            latch.Pressed = true;
            latch.PressedAt = Raylib.GetMousePosition();
        }
        var wheel = Raylib.GetMouseWheelMove();
        latch.Wheel += wheel;
        var mouse = Raylib.GetMousePosition();
        any |= latch.Pressed || latch.AltEnter || latch.F11 || wheel != 0f || mouse != latch.Mouse
            || Raylib.IsMouseButtonReleased(MouseButton.Left) || Raylib.IsWindowResized();
        latch.Mouse = mouse;
        return any;
    }

    private RawInput ReadInput(bool altEnter)
    {
        pressed.Clear();
        down.Clear();
        foreach (var (from, to) in KeyMap)
        {
            // Alt+Enter is the full-screen toggle, not a key for the game.
            if (altEnter && to == Key.Enter)
            {
                continue;
            }
            if (latch.Keys.Contains(to) && !pressed.Contains(to))
            {
                pressed.Add(to);
            }
            if (Raylib.IsKeyDown(from) && !down.Contains(to))
            {
                down.Add(to);
            }
        }
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var mouse = Raylib.GetMousePosition();
        // A click that came and went between two frames is played as a press now, the release next frame.
        var quick = latch.Pressed && !held && !fedDown;
        if (quick)
        {
            mouse = latch.PressedAt;
        }
        fedDown = held || quick;
        var raw = new RawInput
        {
            PointerDown = fedDown,
            PointerPosition = new Vector2(mouse.X - viewport.X, viewport.Y + viewport.Height - mouse.Y),
            Wheel = latch.Wheel,
            KeysPressed = pressed,
            KeysDown = down,
        };
        // A pointer held keeps frames coming, so the release reaches the game on a frame of its own.
        latch.Clear();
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

/// <summary>Input seen by the polls between two frames.</summary>
internal sealed class InputLatch
{
    public List<Key> Keys { get; } = [];
    public bool AltEnter { get; set; }
    public bool F11 { get; set; }
    public bool Pressed { get; set; }
    public Vector2 PressedAt { get; set; }
    public float Wheel { get; set; }
    public Vector2 Mouse { get; set; }

    public void Clear()
    {
        Keys.Clear();
        AltEnter = false;
        F11 = false;
        Pressed = false;
        Wheel = 0f;
    }
}
