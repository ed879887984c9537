using Gemfall.Game;
using Raylib_cs;

namespace Gemfall.Desktop;

// The window's size between runs, and full screen.
internal sealed partial class DesktopHost
{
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

    private static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();
}
