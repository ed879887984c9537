using System.Text;
using System.Text.RegularExpressions;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests;

/// <summary>
/// Seeded mutations of a real string table and a real preference file: the loaders never throw,
/// and whatever the mutation left intact is still there (or, for a file that no longer parses,
/// the damaged file is kept aside, byte for byte).
/// </summary>
[Collection("game-state")]
public partial class LoaderFuzzTests
{
    private const int Mutations = 1000;

    [Fact]
    public void MutatedStringTablesNeverThrowAndKeepTheirIntactEntries()
    {
        var host = GameState.NewHost();
        var lang = host.Engine.CreateObject("Lang").AddComponent<Lang>();
        var original = host.Engine.Resources.Load("eng")!;
        var entries = Entry().Matches(original).Select(m => (Line: m.Value, Key: m.Groups[1].Value, Value: m.Groups[2].Value)).ToList();
        var random = new Random(20261223);
        var checkedEntries = 0;
        for (var i = 0; i < Mutations; i++)
        {
            var mutated = Mutate(original, random, "<>/=\"&;!-[]x ");
            host.Engine.Resources.Set("fuzz", mutated);
            Assert.True(lang.LoadLang("eng"));
            var loaded = lang.LoadLang("fuzz");
            // A mutation that opens or closes a comment can hide whole entries on purpose; not judged.
            if (!loaded || Count(mutated, "<!--") != Count(original, "<!--") || Count(mutated, "-->") != Count(original, "-->") || mutated.Contains("CDATA", StringComparison.Ordinal))
            {
                continue;
            }
            // The first copy of a key wins, so only keys whose first line is untouched are judged.
            foreach (var (line, key, value) in entries)
            {
                var at = mutated.IndexOf(line, StringComparison.Ordinal);
                var first = mutated.IndexOf($"name=\"{key}\"", StringComparison.Ordinal);
                if (at >= 0 && first == at + line.IndexOf("name=", StringComparison.Ordinal))
                {
                    Assert.Equal(System.Net.WebUtility.HtmlDecode(value), lang.getString(key));
                    checkedEntries++;
                }
            }
        }
        Assert.True(checkedEntries > 1000, $"only {checkedEntries} intact entries were checked");
    }

    [Fact]
    public void MutatedPreferenceFilesNeverThrowAndLoseNothing()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        var host = GameState.NewHost(dir.Path);
        var gm = host.Engine.CreateObject("GameManager").AddComponent<GameManager>();
        gm.addCrystal(17);
        gm.addHearts(-2);
        PrefManager.savePrefLang("rus");
        PrefManager.saveSound(0);
        var original = File.ReadAllText(path);
        var pairs = Pair().Matches(original).Select(m => m.Value).ToList();
        var random = new Random(7);
        for (var i = 0; i < Mutations; i++)
        {
            foreach (var old in Directory.GetFiles(dir.Path, "prefs.json.broken-*"))
            {
                File.Delete(old);
            }
            var mutated = Mutate(original, random, "{}[]:,\"\\0123456789 abc");
            File.WriteAllText(path, mutated);
            var log = new Log();
            var store = new PrefStore(path, log);
            var aside = Directory.GetFiles(dir.Path, "prefs.json.broken-*");
            if (aside.Length > 0)
            {
                // Unreadable, or holding a value that cannot be used: all of it is kept for the player.
                Assert.Equal(mutated, File.ReadAllText(Assert.Single(aside)));
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
            }
            if (!File.Exists(path))
            {
                // Set aside whole: nothing was read from it.
                continue;
            }
            PrefManager.Bind(store, log);
            // A pair only counts as intact while the section around it is too.
            var sectionsIntact = mutated.Contains("\"ints\": {", StringComparison.Ordinal) && mutated.Contains("\"strings\": {", StringComparison.Ordinal);
            foreach (var pair in pairs)
            {
                if (!sectionsIntact || !mutated.Contains(pair, StringComparison.Ordinal))
                {
                    continue;
                }
                var m = Pair().Match(pair);
                var key = m.Groups[1].Value;
                if (key == "check")
                {
                    // The file's digest, not a stored value.
                    continue;
                }
                var value = m.Groups[2].Value;
                if (value.StartsWith('"'))
                {
                    Assert.Equal(value.Trim('"'), store.GetString(key, "(missing)"));
                }
                else if (int.TryParse(value, out var n) && store.HasKey(key))
                {
                    Assert.Equal(n, store.GetInt(key));
                }
            }
            _ = PrefManager.loadPrefLang();
            _ = PrefManager.loadSound();
        }
    }

    private static int Count(string text, string what)
    {
        var n = 0;
        for (var at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + 1, StringComparison.Ordinal))
        {
            n++;
        }
        return n;
    }

    /// <summary>One to three local edits: a cut, a copy, an inserted or a replaced run.</summary>
    private static string Mutate(string text, Random random, string alphabet)
    {
        var sb = new StringBuilder(text);
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits && sb.Length > 1; e++)
        {
            var at = random.Next(sb.Length);
            var length = Math.Min(random.Next(1, 12), sb.Length - at);
            switch (random.Next(4))
            {
                case 0:
                    sb.Remove(at, length);
                    break;
                case 1:
                    sb.Insert(random.Next(sb.Length), sb.ToString(at, length));
                    break;
                case 2:
                    sb.Insert(at, alphabet[random.Next(alphabet.Length)]);
                    break;
                default:
                    sb[at] = alphabet[random.Next(alphabet.Length)];
                    break;
            }
        }
        return sb.ToString();
    }

    [GeneratedRegex("<string name=\"([^\"]*)\">([^<]*)</string>")]
    private static partial Regex Entry();

    [GeneratedRegex("\"([^\"]+)\": (\"[^\"]*\"|-?[0-9]+)")]
    private static partial Regex Pair();
}
