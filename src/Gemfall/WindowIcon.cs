using Gemfall.Game;
using Raylib_cs;

namespace Gemfall.Desktop;

/// <summary>Gives the window the game's gem as its icon (title bar, taskbar, task switcher).</summary>
internal static unsafe class WindowIcon
{
    // Big enough for a task switcher; the window system scales it down for the title bar.
    private const int Size = 64;

    public static void Set()
    {
        var icon = AppIcon.Make(Size);
        // The window system copies the pixels, so the buffer need only live through the call.
        fixed (byte* p = icon.Rgba)
        {
            Raylib.SetWindowIcon(new Image
            {
                Data = p,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }
}
