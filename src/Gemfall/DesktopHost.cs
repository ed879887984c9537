using System.Diagnostics;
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
    private readonly string? dataDir;
    private readonly string? dataProblem;
    private readonly List<Key> pressed = [];
    private readonly List<Key> down = [];
    private readonly SceneDrawer drawer = new();
    private (int X, int Y, int Width, int Height) viewport;

    public DesktopHost(GameOptions options, string? dataDir, string? dataProblem)
    {
        this.options = options;
        this.dataDir = dataDir;
        this.dataProblem = dataProblem;
    }

    public int Run()
    {
        var started = Stopwatch.StartNew();
        if (NoDisplay() is { } why)
        {
            Console.Error.WriteLine($"gemfall: {why}");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, GameInfo.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("gemfall: could not open a window (is there a display?)");
            return 1;
        }
        WindowIcon.Set();
        Raylib.SetWindowMinSize(180, 320);
        // Escape belongs to the game (back, pause); only the window's close button ends it.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);

        var audio = RaylibAudioOutput.TryOpen();
        viewport = GameOptions.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed ?? Environment.TickCount,
            DataDir = dataDir,
            Audio = (IAudioOutput?)audio ?? new RecordingAudioOutput(),
            LogToConsole = true,
            ScreenWidth = viewport.Width,
            ScreenHeight = viewport.Height,
        });
        if (dataProblem is not null)
        {
            engine.Log.Error(dataProblem);
        }
        if (audio is null)
        {
            engine.Log.Info("No audio device; the game runs silent.");
        }
        var fonts = new FontSet(engine.Log);
        var backend = new RaylibDrawBackend(fonts);
        engine.TextMeasurer = backend;
        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }

        try
        {
            StartScenes(engine);
            return Loop(engine, backend, audio, started);
        }
        finally
        {
            backend.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Why no window can be opened, or null. Raylib carries on after a failed window system
    /// start and then crashes, so the display is tried here first.
    /// </summary>
    private static string? NoDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display to open a window on (DISPLAY is not set)"
                : null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return null;
            }
            var handle = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
            if (handle == 0)
            {
                return $"cannot open the display {display}";
            }
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(handle);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private void StartScenes(Engine engine) => GameBoot.Start(engine, options.Level);

    private int Loop(Engine engine, RaylibDrawBackend backend, RaylibAudioOutput? audio, Stopwatch started)
    {
        var frames = 0;
        var screenshotDone = false;
        while (!Raylib.WindowShouldClose())
        {
            var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            var altEnter = alt && Raylib.IsKeyPressed(KeyboardKey.Enter);
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || altEnter)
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

            var raw = ReadInput(altEnter);
            engine.Input.Feed(raw);
            // Fixed steps make screenshots the same on every machine; live play follows the clock.
            var dt = options.Frames is null ? Math.Min(Raylib.GetFrameTime(), MaxFrameTime) : 1f / 60f;
            engine.Frame(dt);
            audio?.Tick();

            Raylib.BeginDrawing();
            backend.BeginFrame();
            Raylib.ClearBackground(LetterboxColor);
            drawer.Draw(engine, backend, new Rect(viewport.X, viewport.Y, viewport.Width, viewport.Height));
            frames++;
            if (frames == 1)
            {
                engine.Log.Info($"First frame drawn {started.ElapsedMilliseconds} ms after start.");
            }
            var last = options.Frames is { } n && frames >= n;
            int? result = null;
            if (last && options.Screenshot is { } file && !screenshotDone)
            {
                screenshotDone = true;
                result = SaveScreenshot(file, engine.Log);
            }
            Raylib.EndDrawing();
            if (last)
            {
                return result ?? 0;
            }
        }
        engine.Log.Info("Window closed.");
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
        foreach (var (from, to) in KeyMap)
        {
            // Alt+Enter is the full-screen toggle, not a key for the game.
            if (altEnter && to == Key.Enter)
            {
                continue;
            }
            if (Raylib.IsKeyPressed(from) && !pressed.Contains(to))
            {
                pressed.Add(to);
            }
            if (Raylib.IsKeyDown(from) && !down.Contains(to))
            {
                down.Add(to);
            }
        }
        var mouse = Raylib.GetMousePosition();
        return new RawInput
        {
            PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            PointerPosition = new Vector2(mouse.X - viewport.X, viewport.Y + viewport.Height - mouse.Y),
            Wheel = Raylib.GetMouseWheelMove(),
            KeysPressed = pressed,
            KeysDown = down,
        };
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
