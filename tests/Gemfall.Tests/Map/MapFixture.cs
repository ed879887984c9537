using System.Numerics;
using System.Text;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Map;

/// <summary>
/// The real map scene on a 540 x 960 headless screen, over a campaign of its own so that the
/// layout does not follow the shipped levels. One frame is a sixtieth of a second.
/// </summary>
internal sealed class MapFixture
{
    public const int ScreenHeight = 960;

    private MapFixture(int levels, string? levelsText, Action? beforeBuild)
    {
        Host = GameState.ReturningPlayer(new EngineOptions { Seed = 1, ScreenWidth = 540, ScreenHeight = ScreenHeight });
        Engine.Resources.Set("levels", levelsText ?? Campaign(levels));
        beforeBuild?.Invoke();
        Host.Open(MapScene.Index);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public ScrollCamera Camera => Engine.FindObjectOfType<ScrollCamera>()!;
    public float Height => Camera.Transform.Position.Y;
    public LevelInfo Info => Engine.Objects.Select(o => o.GetComponent<LevelInfo>()).First(i => i is not null)!;
    public bool InfoOpen => Info.GameObject.ActiveSelf;

    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>A map over <paramref name="levels"/> plain levels; <paramref name="beforeBuild"/> runs with the store bound, before the scene exists.</summary>
    public static MapFixture Open(int levels = 40, Action? beforeBuild = null) => new(levels, null, beforeBuild);

    public static MapFixture OpenWith(string levelsText, Action? beforeBuild = null) => new(0, levelsText, beforeBuild);

    public LevelCloud Cloud(int level) => Camera.cloudsArray[level - 1].GetComponent<LevelCloud>()!;

    /// <summary>Puts the camera at a height, as if scrolled there.</summary>
    public void PlaceCamera(float y) => Camera.Transform.Position = new Vector3(0f, y, -10f);

    /// <summary>Presses at a screen height, slides to another over a few frames, and lets go (or holds).</summary>
    public void Swipe(float fromY, float toY, bool release = true)
    {
        Host.Pointer(true, new Vector2(270f, fromY));
        for (var i = 1; i <= 4; i++)
        {
            Host.Pointer(true, new Vector2(270f, fromY + ((toY - fromY) * i / 4f)));
        }
        if (release)
        {
            Host.Pointer(false, new Vector2(270f, toY));
        }
        Host.Step(release ? 6 : 5);
    }

    public void TapLevel(int level) => Host.TapWorld(new Vector2(Cloud(level).Transform.Position.X, Cloud(level).Transform.Position.Y));

    /// <summary>The middle of an interface object on the screen, y up.</summary>
    public static Vector2 CentreOf(Engine engine, string name) => engine.UI.ScreenRectOf(engine.Find(name)!)!.Value.Center;

    public static void StoreStars(int level, int stars)
    {
        var keep = Temp.currentLevel;
        Temp.currentLevel = level;
        PrefManager.saveLevelStar(stars);
        Temp.currentLevel = keep;
    }

    public static string Campaign(int levels)
    {
        var entries = new List<string>();
        for (var n = 1; n <= levels; n++)
        {
            entries.Add(Entry(n, 202, "20", "400"));
        }
        return Levels([.. entries]);
    }

    public static string Entry(int level, int type, string counter, string quest) =>
        $"<level_{level}><type>{type}</type><counter>{counter}</counter><quest>{quest}</quest><maxScore>600</maxScore></level_{level}>";

    public static string Levels(params string[] entries)
    {
        var sb = new StringBuilder("<levels>");
        foreach (var e in entries)
        {
            sb.Append(e);
        }
        return sb.Append("</levels>").ToString();
    }
}
