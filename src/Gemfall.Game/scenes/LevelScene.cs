using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>Scene 1: one level, its board in the middle, the display above and the spells below.</summary>
public static class LevelScene
{
    public const int Index = 1;

    /// <summary>Free world units left and right of the board.</summary>
    public const float BoardMargin = 0.5f;

    /// <summary>The shared pictures a level and its cards show: all but the map's own.</summary>
    public static readonly IReadOnlyList<string> Art =
        [.. GameArt.Names.Except(["map_tile", "level_badge", "lock", "shop", "settings"])];

    public static void Build(Engine engine) => Build(engine, 7, 7);

    /// <summary>A level scene with a board of another size; tools and benchmarks use large ones.</summary>
    public static void Build(Engine engine, int columns, int rows)
    {
        // Every picture of the level at once, over the cores, behind the loading screen.
        GameArt.Build(Art);
        CommonObjects.Build(engine);
        var board = new BoardManager
        {
            columns = columns,
            rows = rows,
            centerCell = BoardTemplates.Cell("centerCell"),
            cornerCell = BoardTemplates.Cell("cornerCell"),
            edgeCell = BoardTemplates.Cell("edgeCell"),
            gemsArray = BoardTemplates.Gems(PrefManager.loadColourMarks()),
            hintsOn = PrefManager.loadHints(),
            move = GameAudio.Get("move"),
        };
        var cam = BuildCamera(engine, columns, rows);

        var background = engine.CreateObject("Background");
        var viewHeight = cam.OrthographicSize * 2f;
        background.Transform.Position = new Vector3(cam.Transform.Position.X, cam.Transform.Position.Y, 0f);
        background.AddComponent(new SpriteRenderer { Sprite = GameArt.Get("background"), SortingOrder = -100, Size = new Vector2(viewHeight * cam.Aspect * 1.02f, viewHeight * 1.02f) });

        // The spells read a tap before the board does, so a gem that a spell breaks is never selected.
        var buffs = Buffs.Build(engine, board);

        // The board is added first: its set-up must run before the rules place collect items.
        var controller = engine.CreateObject("GameController");
        controller.AddComponent(board);
        var rules = controller.AddComponent<GameController>();
        controller.AddComponent<BoardFeedback>();

        var canvas = UIFactory.Canvas(engine);
        LevelHud.Build(engine, canvas, rules, HudArt());
        var nav = NavigationLvl.Build(engine, canvas);
        rules.winPanel = WinPanel.Build(engine, canvas, GameArt.Get("card")).GameObject;
        rules.losePanel = LosePanel.Build(engine, canvas, GameArt.Get("card")).GameObject;
        rules.teacherPanel = Teacher.Build(engine, canvas, buffs);

        // Built last, so the pause covers every other card of the level.
        var keys = engine.CreateObject("Keys");
        var pause = PausePanel.Build(keys, canvas);
        // The pause button belongs with the top bar, under the cards that open over it.
        if (pause.pauseButton is { } pauseButton && nav?.restartButton is { } restart && nav.leaveButton is { } leave)
        {
            pauseButton.Transform.SetSiblingIndex(Math.Max(restart.Transform.SiblingIndex, leave.Transform.SiblingIndex) + 1);
        }
        keys.AddComponent<CardFocus>();
        BoardCursor.Build(engine, board, pause, buffs);
        keys.AddComponent(new KeyCommands { nav = nav, pause = pause, teacherPanel = rules.teacherPanel });
    }

    /// <summary>Frames the board with room for the display above and the spell buttons below.</summary>
    public static Camera BuildCamera(Engine engine, int columns, int rows)
    {
        var go = engine.CreateObject("Main Camera");
        go.Tag = "MainCamera";
        var cam = go.AddComponent<Camera>();
        var aspect = engine.Screen.Width / (float)engine.Screen.Height;
        var width = columns + (2f * BoardMargin);
        cam.OrthographicSize = MathF.Max(width / aspect / 2f, (rows + 6.5f) / 2f);
        go.Transform.Position = new Vector3((columns + 1) / 2f, ((rows + 1) / 2f) + 0.3f, -10f);
        return cam;
    }

    private static LevelHudArt HudArt() => new()
    {
        card = GameArt.Get("panel"),
        star = GameArt.Get("star_full"),
        starSlot = GameArt.Get("star_empty"),
        timeSprite = GameArt.Get("clock"),
        stepSprite = GameArt.Get("moves"),
        collectSprite = GameArt.Get("goal_collect"),
        pointsSprite = GameArt.Get("score"),
        heartSprite = GameArt.Get("heart"),
        doneSprite = GameArt.Get("check"),
        gemSpriteArr = [GameArt.Get("shape_round"), GameArt.Get("shape_square"), GameArt.Get("shape_round")],
    };
}
