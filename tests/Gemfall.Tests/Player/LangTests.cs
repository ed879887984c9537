/*
 * Covers how Lang picks a language and reads its table of strings. Start puts XML tables into the
 * engine's resources and spawns Lang, which at once loads the stored choice, else the first system
 * language it has a table for, else English. LoadLang switches tables and returns whether that
 * worked, and getString answers an unknown key with an empty string and an error line. Tests that
 * need a stored choice bind PrefManager to the host and save it before Start, because the choice
 * is read while Lang starts.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests;

[Collection("game-state")]
public class LangTests
{
    /// <summary>
    /// Gathers the edge cases of one table: entries outside the first strings element, keys that
    /// differ only in case, an entry without a name, outer spaces, entities and nested markup,
    /// stray text and a repeated key.
    /// </summary>
    private const string Fixture = """
        <?xml version="1.0" encoding="utf-8"?>
        <anything>
          <other><string name="deep">not this one</string></other>
          <strings>
            <string name="win">Won</string>
            <string name="Win">Upper</string>
            <item>no name</item>
            <string name="spaced">  both ends  </string>
            <string name="mixed">Tom &amp; <b>Jerry</b> &#x2764;</string>
            <!-- a note for translators -->
            stray text
            <string name="win">second win</string>
          </strings>
          <strings><string name="later">not this one either</string></strings>
        </anything>
        """;

    /// <summary>
    /// Tables are set before the spawn so that they are available when Lang loads its first one.
    /// </summary>
    private static Lang Start(HeadlessHost host, params (string Name, string Text)[] tables)
    {
        foreach (var (name, text) in tables)
        {
            host.Engine.Resources.Set(name, text);
        }
        return host.Engine.Spawn<Lang>("Lang");
    }

    [Fact]
    public void FreshInstallLoadsEnglishAndLogsTheWinText()
    {
        var host = GameState.NewHost();
        var lang = Start(host);

        Assert.Same(lang, Lang.instance);
        Assert.Equal("Play", lang.getString("play"));
        Assert.Equal("eng", PrefManager.loadPrefLang());
        // Loading a table looks up its "win" text and logs it, which shows which table is in use.
        Assert.Contains(new LogLine(LogLevel.Info, "You win!"), host.Engine.Log.Lines);
        Assert.DoesNotContain(host.Engine.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Region, encoding and modifier are ignored, so pt_PT and pt-BR both give "por". Entries
    /// without a table, such as C or Japanese, are passed over for the next one, and English
    /// remains when the list runs out or is empty.
    /// </summary>
    public static TheoryData<string[], string> SystemCases => new()
    {
        { ["de_DE.UTF-8"], "deu" },
        { ["pt_PT.UTF-8"], "por" },
        { ["pt-BR"], "por" },
        { ["uk_UA.UTF-8@euro"], "ukr" },
        { ["C.UTF-8", "tr-TR"], "tur" },
        { ["POSIX"], "eng" },
        { ["ja_JP.UTF-8", "ru-RU"], "rus" },
        { ["ja_JP.UTF-8"], "eng" },
        { [""], "eng" },
        { [], "eng" },
    };

    [Theory]
    [MemberData(nameof(SystemCases))]
    public void AFreshInstallFollowsTheSystemsLanguageWithoutStoringIt(string[] system, string expected)
    {
        var host = GameState.NewHost(systemLanguages: system);
        // Bound before Start so that hasPrefLang below asks this host's store.
        PrefManager.Bind(host.Engine);

        var lang = Start(host);

        Assert.Equal(expected, lang.current);
        // A language taken from the system is not saved, so a later start follows the system
        // again.
        Assert.False(PrefManager.hasPrefLang());
        Assert.DoesNotContain(host.Engine.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TheStoredChoiceWinsOverTheSystem()
    {
        var host = GameState.NewHost(systemLanguages: ["de_DE.UTF-8"]);
        PrefManager.Bind(host.Engine);
        PrefManager.savePrefLang("spa");

        Assert.Equal("spa", Start(host).current);
    }

    /// <summary>
    /// LC_ALL comes before LC_MESSAGES, and that before LANG. The last case shows that an empty
    /// variable counts as not set.
    /// </summary>
    [Theory]
    [InlineData("LC_ALL=fr_FR.UTF-8 LC_MESSAGES=de_DE LANG=it_IT", "fr_FR.UTF-8")]
    [InlineData("LC_MESSAGES=de_DE LANG=it_IT", "de_DE")]
    [InlineData("LC_ALL= LANG=it_IT.UTF-8", "it_IT.UTF-8")]
    public void ThePosixVariablesAreReadInTheirOrder(string env, string expected)
    {
        // "LC_ALL=" splits into the name and an empty value, so the variable is present but empty.
        var vars = env.Split(' ').Select(v => v.Split('=')).ToDictionary(v => v[0], v => v[1]);

        var found = SystemLocale.Preferred(n => vars.GetValueOrDefault(n));

        Assert.Equal(expected, found[0]);
    }

    [Fact]
    public void StoredLanguageIsLoadedAtStart()
    {
        var host = GameState.NewHost();
        PrefManager.Bind(host.Engine);
        PrefManager.savePrefLang("rus");

        Assert.Equal("Играть", Start(host).getString("play"));
    }

    [Fact]
    public void TableIsReadFromTheFirstStringsElementOnly()
    {
        var host = GameState.NewHost();
        var lang = Start(host, ("fixture", Fixture));
        // Start has already loaded a table and logged its lines; clearing them leaves only those
        // of the fixture.
        host.Engine.Log.Clear();

        Assert.True(lang.LoadLang("fixture"));

        // The first "win" entry is kept, and the repeated one is only reported in the log.
        Assert.Equal("Won", lang.getString("win"));
        Assert.Equal("Upper", lang.getString("Win"));
        // An entry without a name is stored under the empty key, and its element need not be
        // called string.
        Assert.Equal("no name", lang.getString(""));
        Assert.Equal("  both ends  ", lang.getString("spaced"));
        // Entities are resolved, while the nested tag is dropped and its text kept.
        Assert.Equal("Tom & Jerry \u2764", lang.getString("mixed"));
        // This key lies outside the first strings element, "later" is in a second one, and "WIN"
        // fails because keys are case-sensitive.
        Assert.Equal("", lang.getString("deep"));
        Assert.Equal("", lang.getString("later"));
        Assert.Equal("", lang.getString("WIN"));

        var log = host.Engine.Log;
        Assert.True(log.Contains("repeats the key \"win\"", LogLevel.Error));
        Assert.True(log.Contains("text outside its entries", LogLevel.Error));
        Assert.Contains(new LogLine(LogLevel.Info, "Won"), log.Lines);
        Assert.Contains(new LogLine(LogLevel.Error, "The specified string does not exist: deep"), log.Lines);
        Assert.Contains(new LogLine(LogLevel.Error, "The specified string does not exist: WIN"), log.Lines);
        // A successful load also saves the table's name as the chosen language.
        Assert.Equal("fixture", PrefManager.loadPrefLang());
    }

    [Fact]
    public void TableWithoutStringsEmptiesTheTableButKeepsTheLanguage()
    {
        var host = GameState.NewHost();
        var lang = Start(host, ("nostrings", "<language><string name=\"win\">Won</string></language>"));

        Assert.False(lang.LoadLang("nostrings"));

        var log = host.Engine.Log;
        Assert.Contains(new LogLine(LogLevel.Error, "The specified language does not exist: strings"), log.Lines);
        // The lookup of "win" also runs after this failure, on a table that is already empty.
        Assert.Contains(new LogLine(LogLevel.Error, "The specified string does not exist: win"), log.Lines);
        // The old texts are gone although LoadLang failed, but the saved language is still the
        // earlier one.
        Assert.Equal("", lang.getString("play"));
        Assert.Equal("eng", PrefManager.loadPrefLang());
    }

    /// <summary>
    /// A name without a resource and a resource that cannot be parsed give different errors.
    /// Unreadable are both the mismatched tags and the document type with an external entity.
    /// </summary>
    [Theory]
    [InlineData("missing", "There is no string table")]
    [InlineData("broken", "could not be read")]
    [InlineData("doctype", "could not be read")]
    public void UnusableResourceLeavesTableAndLanguageAsTheyWere(string name, string error)
    {
        var host = GameState.NewHost();
        var lang = Start(
            host,
            ("broken", "<language><strings><string name=\"win\">Won</strings>"),
            ("doctype", "<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/hostname\">]><x><strings><string name=\"win\">&e;</string></strings></x>"));

        Assert.False(lang.LoadLang(name));

        Assert.True(host.Engine.Log.Contains(error, LogLevel.Error));
        // Unlike a readable table without strings, these failures leave the old texts in use.
        Assert.Equal("Play", lang.getString("play"));
        Assert.Equal("eng", PrefManager.loadPrefLang());
    }

    /// <summary>
    /// The names fail in different ways: two look like paths, one differs from "eng" only in case,
    /// and the last exists but holds no strings.
    /// </summary>
    [Theory]
    [InlineData("../../../../etc/passwd")]
    [InlineData("content/eng.xml")]
    [InlineData("ENG")]
    [InlineData("nostrings")]
    public void StoredNameWithoutATableFallsBackToEnglish(string stored)
    {
        var host = GameState.NewHost();
        // Registered so that this case fails for its content and not for a missing resource.
        host.Engine.Resources.Set("nostrings", "<language/>");
        PrefManager.Bind(host.Engine);
        PrefManager.savePrefLang(stored);

        var lang = Start(host);

        Assert.Equal("Play", lang.getString("play"));
        Assert.Equal("eng", PrefManager.loadPrefLang());
        Assert.True(host.Engine.Log.Contains("Falling back to the eng texts.", LogLevel.Error));
    }

    [Fact]
    public void NameFromTheStoreIsLoggedOnOneLine()
    {
        var host = GameState.NewHost();
        PrefManager.Bind(host.Engine);
        PrefManager.savePrefLang("x\nERROR forged line");

        Start(host);

        Assert.DoesNotContain(host.Engine.Log.Lines, l => l.Text.Contains('\n'));
        // The line break is written as a question mark, so the stored name cannot start a log line
        // of its own.
        Assert.True(host.Engine.Log.Contains("\"x?ERROR forged line\"", LogLevel.Error));
    }

    [Fact]
    public void SecondLangInAReloadedSceneGoesAndTheTableStays()
    {
        var host = GameState.NewHost();
        var engine = host.Engine;
        engine.Resources.Set("fixture", Fixture);
        // A new Lang is spawned on each load of the scene, so loading it again brings in a second
        // one.
        engine.Scenes.Register(0, e => e.Spawn<Lang>("Lang"));
        engine.Scenes.LoadNow(0);
        var first = Lang.instance!;
        first.LoadLang("fixture");

        engine.Scenes.Load(0);
        host.Step(2);

        Assert.Same(first, Lang.instance);
        var all = new List<Lang>();
        engine.FindObjectsOfType(all);
        Assert.Same(first, Assert.Single(all));
        // "Won" instead of the English "You win!" shows that the fixture is still the table in
        // use.
        Assert.Equal("Won", first.getString("win"));
        Assert.Equal("fixture", PrefManager.loadPrefLang());
    }
}
