using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gemfall.Desktop;

/// <summary>
/// What the window system reported, kept in the order it came until the loop takes it, and the
/// loop's wait for it. Raylib keeps only the state at each poll and clears the close request on
/// the next one, so a press and release within one poll, or a close request followed by another
/// poll, would be gone. Here GLFW's own callbacks (GLFW is inside Raylib's native library) record
/// each event as it is read, and the loop sleeps in GLFW's own wait, which any window event, a
/// <see cref="Wake"/> from another thread or its time limit ends. Where those GLFW functions cannot
/// be found (a library built without its symbol table, other systems) the wait polls Raylib and
/// samples its state after each poll instead, as well as Raylib allows.
/// </summary>
internal static unsafe class WindowEvents
{
    /// <summary>How often the polling wait looks at the window while the game is idle.</summary>
    private const double IdlePollInterval = 0.025;

    /// <summary>How often it looks while frames are due, so that a click shorter than a frame is still seen.</summary>
    private const double BusyPollInterval = 0.004;

    private const int Press = 1;
    private const int Release = 0;
    private const int AltModifier = 0x4;

    /// <summary>A left-button change, where the pointer was when it came (window pixels, y down).</summary>
    public readonly record struct PointerChange(bool Down, Vector2 Position);

    private static readonly Queue<PointerChange> pointer = new();
    private static readonly Queue<(KeyboardKey Key, bool Alt)> keys = new();
    private static readonly SemaphoreSlim wakeSignal = new(0);
    private static readonly object wakeGate = new();
    private static float wheel;
    private static bool exposed;
    private static volatile bool closeRequested;
    private static volatile bool woken;

    /// <summary>Counts the events that may change what the game does or shows; the idle wait ends when it moves.</summary>
    private static int changes;

    private static Glfw? glfw;
    private static Task<Glfw?> lookup = Task.FromResult<Glfw?>(null);
    private static nint window;
    private static nint previousButton, previousKey, previousScroll, previousClose, previousRefresh, previousFocus, previousSize;

    /// <summary>True when GLFW's callbacks feed the queues (every event kept), false when polls are sampled.</summary>
    public static bool Hooked => glfw is not null;

    /// <summary>The window was asked to close (its close button, a signal). Stays set.</summary>
    public static bool CloseRequested => closeRequested;

    /// <summary>Pointer changes not yet handed to the game: the next frame must come at once.</summary>
    public static bool Pending => pointer.Count > 0;

    /// <summary>
    /// Starts looking for the GLFW functions on another thread: reading the library's symbol
    /// table (and compiling the code that does) need not hold up the window.
    /// </summary>
    public static void StartLookup() => lookup = Task.Run(Glfw.Find);

