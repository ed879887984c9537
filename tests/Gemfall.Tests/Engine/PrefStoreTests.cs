/*
 * Checks that the preference store keeps its values on disk and copes with files that are torn,
 * unreadable, locked or impossible to write. Each test works in a temporary folder of its own,
 * which Dispose deletes. Open builds a fresh store over the same path, so reading through a second
 * one shows what really reached the disk. The setters write straight away, so the tests reopen
 * without calling Save. Broken lists the files set aside, and the log shared by the stores shows
 * what was reported.
 */
using Gemfall.Platform;

namespace Gemfall.Tests.EngineTests;

public sealed class PrefStoreTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("gemfall-prefs-");
    private readonly Log log = new();

    private string PrefsPath => Path.Combine(dir.FullName, "prefs.json");

    public void Dispose() => dir.Delete(true);

    private PrefStore Open() => new(PrefsPath, log);

    /// <summary>
    /// The pattern matches the copies set aside but neither prefs.json itself nor its .tmp file.
    /// </summary>
    private string[] Broken() => Directory.GetFiles(dir.FullName, "prefs.json.broken*");

    [Fact]
    public void ValuesSurviveAReopen()
    {
        var store = Open();
        store.SetInt("Level", 12);
        store.SetInt("Crystals", int.MinValue);
        store.SetString("Lang", "Русский \"quoted\"\n");
        store.SetString("Sound", "on");
        store.SetInt("Sound", 1); // a key holds one kind at a time
        store.SetInt("gone", 5);
        store.DeleteKey("gone");

        var again = Open();

        Assert.Equal(12, again.GetInt("Level"));
        Assert.Equal(int.MinValue, again.GetInt("Crystals"));
        Assert.Equal("Русский \"quoted\"\n", again.GetString("Lang"));
        // Setting the number replaced the text stored under the same key, so only the number comes
        // back.
        Assert.Equal(1, again.GetInt("Sound"));
        Assert.Equal("", again.GetString("Sound"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void EngineKeepsItsStoreInTheDataFolder()
    {
        // Two engines, one after the other, share nothing but the data folder, so the value can
        // only have come through the file.
        new HeadlessHost(new EngineOptions { Seed = 1, DataDir = dir.FullName }).Engine.Prefs.SetInt("Hearts", 4);
        Assert.Equal(4, new HeadlessHost(new EngineOptions { Seed = 1, DataDir = dir.FullName }).Engine.Prefs.GetInt("Hearts"));
        Assert.True(File.Exists(PrefsPath));
    }

    [Theory]
    [InlineData("garbage \0\x01 not json")]
    [InlineData("{\n  \"ints\": {\n    \"Level\": 13,\n    \"Cry")] // the next write, cut short
    [InlineData("")]
    public void AWriteTornBeforeItsRenameLosesNothingStoredBefore(string tmpContent)
    {
        var store = Open();
        store.SetInt("Level", 12);
        store.SetString("Lang", "en");
        // Stands in for a write that stopped before its temporary file was renamed over
        // prefs.json.
        File.WriteAllText(PrefsPath + ".tmp", tmpContent);

        var again = Open();

        Assert.Equal(12, again.GetInt("Level"));
        Assert.Equal("en", again.GetString("Lang"));
        // The leftover is not treated as a broken store. The next write replaces it and renames it
        // away, which is why no .tmp file remains at the end.
        Assert.Empty(Broken());
        again.SetInt("Level", 14);
        Assert.Equal(14, Open().GetInt("Level"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// Some rows are valid JSON and still unusable: null, an array where an object is needed, and
    /// an object that repeats a key.
    /// </summary>
    [Theory]
    [InlineData("garbage \0\x01 not json")]
    [InlineData("{\"ints\": {\"Level\": 12")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"Level\": 1, \"Level\": 2}}")]
    public void AnUnreadableFileIsSetAsideAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var store = Open();

        Assert.False(store.HasKey("Level"));
        var aside = Assert.Single(Broken());
        // The pattern has no end anchor, so a suffix may follow the date and time, leaving room
        // for two files set aside within one second.
        Assert.Matches(@"prefs\.json\.broken-\d{8}-\d{6}", Path.GetFileName(aside));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(Path.GetFileName(aside)));

        store.SetInt("Level", 1);
        Assert.Equal(1, Open().GetInt("Level"));
    }

    [Fact]
    public void AFileThatCannotBeReadIsSetAsideRatherThanOverwrittenLater()
    {
        Open().SetInt("Level", 12);
        PrefStore store;
        // FileShare.None makes the store's own read fail while its content is intact. The lock is
        // released before SetInt, which must not write over the old file.
        using (new FileStream(PrefsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            store = Open();
        }
        store.SetInt("Sound", 1);

        Assert.False(store.HasKey("Level"));
        var aside = Assert.Single(Broken());
        // Opening the file set aside as a store shows that its values are still whole.
        Assert.Equal(12, new PrefStore(aside, log).GetInt("Level"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("broken"));
    }

    [Fact]
    public void EveryBrokenFileIsKeptEvenWithinOneSecond()
    {
        File.WriteAllText(PrefsPath, "first broken");
        // Opening alone sets the file aside, which frees the path for the second one.
        Open();
        File.WriteAllText(PrefsPath, "second broken");
        Open();

        Assert.Equal(["first broken", "second broken"], Broken().Select(File.ReadAllText).Order());
    }

    [Fact]
    public void BadValuesAreSkippedWithALineAndTheRestIsKept()
    {
        // 1e20 is a whole number but far outside the range of an int, so it is refused just as the
        // text is.
        const string content = """{"ints": {"Level": 3, "Stars": "many", "Big": 1e20}, "strings": {"Lang": "ru", "Bad": 5}}""";
        File.WriteAllText(PrefsPath, content);

        var store = Open();

        Assert.Equal(3, store.GetInt("Level"));
        Assert.Equal("ru", store.GetString("Lang"));
        Assert.False(store.HasKey("Stars") || store.HasKey("Big") || store.HasKey("Bad"));
        // One line names every value left out, and the copy of the file as it was, made before
        // the next write drops them.
        var copy = Assert.Single(Broken());
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("ints \"Stars\" is not a whole number; ints \"Big\" is not a whole number; strings \"Bad\" is not a text", line.Text);
        Assert.Contains(Path.GetFileName(copy), line.Text);
        // This write drops the unusable values from prefs.json, so opening it again finds nothing
        // to copy.
        store.SetInt("Level", 4);
        Open();
        Assert.Single(Broken());
        Assert.Equal(content, File.ReadAllText(copy));
        Assert.Equal(4, Open().GetInt("Level"));
    }

    [Fact]
    public void AnUnusableValueLeftInPlaceIsCopiedAsideOnlyOnce()
    {
        File.WriteAllText(PrefsPath, """{"ints": {"Stars": "many"}, "strings": {}}""");
        Open();
        Open();
        Open().KeepCopy("a test");

        Assert.Single(Broken());
        // The first opening makes the copy. The second, the third and the direct KeepCopy call
        // each find it there, which gives three lines.
        Assert.Equal(3, log.Lines.Count(l => l.Text.Contains("already kept as")));
    }

    [Fact]
    public void AFailedWriteIsReportedOnceAndKeepsTheValuesInMemory()
    {
        // A plain file where a folder is needed makes every write below it fail.
        var blocker = Path.Combine(dir.FullName, "not-a-folder");
        File.WriteAllText(blocker, "");
        var store = new PrefStore(Path.Combine(blocker, "prefs.json"), log);

        store.SetInt("Level", 2);
        store.SetInt("Level", 3);

        Assert.False(store.Save());
        Assert.Equal(3, store.GetInt("Level"));
        // Two setters and a Save all fail, yet only one error is logged.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
    }
}
