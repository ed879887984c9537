using Gemfall.Platform;

namespace Gemfall.Tests.Store;

public class PrefStoreReadFailureTests
{
    [Fact]
    public void AFileThatCannotBeReadIsNeverWrittenOver()
    {
        var dir = Directory.CreateTempSubdirectory("gemfall-prefs-").FullName;
        try
        {
            // A folder where the file should be cannot be read as one, whoever runs the test.
            var path = Path.Combine(dir, "prefs.json");
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
            var log = new Log();
            var store = new PrefStore(path, log);
            store.SetInt("sc_crystal", 5);
            Assert.Equal(5, new PrefStore(path, log).GetInt("sc_crystal"));
            // The folder is set aside whole, and saving works beside it.
            var aside = Assert.Single(Directory.GetDirectories(dir, "prefs.json.broken-*"));
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("it is a folder") && l.Text.Contains(aside));
            Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "keep.txt")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
