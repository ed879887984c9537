using System.Runtime.InteropServices;

namespace Gemfall.Desktop;

/// <summary>
/// Opens a connection to the display before Raylib does: Raylib carries on after a failed
/// window system start and then crashes, so the display is tried here first. The connection
/// is closed only once the window is up: an X server whose last client leaves resets itself
/// (Xvfb and a bare X session do), and the window would wait for that, some 30 ms.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private nint library;
    private nint display;
    private readonly delegate* unmanaged[Cdecl]<nint, int> close;

    /// <summary>Why no window can be opened, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>The X screen's size in pixels, or null where it is not known (not X, no display).</summary>
    public (int Width, int Height)? ScreenSize { get; private set; }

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
            return;
        }
        if (NativeLibrary.TryGetExport(library, "XDefaultScreen", out var screen)
            && NativeLibrary.TryGetExport(library, "XDisplayWidth", out var width)
            && NativeLibrary.TryGetExport(library, "XDisplayHeight", out var height))
        {
            var n = ((delegate* unmanaged[Cdecl]<nint, int>)screen)(display);
            var w = ((delegate* unmanaged[Cdecl]<nint, int, int>)width)(display, n);
            var h = ((delegate* unmanaged[Cdecl]<nint, int, int>)height)(display, n);
            if (w > 0 && h > 0)
            {
                ScreenSize = (w, h);
            }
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
