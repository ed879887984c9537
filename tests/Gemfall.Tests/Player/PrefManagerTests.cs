/*
 * Checks PrefManager and the store beneath it: defaults on a fresh install, the exact keys and
 * forms written, and what happens to values or files that cannot be read. Spawning a GameManager
 * loads the counters through PrefManager, and its add methods save them, so many tests go through
 * it. Runs of the game are imitated by creating several hosts over one temporary directory.
 * PrefManager and Temp.currentLevel are static, so each test begins with a new host and sets the
 * level it needs.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests;

[Collection("game-state")]
public class PrefManagerTests
{
    [Fact]
    public void FreshInstallGivesTheDefaultsAndWritesNothing()
    {
        var host = GameState.NewHost();
        var gm = host.Engine.Spawn<GameManager>("GameManager");

        Assert.Equal(
            (Temp.CRYSTAL_START, Temp.HEARTS_START, Temp.DESTROY_GEM_START, Temp.DESTROY_COLOR_START, Temp.DESTROY_ROUND_START, Temp.DESTROY_QUDR_START),
            (gm.crystal, gm.heart, gm.spellDestroyGem, gm.spellDestroyColor, gm.spellDestroyRound, gm.spellDestroyQuard));
        Assert.Equal(0, PrefManager.loadLevelStar(1));
        Assert.Equal("eng", PrefManager.loadPrefLang());
        Assert.True(PrefManager.loadMusic());
        Assert.True(PrefManager.loadSound());
        Assert.False(PrefManager.loadTermsAgree());
        // Reading a missing value returns its default without storing it, so starting the game
        // leaves the store untouched.
        Assert.Equal(0, host.Engine.Prefs.Writes);
    }

    [Fact]
    public void CounterIsStoredUnderItsFixedKeyAndForm()
    {
        var host = GameState.NewHost();
        host.Engine.Spawn<GameManager>("GameManager");

        PrefManager.saveCrystal(25);

        // Both the key and the value are stored in their Secr form, so the plain key must not
        // exist. Changing either form would make counters saved earlier unfindable.
        Assert.Equal("dVA=", host.Engine.Prefs.GetString("NAYyBRMVH1QKCQ=="));
        Assert.False(host.Engine.Prefs.HasKey("sc_crystal"));
    }

    [Theory]
    [InlineData(3, 2, 3)]
    [InlineData(2, 3, 3)]
    [InlineData(2, 2, 2)]
    [InlineData(0, 0, 0)]
    public void StarsNeverDecrease(int first, int second, int expected)
    {
        GameState.NewHost();
        // saveLevelStar takes no level; it writes under the current one, while loadLevelStar is
        // told which to read.
        Temp.currentLevel = 7;

        PrefManager.saveLevelStar(first);
        Assert.True(PrefManager.store.HasKey(Secr.Encrypt("sc_level7")));
        PrefManager.saveLevelStar(second);

        Assert.Equal(expected, PrefManager.loadLevelStar(7));
        // A level without a stored result reads as 0, and saving level 7 must not touch its
        // neighbour.
        Assert.Equal(0, PrefManager.loadLevelStar(8));
    }

    [Fact]
    public void LevelKeysUseEveryDigit()
    {
        GameState.NewHost();
        // Levels 1, 10 and 100 begin with the same digit, so a key cut short would mix their
        // stars; level 1 must still read 0.
        Temp.currentLevel = 10;
        PrefManager.saveLevelStar(1);
        Temp.currentLevel = 100;
        PrefManager.saveLevelStar(3);

        Assert.Equal(1, PrefManager.loadLevelStar(10));
        Assert.Equal(3, PrefManager.loadLevelStar(100));
        Assert.Equal(0, PrefManager.loadLevelStar(1));
    }

    /// <summary>
    /// A stored 2 reads as off: the test is for exactly 1, not for any value other than zero.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void SwitchesAreOnOnlyForOne(int stored, bool on)
    {
        GameState.NewHost();
        PrefManager.saveMusic(stored);
        PrefManager.saveSound(stored);

        Assert.Equal(on, PrefManager.loadMusic());
        Assert.Equal(on, PrefManager.loadSound());
    }

    /// <summary>
    /// Acceptance is the number 1011, so a plain 1, which would turn on music or sound, does not
    /// count here.
    /// </summary>
    [Theory]
    [InlineData(1011, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void TermsCountOnlyWithTheirCode(int stored, bool accepted)
    {
        GameState.NewHost();
        // Written straight to the store, because saveTermsAgree takes only a bool and could not
        // produce the value 1.
        PrefManager.store.SetInt("terms_agree", stored);

        Assert.Equal(accepted, PrefManager.loadTermsAgree());
    }

    [Fact]
    public void TermsAnswerIsStoredUnderItsPlainName()
    {
        GameState.NewHost();
        PrefManager.saveTermsAgree(true);
        Assert.Equal(1011, PrefManager.store.GetInt("terms_agree"));
        // Declining overwrites the earlier acceptance with 0 instead of leaving it in place.
        PrefManager.saveTermsAgree(false);
        Assert.Equal(0, PrefManager.store.GetInt("terms_agree"));
        Assert.False(PrefManager.loadTermsAgree());
    }

    [Fact]
    public void StoreWrittenByOneRunReadsBackInTheNext()
    {
        using var dir = new TempDir();
        var first = GameState.NewHost(dir.Path);
        var gm = first.Engine.Spawn<GameManager>("GameManager");
        gm.addCrystal(7);
        // Takes the hearts to -2, so a negative count goes through the file as well.
        gm.addHearts(-Temp.HEARTS_START - 2);
        // Each spell gets a different amount, so two counters swapped on saving or loading would
        // show.
        gm.addSpellDestroyGem(1);
        gm.addSpellDestroyColor(2);
        gm.addSpellDestroyRound(3);
        gm.addSpellDestroyQuard(4);
        Temp.currentLevel = 12;
        PrefManager.saveLevelStar(2);
        PrefManager.savePrefLang("rus");
        PrefManager.saveMusic(0);
        PrefManager.saveTermsAgree(true);

        // The second host shares only the directory with the first, and from here PrefManager
        // works on the second host's store.
        var next = GameState.NewHost(dir.Path);
        var again = next.Engine.Spawn<GameManager>("GameManager");

        Assert.NotSame(gm, again);
        Assert.Equal(
            (Temp.CRYSTAL_START + 7, -2, Temp.DESTROY_GEM_START + 1, Temp.DESTROY_COLOR_START + 2, Temp.DESTROY_ROUND_START + 3, Temp.DESTROY_QUDR_START + 4),
            (again.crystal, again.heart, again.spellDestroyGem, again.spellDestroyColor, again.spellDestroyRound, again.spellDestroyQuard));
        Assert.Equal(2, PrefManager.loadLevelStar(12));
        Assert.Equal("rus", PrefManager.loadPrefLang());
        Assert.False(PrefManager.loadMusic());
        // Sound was not saved in the first run, so it still reads as its default, on.
        Assert.True(PrefManager.loadSound());
        Assert.True(PrefManager.loadTermsAgree());
        Assert.DoesNotContain(next.Engine.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void CounterThatDoesNotDecodeStartsOverUntilTheNextSave()
    {
        var host = GameState.NewHost();
        var prefs = host.Engine.Prefs;
        // Edited from outside: not base64, a word, a fraction, an integer instead of a text, out of range, empty.
        prefs.SetString(Secr.Encrypt("sc_crystal"), "%%%");
        prefs.SetString(Secr.Encrypt("sc_hearts"), Secr.Encrypt("lots"));
        prefs.SetString(Secr.Encrypt("sc_sd_gem"), Secr.Encrypt("1.5"));
        prefs.SetInt(Secr.Encrypt("sc_sd_color"), 4);
        // 4294967296 is 2 to the power of 32, which would become 0 if cut down to 32 bits; it must
        // be refused, not wrapped.
        prefs.SetString(Secr.Encrypt("sc_sd_round"), Secr.Encrypt("4294967296"));
        prefs.SetString(Secr.Encrypt("sc_sd_quard"), "");

        var gm = host.Engine.Spawn<GameManager>("GameManager");

        Assert.Equal(
            (Temp.CRYSTAL_START, Temp.HEARTS_START, Temp.DESTROY_GEM_START, Temp.DESTROY_COLOR_START, Temp.DESTROY_ROUND_START, Temp.DESTROY_QUDR_START),
            (gm.crystal, gm.heart, gm.spellDestroyGem, gm.spellDestroyColor, gm.spellDestroyRound, gm.spellDestroyQuard));
        // One line per counter, in the order the stock is loaded.
        var errors = host.Engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        string[] order = ["sc_crystal", "sc_hearts", "sc_sd_gem", "sc_sd_color", "sc_sd_round", "sc_sd_quard"];
        // Checking the count first keeps the index below in range and rules out extra error lines.
        Assert.Equal(order.Length, errors.Length);
        for (var i = 0; i < order.Length; i++)
        {
            // The space after the name makes it match as a whole word.
            Assert.Contains(order[i] + " ", errors[i]);
        }
        // The bad text is kept until a save replaces it.
        Assert.Equal("%%%", prefs.GetString(Secr.Encrypt("sc_crystal")));

        // The bad text counted as the starting amount, so the saved total is that amount plus 1,
        // and the save replaces the bad text.
        gm.addCrystal(1);
        Assert.Equal(Temp.CRYSTAL_START + 1, Secr.DecryptInt(prefs.GetString(Secr.Encrypt("sc_crystal"))));
    }

    [Fact]
    public void ACounterThatDoesNotDecodeIsKeptInACopyBeforeASaveReplacesIt()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "prefs.json");
        // SetString reaches the file at once, since its bytes are read on the next line without
        // any closing step.
        GameState.NewHost(dir.Path).Engine.Prefs.SetString(Secr.Encrypt("sc_crystal"), "%%%");
        var original = File.ReadAllBytes(file);

        // This run only loads: it meets the bad counter and puts a copy of the file aside.
        GameState.NewHost(dir.Path).Engine.Spawn<GameManager>("GameManager");
        // The third run meets the same bad text, finds the copy already there and reports it
        // instead of making another. Only then does addCrystal overwrite the value, so the single
        // copy must equal the file from before.
        var host = GameState.NewHost(dir.Path);
        host.Engine.Spawn<GameManager>("GameManager").addCrystal(1);

        var copy = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.broken-*"));
        Assert.Equal(original, File.ReadAllBytes(copy));
        Assert.True(host.Engine.Log.Contains("already kept as", LogLevel.Error));
    }

    [Fact]
    public void UnreadableFileIsSetAsideAndTheGameStartsFromDefaults()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "prefs.json");
        // Cut off inside the strings section, so the file as a whole does not parse, unlike the
        // tests above where one value is bad.
        File.WriteAllText(file, "{ \"strings\": { oops");

        var host = GameState.NewHost(dir.Path);
        var gm = host.Engine.Spawn<GameManager>("GameManager");

        Assert.Equal(Temp.CRYSTAL_START, gm.crystal);
        Assert.True(host.Engine.Log.Contains("starting from defaults", LogLevel.Error));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.broken-*"));
        Assert.Equal("{ \"strings\": { oops", File.ReadAllText(aside));

        // With the damaged file moved aside, the save writes a new one that the next run reads
        // normally.
        gm.addCrystal(2);
        var next = GameState.NewHost(dir.Path);
        Assert.Equal(Temp.CRYSTAL_START + 2, next.Engine.Spawn<GameManager>("GameManager").crystal);
    }
}
