/*
 * Checks which statistics events reach the file, in what form, and what happens when collection is
 * late, impossible or switched off. Events raised before the readiness check ends are queued, so
 * the tests that read the file first wait for the check and run the frame that acts on it. Most
 * set-ups come from AdsFixture, while the won level runs on LevelRulesScene with its own
 * LocalAnalytics. The controller instance and Temp are static, hence the "game-state" collection.
 */
using Gemfall.Game;
using Gemfall.Platform;
using Gemfall.Tests.Levels;

namespace Gemfall.Tests.Ads;

[Collection("game-state")]
public class AnalyticsTests
{
    /// <summary>
    /// Each row holds the operation, the event name, its parameters and the log line. The
    /// parameters are compared as raw JSON text, so property order, spacing and escaping count.
    /// </summary>
    public static TheoryData<string, string, string, string> Operations => new()
    {
        { "start", "level_start", """{"level_name":7}""", "LogEvent - Level start" },
        { "end", "level_end", """{"level_name":7,"success":"lose"}""", "LogEvent - Level end" },
        { "buy", "spend_virtual_currency", """{"item_name":"destroy_color","virtual_currency_name":"crystal","value":20}""", "LogEvent - buy buff" },
        { "error", "error", """{"description":"x \"quoted\""}""", "LogEvent - error. x \"quoted\"" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperationWritesItsEventAndItsLogLine(string op, string name, string parameters, string logLine)
    {
        using var dir = new TempDir();
        var f = new AdsFixture(dataDir: dir.Path);
        // Without this the event would wait in the queue and the file would have no line to read.
        f.FinishCheck();
        Temp.currentLevel = 7;
        var analytics = AnalyticsController.instance!;

        switch (op)
        {
            case "start": analytics.levelStart(); break;
            case "end": analytics.levelEnd("lose"); break;
            case "buy": analytics.buyBuff("destroy_color", 20); break;
            default: analytics.error("x \"quoted\""); break;
        }

        Assert.Equal((name, parameters), Assert.Single(AdsFixture.Events(f.Analytics.FilePath!)));
        // Looks at the last log line, so anything logged after the event would break the test.
        Assert.Equal(logLine, f.Engine.Log.Lines[^1].Text);
    }

    [Fact]
    public void AWonLevelWritesItsStartAndItsEndWithTheSameLevelNumberOnceCollectionIsOn()
    {
        using var dir = new TempDir();
        GameState.Reset();
        var scene = LevelRulesScene.Build(LevelRulesScene.Levels((3, Temp.POINTS_FOR_STEPS, 10, 100, 200)), level: 3);
        var analytics = new LocalAnalytics(dir.Path, scene.Engine.Log);
        // The service has to be in place before the controller runs its first frame, as that frame
        // starts the check.
        scene.Engine.Analytics = analytics;
        var controller = scene.Engine.CreateObject("AnalyticsController").AddComponent<AnalyticsController>();

        // The level starts on the frame that starts the check: its event waits for collection.
        scene.Host.Step();
        Assert.False(File.Exists(analytics.FilePath));
        Assert.Equal(1, analytics.Queued);
        // Waiting on the task is not enough: collection is switched on by the frame that follows
        // it, which also lets the queued event out.
        AdsFixture.WaitThenStep(scene.Host, controller.Check!);
        scene.Gems(10);
        scene.RunOutLimit();

        Assert.True(scene.Won);
        // The queued start must come before the end in the file, both with level 3.
        Assert.Equal(
            [("level_start", """{"level_name":3}"""), ("level_end", """{"level_name":3,"success":"win"}""")],
            AdsFixture.Events(analytics.FilePath!));
        Assert.True(scene.Engine.Log.Contains("Enabling data collection.", LogLevel.Info));
    }

    [Fact]
    public void AHeartPackBoughtInTheShopWritesItsSpendingEvent()
    {
        using var dir = new TempDir();
        var f = new AdsFixture(dataDir: dir.Path);
        f.FinishCheck();
        f.Stock.addCrystal(Temp.HEARTS_PACK_PRICE);
        var shop = Screens.OpenShop(f.Engine);
        f.Host.Step();

        shop.buyBuff(6);

        // In a string opened with two dollar signs only doubled braces insert a value, so the
        // single JSON braces stay as text.
        Assert.Equal(
            ("spend_virtual_currency", $$"""{"item_name":"hearts_pack","virtual_currency_name":"crystal","value":{{Temp.HEARTS_PACK_PRICE}}}"""),
            Assert.Single(AdsFixture.Events(f.Analytics.FilePath!)));
    }

    [Fact]
    public void AFailedReadinessCheckLeavesTheGamePlayableAndOnlyLogs()
    {
        using var dir = new TempDir();
        // A file where the folder should be: nothing can be written under it.
        var blocked = Path.Combine(dir.Path, "blocked");
        File.WriteAllText(blocked, "");
        var f = new AdsFixture(analyticsDir: blocked);
        f.FinishCheck();

        Assert.Contains(f.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("UnavailableNotWritable", StringComparison.Ordinal));
        // Null means that collection was switched neither on nor off, unlike the false that a
        // player's choice gives in the last test.
        Assert.Null(f.Analytics.Collecting);
        f.Stock.addCrystal(Temp.HEARTS_PRICE - f.Stock.crystal);
        var shop = Screens.OpenShop(f.Engine);
        f.Host.Step();
        shop.buyBuff(5);
        AnalyticsController.levelStart(f.Engine);
        f.LoadSceneWithAds(1);

        Assert.Equal((0, 1), (f.Stock.crystal, f.Engine.Scenes.Current));
        // The purchase, the level start and the scene change came after the failed check, yet the
        // error count is still one.
        Assert.Single(f.Engine.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TheSettingsSayWhereStatisticsAreKeptAndSwitchingThemOffKeepsNothingMore()
    {
        using var dir = new TempDir();
        var f = new AdsFixture(dataDir: dir.Path);
        f.FinishCheck();
        var settings = Screens.OpenSettings(f.Engine);
        f.Host.Step();
        Assert.Contains(f.Analytics.FilePath!, settings.privacyText!.Text, StringComparison.Ordinal);
        Assert.True(settings.toggleAnalytics!.IsOn);

        f.Tap(settings.toggleAnalytics.GameObject);
        // Raised after the switch, with the check long finished, so an event still being collected
        // would be in the file at once.
        AnalyticsController.levelStart(f.Engine);

        Assert.False(PrefManager.loadAnalytics());
        Assert.False(f.Engine.Prefs.HasKey("pref_analytics"));
        Assert.Empty(AdsFixture.Events(f.Analytics.FilePath!));

        // The next run starts with statistics off: its events are not even held.
        var next = new AdsFixture(dataDir: dir.Path);
        // Raised before the check finishes, the moment at which an event is queued when statistics
        // are on. The fixture shares the first one's folder and so reads the stored choice.
        AnalyticsController.levelStart(next.Engine);
        next.FinishCheck();
        Assert.Equal((false, 0), (next.Analytics.Collecting, next.Analytics.Queued));
        Assert.Empty(AdsFixture.Events(next.Analytics.FilePath!));
    }
}
