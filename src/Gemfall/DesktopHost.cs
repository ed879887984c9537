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
        var fonts = Task.Factory.StartNew(() =>
        {
            var set = new FontSet(log, Lang.TableTexts().Append(folder));
            set.PrepareAhead();
            return set;
        }, TaskCreationOptions.LongRunning);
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

    private void StartScenes(Engine engine) => GameBoot.Start(engine, options.Level);
}
