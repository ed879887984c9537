/*
 * Checks the moves between scenes: the LoadLevel operations, the scene the game boots into, and
 * the shop and settings buttons of the top bar. Scene 0 is the map and scene 1 the level. A
 * requested load takes effect in the next host step, so tests look at the old scene's objects
 * before stepping and at the scene index and load count after it.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Map;

[Collection("game-state")]
public class LoadLevelTests
{
    [Theory]
    // Operation, argument, with an advert controller, scene after, loading screen shown, interstitials asked.
    [InlineData("LoadSceneWithScreen", 1, false, 1, true, 0)]
    [InlineData("LoadSceneWithScreen", 0, false, 0, true, 0)]
    [InlineData("LoadScene", 1, false, 1, false, 0)]
    [InlineData("refreshLvl", 0, false, 0, true, 0)]
    [InlineData("loadSceneWithAds", 1, false, 1, false, 0)]
    [InlineData("loadSceneWithAds", 1, true, 1, false, 1)]
    public void EachOperationLoadsItsScene(string operation, int argument, bool ads, int scene, bool screen, int interstitials)
    {
        var map = MapFixture.Open(5);
        // Accepted terms bring a controller of their own; without ads there is none to ask.
        var controller = ads ? AdsController.instance ?? map.Engine.CreateObject("AdsController").AddComponent<AdsController>() : null;
        if (controller is not null)
        {
            // The controller has to outlive the scene change, since its request count is read
            // after the load.
            map.Engine.DontDestroyOnLoad(controller.GameObject);
        }
        var loader = map.Engine.FindObjectOfType<LoadLevel>()!;
        var loads = map.Engine.Scenes.LoadCount;

        switch (operation)
        {
            case "LoadSceneWithScreen":
                loader.LoadSceneWithScreen(argument);
                break;
            case "LoadScene":
                loader.LoadScene(argument);
                break;
            case "refreshLvl":
                loader.refreshLvl();
                break;
            default:
                loader.loadSceneWithAds(argument);
                break;
        }
        // Read before the step, while the loader's own scene is still there.
        Assert.Equal(screen, loader.load!.ActiveSelf);
        map.Host.Step();

        // Exactly one load per operation; this also proves that refreshLvl reloaded the map, as
        // the scene index stays 0.
        Assert.Equal(loads + 1, map.Engine.Scenes.LoadCount);
        Assert.Equal(scene, map.Engine.Scenes.Current);
        Assert.Equal(interstitials, controller?.interstitialShowRequests ?? 0);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(7, 1)]
    public void TheGameStartsOnTheMapUnlessALevelIsGiven(int? level, int scene)
    {
        // This test boots the game itself and not through MapFixture, so it must clear the shared
        // state first.
        GameState.Reset();
        var host = new HeadlessHost();
        host.Engine.Resources.Set("levels", MapFixture.Campaign(10));
        GameBoot.Start(host.Engine, level);
        host.Step();
        Assert.Equal(scene, host.Engine.Scenes.Current);
        // With no level given the current level is 1, though the game opens on the map.
        Assert.Equal(level ?? 1, Temp.currentLevel);
    }

    [Fact]
    public void TheTopBarShowsTheStockAndOpensTheShopAndTheSettings()
    {
        // Stored before the scene is built, so the bar must show these amounts from its first
        // frame.
        var map = MapFixture.Open(5, () =>
        {
            PrefManager.saveCrystal(1234);
            PrefManager.saveHearts(0);
        });
        Assert.Equal("1234", map.Engine.Find("CrystalPanel")!.GetComponent<CrystalPanel>()!.crystalAmount!.Text);
        Assert.Equal("0", map.Engine.Find("HitpointPanel")!.GetComponent<HitpointPanel>()!.heartAmount!.Text);

        map.Host.Tap(MapFixture.CentreOf(map.Engine, "ShopButton"));
        map.Host.Step(3);
        Assert.NotNull(map.Engine.FindObjectOfType<ShopManager>());

        // A second map, so that the shop opened on the first cannot get in the way of this tap.
        var other = MapFixture.Open(5);
        other.Host.Tap(MapFixture.CentreOf(other.Engine, "SettingsButton"));
        other.Host.Step(3);
        Assert.NotNull(other.Engine.FindObjectOfType<SettingsManager>());
    }
}
