using System.Diagnostics;
using System.Runtime.InteropServices;
using Gemfall.Game;
using Gemfall.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Gemfall.Desktop;

/// <summary>The window, its frame loop and the devices: everything of the game that touches Raylib.</summary>
/// <remarks>Start-up and shutdown here; the loop, the input, the window's size and the screenshot in DesktopHost.*.cs.</remarks>
internal sealed partial class DesktopHost
{
    private const float MaxFrameTime = 1f / 30f;

    private static readonly RlColor LetterboxColor = new(6, 8, 16, 255);

    private readonly GameOptions options;
    private readonly Func<DataFolder> prepareData;
    private string? dataDir;

    /// <summary>The data folder this process writes to, once the game has started; null while it runs from memory or only reads it.</summary>
    public string? DataDir => dataDir;
    private readonly SceneDrawer drawer = new();
    private (int X, int Y, int Width, int Height) viewport;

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
        // The game reads no typed text, so the input method's table of compose sequences, which
        // Xlib reads and parses as the window starts (a tenth of the window's start), is left
        // empty. Set before any other thread runs; a table of the player's own is kept.
        CEnvironment.Set("XCOMPOSEFILE", "/dev/null", overwrite: false);
        // The engine, the saved game and the first screen are made while the window system
        // starts: that takes a fifth of a second, and the window waits, hidden, only for the
        // size the player left it at.
        var screen = probe.ScreenSize;
        var booted = new TaskCompletionSource<Booted>();
        // Nothing else runs on this thread before the window: its start is the longest step of all.
        var firstScreen = Task.Factory.StartNew(() => Boot(screen, booted), TaskCreationOptions.LongRunning);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(options.Width, options.Height, GameInfo.Title);
        probe.Dispose();
        var (engine, output, fontsReady, width, height, planned) = booted.Task.GetAwaiter().GetResult();
        // Long done by now: the device is looked for while the window starts.
        var audio = output.Opening.GetAwaiter().GetResult() ? output : null;
        if (audio is null)
        {
            engine.Log.Info("No audio device; the game runs silent.");
        }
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
        DrawOpeningFrame();
        engine.Log.Info($"First frame drawn {started.ElapsedMilliseconds} ms after start: the opening sky.");
        // After the first frame: drawing the icon is a few milliseconds the window need not wait for.
        WindowIcon.Set();
        RaylibDrawBackend? backend = null;
        try
        {
            // The engine is the other thread's until the first screen is up; if that screen
            // failed to build, the window is still closed in order.
            firstScreen.GetAwaiter().GetResult();
            if (viewport != planned)
            {
                engine.Screen.Resize(viewport.Width, viewport.Height);
            }
            backend = new RaylibDrawBackend(fontsReady.GetAwaiter().GetResult());
            engine.TextMeasurer = backend;
            return Loop(engine, backend, audio, started);
        }
        finally
        {
            RememberWindowSize();
            backend?.Dispose();
            audio?.Dispose();
            WindowEvents.Unhook();
            Raylib.CloseWindow();
            interrupt?.Dispose();
            terminate?.Dispose();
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

    private readonly record struct Booted(Engine Engine, RaylibAudioOutput Audio, Task<FontSet> Fonts, int Width, int Height, (int X, int Y, int Width, int Height) Viewport);

    private PosixSignalRegistration? interrupt, terminate;

    /// <summary>
    /// Starts the engine and reads the saved game, hands the window its size through
    /// <paramref name="booted"/>, then puts the first screen together while the window opens.
    /// </summary>
    private void Boot((int Width, int Height)? screen, TaskCompletionSource<Booted> booted)
    {
        WindowEvents.StartLookup();
        // A terminal's Ctrl+C or a session's SIGTERM closes the window as its close button does,
        // so the window's size is kept; a second one ends the process at once.
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        Booted b;
        try
        {
            b = StartEngine(screen);
        }
        catch (Exception e)
        {
            booted.SetException(e);
            throw;
        }
        booted.SetResult(b);
        FirstScreen(b);
    }

    private Booted StartEngine((int Width, int Height)? screen)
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
        var (width, height) = options.SizeGiven ? (options.Width, options.Height) : PrefManager.loadWindowSize() ?? (options.Width, options.Height);

        // The first screen is put together for the window it will most likely open in: the
        // size asked for, fitted to the screen (the panels are known only once the window is
        // up; a window that comes out smaller draws the pictures a little larger than needed).
        var (w, h) = (width, height);
        if (screen is { } s)
        {
            var fit = GameOptions.FitWindow(width, height, (0, 0, s.Width, s.Height));
            (w, h) = options.Fullscreen ? s : (fit.Width, fit.Height);
        }
        var view = GameOptions.Letterbox(w, h);

        // The device's buffer depends on whether music will play, which the saved game says. It
        // is looked for beside the pictures, which take longest and start the moment their size
        // is known; the sound waits only for the answer.
        output.BeginOpen(PrefManager.loadMusic(), found => GameSounds.Unheard = !found);
        MapArt.UseResolution(MapScene.ScreenPixelsPerUnit(view.Width, view.Height));
        GameArt.UseScale(view.Height / UISystem.ReferenceHeight);
        prepared = GameBoot.Prepare(options.Level, RaylibDrawBackend.PrepareAhead, output.Opening);

        // Reading the fonts waits for the disk (and, where no well-known font is installed, for
        // the font configuration's own process). Neither needs the window, nor the first frame.
        var log = engine.Log;
        var folder = data.Dir ?? "";
        var fonts = Task.Factory.StartNew(() =>
        {
            var set = new FontSet(log, Lang.TableTexts().Append(folder));
            set.PrepareAhead();
            return set;
        }, TaskCreationOptions.LongRunning);
        return new Booted(engine, output, fonts, width, height, view);
    }

    private void FirstScreen(Booted b)
    {
        var (engine, view) = (b.Engine, b.Viewport);
        engine.Screen.Resize(view.Width, view.Height);
        // The scene takes its clips, made silent or not by the device search's answer, so it waits
        // for that answer; for its pictures it waits only as each is made on the other cores.
        b.Audio.Opening.Wait();
        GameBoot.Start(engine, options.Level);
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
}
