using System.Globalization;
using System.Text;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Levels;

/// <summary>
/// A level scene cut down to the rules: the "GameController" object with the board and the
/// controller, the heads-up card, both panels and a tutorial panel. One frame is one fixed step.
/// </summary>
internal sealed class LevelRulesScene
{
    private LevelRulesScene(string? levels, int level, bool withAds, bool embedded, LevelHudArt? art)
    {
        Temp.ResetRunState();
        AdsController.ResetInstance();
        Temp.currentLevel = level;

        Host = new HeadlessHost { FrameTime = GameTime.FixedStep };
        var engine = Host.Engine;
        if (embedded)
        {
            engine.Resources.AddAssembly(typeof(GameController).Assembly);
        }
        if (levels is not null)
        {
            engine.Resources.Set("levels", levels);
        }
        if (withAds)
        {
            Ads = engine.CreateObject("AdsController").AddComponent<AdsController>();
        }

        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>();
        var holder = engine.CreateObject("GameController");
        // Plain cells and gems: the rules are driven by hand here, not through matches.
        var plain = new Template("plain", e => e.CreateObject("plain"));
        Board = holder.AddComponent(new BoardManager
        {
            centerCell = plain,
            cornerCell = plain,
            edgeCell = plain,
            gemsArray = [plain],
            finishLoad = true,
        });
        Gc = holder.AddComponent<GameController>();
        LevelHud.Build(engine, canvas, Gc, art ?? Art());
        Win = WinPanel.Build(engine, canvas);
        Lose = LosePanel.Build(engine, canvas);
        Teacher = engine.CreateObject("TeacherPanel", canvas);
        Teacher.SetActive(false);
        Gc.winPanel = Win.GameObject;
        Gc.losePanel = Lose.GameObject;
        Gc.teacherPanel = Teacher;
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public GameController Gc { get; }
    public BoardManager Board { get; }
    public WinPanel Win { get; }
    public LosePanel Lose { get; }
    public GameObject Teacher { get; }
    public AdsController? Ads { get; }

    public bool Won => Win.GameObject.ActiveSelf;
    public bool Lost => Lose.GameObject.ActiveSelf;

    public int LevelEnds => Engine.Log.Lines.Count(l => l.Text == "LogEvent - Level end");

    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>A scene for one level entry of the given values, started (its first frame has run).</summary>
    public static LevelRulesScene Start(int type, int counter, int quest, int maxScore = 700, bool withAds = false, LevelHudArt? art = null)
    {
        var scene = new LevelRulesScene(Levels((1, type, counter, quest, maxScore)), 1, withAds, false, art);
        scene.Host.Step();
        return scene;
    }

    /// <summary>A scene over a whole levels text (null: no resource at all), not yet started.</summary>
    public static LevelRulesScene Build(string? levels, int level = 1, bool withAds = false, bool embedded = false) =>
        new(levels, level, withAds, embedded, null);

    public static string Levels(params (int Level, int Type, int Counter, int Quest, int MaxScore)[] entries)
    {
        var sb = new StringBuilder("<levels>");
        foreach (var e in entries)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<level_{e.Level}><type>{e.Type}</type><counter>{e.Counter}</counter><quest>{e.Quest}</quest><maxScore>{e.MaxScore}</maxScore></level_{e.Level}>");
        }
        return sb.Append("</levels>").ToString();
    }

    public static LevelHudArt Art(int gemSprites = 3) => new()
    {
        timeSprite = Sprite("time"),
        stepSprite = Sprite("step"),
        collectSprite = Sprite("collect"),
        pointsSprite = Sprite("points"),
        heartSprite = Sprite("heart"),
        gemSpriteArr = [.. new[] { "gem", "quard", "round" }.Take(gemSprites).Select(Sprite)],
    };

    public void Gems(int n) => Gc.Gems(n);

    /// <summary>Uses up the limit: the clock to its end, or every move left.</summary>
    public void RunOutLimit() => Gc.RunOutLimit(Host);

    private static Sprite Sprite(string name) => new(name, new ImageData(1, 1));
}
