using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>Scene 1: one level, its board in the middle, the display above and the spells below.</summary>
public static class LevelScene
{
    public const int Index = 1;

    /// <summary>Sprites drawn over a cell share one world unit.</summary>
    public const float BoardMargin = 0.5f;

    public static void Build(Engine engine) => Build(engine, 7, 7);

    /// <summary>A level scene with a board of another size; tools and benchmarks use large ones.</summary>
    public static void Build(Engine engine, int columns, int rows)
    {
        var board = new BoardManager
        {
            columns = columns,
            rows = rows,
            centerCell = BoardTemplates.Cell("centerCell"),
            cornerCell = BoardTemplates.Cell("cornerCell"),
            edgeCell = BoardTemplates.Cell("edgeCell"),
            gemsArray = BoardTemplates.Gems(),
        };
        BuildCamera(engine, board.columns, board.rows);

        var background = engine.CreateObject("Background");
        var cam = engine.MainCamera!;
        var viewHeight = cam.OrthographicSize * 2f;
        background.Transform.Position = new Vector3(cam.Transform.Position.X, cam.Transform.Position.Y, 0f);
        background.AddComponent(new SpriteRenderer { Sprite = GameArt.Get("level_background"), SortingOrder = -100, Size = new Vector2(viewHeight * cam.Aspect, viewHeight) });

        var controller = engine.CreateObject("GameController");
        controller.AddComponent(board);
        controller.AddComponent<GameController>();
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
}