    /// <summary>
    /// Puts the recording callbacks in front of Raylib's own (which still run, so its key and
    /// button states stay right). Call once the window is up, on the window's thread, after
    /// <see cref="StartLookup"/>.
    /// </summary>
    public static void Hook()
    {
        if (lookup.GetAwaiter().GetResult() is not { } found || found.GetCurrentContext() is var current && current == 0)
        {
            return;
        }
        window = current;
        previousButton = found.SetMouseButtonCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        previousKey = found.SetKeyCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        previousScroll = found.SetScrollCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
        previousClose = found.SetWindowCloseCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, void>)&OnClose);
        previousRefresh = found.SetWindowRefreshCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, void>)&OnRefresh);
        previousFocus = found.SetWindowFocusCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, void>)&OnFocus);
        previousSize = found.SetWindowSizeCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, void>)&OnSize);
        lock (wakeGate)
        {
            glfw = found;
        }
    }

    /// <summary>Before the window closes: a late <see cref="Wake"/> must not reach a GLFW that is gone.</summary>
    public static void Unhook()
    {
        lock (wakeGate)
        {
            glfw = null;
        }
    }

    /// <summary>Asks the loop to end (a signal); safe from any thread.</summary>
    public static void RequestClose()
    {
        closeRequested = true;
        Wake();
    }

    /// <summary>Ends the loop's wait now, from any thread: work was posted for the game thread.</summary>
    public static void Wake()
    {
        woken = true;
        lock (wakeGate)
        {
            if (glfw is { } g)
            {
                g.PostEmptyEvent();
            }
            else
            {
                wakeSignal.Release();
            }
        }
    }

    /// <summary>
    /// Sleeps until <paramref name="due"/> on <paramref name="clock"/>, a close request or a wake;
    /// while <paramref name="idle"/>, also until the first event that may change the game.
    /// </summary>
    public static void Wait(Stopwatch clock, double due, bool idle)
    {
        var seen = changes;
        while (!closeRequested && !woken && !(idle && changes != seen))
        {
            // The window system's timed wait may end a little early; waking again for the last
            // millisecond would cost as much as the frame.
            var left = due - clock.Elapsed.TotalSeconds;
            if (left <= 0.001)
            {
                break;
            }
            if (glfw is { } g)
            {
                g.WaitEventsTimeout(left);
                continue;
            }
            // Whole milliseconds, at least one: a shorter wait is a yield, and a loop of yields spins.
            var slice = (int)Math.Ceiling(Math.Min(left, idle ? IdlePollInterval : BusyPollInterval) * 1000.0);
            if (!wakeSignal.Wait(slice))
            {
                Raylib.PollInputEvents();
                AfterPoll();
            }
        }
        woken = false;
        while (wakeSignal.CurrentCount > 0)
        {
            wakeSignal.Wait(0);
        }
    }

    /// <summary>
    /// After Raylib polled the window (a frame drawn, a poll without drawing). With the callbacks
    /// in place they saw everything; without, this samples what Raylib kept of the poll.
    /// </summary>
    public static void AfterPoll()
    {
        if (Hooked)
        {
            return;
        }
        if (Raylib.WindowShouldClose())
        {
            closeRequested = true;
        }
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            keys.Enqueue(((KeyboardKey)code, alt));
            changes++;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            pointer.Enqueue(new PointerChange(Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition()));
            changes++;
        }
        var moved = Raylib.GetMouseWheelMove();
        if (moved != 0f)
        {
            wheel += moved;
            changes++;
        }
        if (Raylib.IsWindowResized())
        {
            exposed = true;
            changes++;
        }
    }

    /// <summary>The next change of the left button away from <paramref name="down"/>, one a frame, so the game sees each press and each release.</summary>
    public static PointerChange? TakePointer(bool down)
    {
        while (pointer.TryDequeue(out var change))
        {
            if (change.Down != down)
            {
                return change;
            }
        }
        return null;
    }

    /// <summary>The keys pressed since the last call, in order, each with whether Alt was held.</summary>
    public static void TakeKeys(List<(KeyboardKey Key, bool Alt)> into)
    {
        while (keys.TryDequeue(out var key))
        {
            into.Add(key);
        }
    }

    public static float TakeWheel()
    {
        var w = wheel;
        wheel = 0f;
        return w;
    }

    /// <summary>True once after the window was uncovered or resized: all of it must be drawn again.</summary>
    public static bool TakeExposed()
    {
        var e = exposed;
        exposed = false;
        return e;
    }

    /// <summary>The usable part of the monitor the window is on (panels and docks left out), screen pixels.</summary>
    public static (int X, int Y, int Width, int Height) WorkArea()
    {
        var monitor = Raylib.GetCurrentMonitor();
        if (glfw is { } g && g.Monitor(monitor) is var handle && handle != 0)
        {
            int x, y, w, h;
            g.GetMonitorWorkarea(handle, &x, &y, &w, &h);
            if (w > 0 && h > 0)
            {
                return (x, y, w, h);
            }
        }
        var at = Raylib.GetMonitorPosition(monitor);
        return ((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint w, int button, int action, int mods)
    {
        if (button == 0 && action is Press or Release)
        {
            // Raylib's cursor callback has already placed the pointer where this event happened.
            pointer.Enqueue(new PointerChange(action == Press, Raylib.GetMousePosition()));
            changes++;
        }
        if (previousButton != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previousButton)(w, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint w, int key, int scancode, int action, int mods)
    {
        if (action == Press)
        {
            keys.Enqueue(((KeyboardKey)key, (mods & AltModifier) != 0));
            changes++;
        }
        if (previousKey != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)previousKey)(w, key, scancode, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint w, double x, double y)
    {
        wheel += (float)y;
        changes++;
        if (previousScroll != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, double, double, void>)previousScroll)(w, x, y);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnClose(nint w)
    {
        closeRequested = true;
        if (previousClose != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, void>)previousClose)(w);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(nint w)
    {
        exposed = true;
        changes++;
        if (previousRefresh != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, void>)previousRefresh)(w);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnFocus(nint w, int focused)
    {
        changes++;
        if (previousFocus != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, void>)previousFocus)(w, focused);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSize(nint w, int width, int height)
    {
        exposed = true;
        changes++;
        if (previousSize != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, void>)previousSize)(w, width, height);
        }
    }

    /// <summary>The GLFW functions the loop uses, found in Raylib's library.</summary>
    private sealed class Glfw
    {
        private static readonly string[] Names =
        [
            "glfwGetCurrentContext", "glfwWaitEventsTimeout", "glfwPostEmptyEvent", "glfwGetMonitors", "glfwGetMonitorWorkarea",
            "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetScrollCallback", "glfwSetWindowCloseCallback",
            "glfwSetWindowRefreshCallback", "glfwSetWindowFocusCallback", "glfwSetWindowSizeCallback",
        ];

        private readonly Dictionary<string, nint> at;

        private Glfw(Dictionary<string, nint> at) => this.at = at;

        public static Glfw? Find()
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
                || !NativeLibrary.TryGetExport(raylib, "InitWindow", out var anchor))
            {
                return null;
            }
            return ElfSymbols.Find(anchor, "InitWindow", Names) is { } found ? new Glfw(found) : null;
        }

        public nint GetCurrentContext() => ((delegate* unmanaged[Cdecl]<nint>)at["glfwGetCurrentContext"])();

        public void WaitEventsTimeout(double seconds) => ((delegate* unmanaged[Cdecl]<double, void>)at["glfwWaitEventsTimeout"])(seconds);

        public void PostEmptyEvent() => ((delegate* unmanaged[Cdecl]<void>)at["glfwPostEmptyEvent"])();

        public nint Monitor(int index)
        {
            int count;
            var monitors = ((delegate* unmanaged[Cdecl]<int*, nint*>)at["glfwGetMonitors"])(&count);
            return monitors != null && index >= 0 && index < count ? monitors[index] : 0;
        }

        public void GetMonitorWorkarea(nint monitor, int* x, int* y, int* w, int* h) =>
            ((delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)at["glfwGetMonitorWorkarea"])(monitor, x, y, w, h);

        public nint SetMouseButtonCallback(nint w, nint f) => Set("glfwSetMouseButtonCallback", w, f);

        public nint SetKeyCallback(nint w, nint f) => Set("glfwSetKeyCallback", w, f);

        public nint SetScrollCallback(nint w, nint f) => Set("glfwSetScrollCallback", w, f);

        public nint SetWindowCloseCallback(nint w, nint f) => Set("glfwSetWindowCloseCallback", w, f);

        public nint SetWindowRefreshCallback(nint w, nint f) => Set("glfwSetWindowRefreshCallback", w, f);

        public nint SetWindowFocusCallback(nint w, nint f) => Set("glfwSetWindowFocusCallback", w, f);

        public nint SetWindowSizeCallback(nint w, nint f) => Set("glfwSetWindowSizeCallback", w, f);

        /// <summary>Every glfwSet...Callback takes the window and the function and gives back the one it replaced.</summary>
        private nint Set(string name, nint w, nint f) => ((delegate* unmanaged[Cdecl]<nint, nint, nint>)at[name])(w, f);
    }
}
