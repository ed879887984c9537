/*
 * Puts a folder where a preference store expects its file, so that the read fails, then checks
 * that the store still returns a value set afterwards, logs an error and leaves the folder's
 * content as it was.
 */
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
            // Setting a value gives the store a reason to write to the path it could not read.
            store.SetInt("sc_crystal", 5);
            Assert.Equal(5, store.GetInt("sc_crystal"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
            Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "keep.txt")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
