using Gemfall.Game.Art;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The game's icon: a round blue gem from the board art, drawn at the size asked for, so the
/// window, the taskbar and the packages all show the stone the player taps.
/// </summary>
public static class AppIcon
{
    public static ImageData Make(int size = 256)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        // A little fuller than on the board: an icon has no neighbouring cells to breathe against.
        return GemArt.Draw(GemArt.Hues[1], round: true, size, size * 0.44f);
    }
}
