using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests;

/// <summary>The strip that tells the player progress is not being kept, on the map and in a level.</summary>
[Collection("game-state")]
public class SaveBannerTests
{
    private static HeadlessHost Boot(string? dir, DataFolderAccess access = DataFolderAccess.Writable, string lang = "eng")
    {
        GameState.Reset();
        var host = new HeadlessHost(new EngineOptions { Seed = 3, DataDir = dir, DataAccess = access });
        GameBoot.Install(host.Engine);
        PrefManager.Bind(host.Engine);
        if (access == DataFolderAccess.Writable)
        {
            PrefManager.saveTermsAgree(true);
            PrefManager.savePrefLang(lang);
        }
        host.Engine.Scenes.Load(MapScene.Index);
        host.Step(3);
        return host;
    }

    private static string? Shown(HeadlessHost host) =>
        host.Engine.FindObjectOfType<SaveBanner>() is { strip.ActiveInHierarchy: true, text: { } t } ? t.Text : null;

    private static string Words(string key) => Lang.instance!.getString(key);

    [Theory]
    [InlineData("eng", 0)]
    [InlineData("rus", 1)]
    [InlineData("spa", 5)]
    public void AFailingSaveIsShownUntilOneWorksAndThenEverythingIsOnTheDisk(string lang, int level)
    {
        using var root = new TempDir();
        var dir = Path.Combine(root.Path, "data");
        var host = Boot(dir, lang: lang);
        Assert.Null(Shown(host));
        if (level > 0)
        {
            Temp.currentLevel = level;
            host.Engine.Scenes.Load(LevelScene.Index);
            host.Step(3);
        }

        // The folder goes and a file takes its name: every save is refused. Moved rather than
        // deleted, since the log may write into it meanwhile and a recursive delete would race.
        Directory.Move(dir, dir + ".gone");
        File.WriteAllText(dir, "");
        GameManager.instance!.addCrystal(5);
        Temp.currentLevel = 2;
        PrefManager.saveLevelStar(3);
        host.Step(2);
        Assert.Equal(SaveProblem.Refused, host.Engine.Prefs.Problem);
        Assert.Equal(Words("save_refused"), Shown(host));
        Assert.NotEqual("", Shown(host));

        // Tried again on its own while nothing changes; the strip stays while it fails.
        host.Step(400);
        Assert.Equal(Words("save_refused"), Shown(host));
        File.Delete(dir);
        host.Step((int)(SaveBanner.RetrySeconds * 60) + 5);

        Assert.Null(Shown(host));
        Assert.Equal(SaveProblem.None, host.Engine.Prefs.Problem);
        var disk = new PrefStore(Path.Combine(dir, "prefs.json"), new Log());
        Assert.Equal(Secr.EncryptInt(GameManager.instance!.crystal), disk.GetString(Secr.Encrypt("sc_crystal")));
        Assert.Equal(3, disk.GetInt(Secr.Encrypt("sc_level2")));
        Assert.Equal(lang, disk.GetString(Secr.Encrypt("pref_lang")));
    }

    [Theory]
    [InlineData(DataFolderAccess.ReadOnly, "save_read_only")]
    [InlineData(DataFolderAccess.InUse, "save_other_copy")]
    public void AFolderThisCopyDoesNotKeepIsSaidAtOnceAndLeftAsItIs(DataFolderAccess access, string key)
    {
        using var dir = new TempDir();
        Boot(dir.Path, lang: "rus");
        // The first run's statistics check may still be making its probe file: that one is not ours to judge.
        string Snapshot() => string.Join("\n", Directory.GetFileSystemEntries(dir.Path).Where(p => !p.EndsWith(".analytics-check", StringComparison.Ordinal)).Order(StringComparer.Ordinal)
            .Select(p => $"{p} {Convert.ToHexString(File.ReadAllBytes(p))}"));
        var before = Snapshot();

        var host = Boot(dir.Path, access);
        Assert.Equal("rus", PrefManager.loadPrefLang());
        Assert.Equal(Words(key), Shown(host));
        GameManager.instance!.addCrystal(5);
        host.Step(400);

        Assert.Equal(Words(key), Shown(host));
        Assert.Equal(before, Snapshot());
    }
}
