using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Run-wide state shared by the board, the gems, the spells, the level rules and the map.
/// Nothing resets it on a scene load; the economy is read once from the build settings.
/// </summary>
public static class Temp
{
    public static int curRow = 0;
    public static int curCol = 0;
    private static bool underWay;

    /// <summary>
    /// Whether the board and the clock run. The level's rules set it: true while the level is
    /// under way, false once it is decided. It reads false while anything holds play (<see cref="PlayHolds"/>).
    /// </summary>
    public static bool playing
    {
        get => underWay && !PlayHolds.Any;
        set => underWay = value;
    }

    /// <summary>
    /// Separate from the canDown field each MovingObject carries: Move clears this one when a swap
    /// starts, while MoveDown clears only the object's own.
    /// </summary>
    public static bool canDown = true;
    /// <summary>
    /// Raised by FallRoutine as each one-cell fall begins; the routine does not lower it when the
    /// gem lands.
    /// </summary>
    public static bool listenMove = false;
    public static bool startListenMove = false;
    public static Handle<GameObject> curGemTouch;
    public static int currentLevel = 1;
    public static int wasPlayGame = 0;

    public static readonly int CRYSTAL_START = Economy("CRYSTAL_START");
    public static readonly int HEARTS_START = Economy("HEARTS_START");
    public static readonly int DESTROY_GEM_START = Spells.DestroyGem.Start;
    public static readonly int DESTROY_COLOR_START = Spells.DestroyColor.Start;
    public static readonly int DESTROY_ROUND_START = Spells.DestroyRound.Start;
    public static readonly int DESTROY_QUDR_START = Spells.DestroyQuard.Start;
    public static readonly int ADDIT_STEP = Economy("ADDIT_STEP");
    public static readonly int ADDIT_TIME = Economy("ADDIT_TIME");
    public static readonly int ADDIT_PRICE = Economy("ADDIT_PRICE");
    public static readonly int HEARTS_PRICE = Economy("HEARTS_PRICE");
    public static readonly int HEARTS_PACK_PRICE = Economy("HEARTS_PACK_PRICE");
    public static readonly int DESTROY_GEM_PRICE = Spells.DestroyGem.Price;
    public static readonly int DESTROY_COLOR_PRICE = Spells.DestroyColor.Price;
    public static readonly int DESTROY_ROUND_PRICE = Spells.DestroyRound.Price;
    public static readonly int DESTROY_QUDR_PRICE = Spells.DestroyQuard.Price;

    public const int POINTS_FOR_TIME = 101;
    public const int POINTS_FOR_STEPS = 202;
    public const int COLLECTING_FOR_TIME = 303;
    public const int COLLECTING_FOR_STEPS = 404;
    public const int BONUS = 505;
    public const int COLLECTING_FOR_RED = 1010;
    public const int COLLECTING_FOR_BLUE = 1020;
    public const int COLLECTING_FOR_ORANGE = 1030;
    public const int COLLECTING_FOR_GREEN = 1040;
    public const int COLLECTING_FOR_YELLOW = 1050;
    public const int COLLECTING_FOR_VIOLET = 1060;
    public const int COLLECTING_FOR_ROUND = 2100;
    public const int COLLECTING_FOR_ROUND_TIME = 2110;
    /// <summary>
    /// The timed codes follow no common offset: 2100 pairs with 2110, but 2200 with 2220, so
    /// compare by name.
    /// </summary>
    public const int COLLECTING_FOR_QUARD = 2200;
    public const int COLLECTING_FOR_QUARD_TIME = 2220;

    /// <summary>Puts the run-wide flags back to their start values; for tests and tools that play many games in one process.</summary>
    public static void ResetRunState()
    {
        curRow = 0;
        curCol = 0;
        underWay = false;
        PlayHolds.Reset();
        canDown = true;
        listenMove = false;
        startListenMove = false;
        curGemTouch = Handle<GameObject>.None;
        currentLevel = 1;
        wasPlayGame = 0;
    }

    private static int Economy(string name) => GameSettings.Current.Get(name);
}
