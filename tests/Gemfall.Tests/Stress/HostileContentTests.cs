/*
 * Feeds damaged content to the game on a headless host and checks its log and what is left on the
 * disk. Hostile makes the damaged variants from a good text, and HostileLevelEntries adds
 * well-formed levels with a bad first entry. The level, table and preference tests take each case
 * through Boot, a few scene steps and a check for logged exceptions; the settings test calls the
 * parser directly. UsableLevel, UsableTable and ReadObject decide independently whether a case
 * must be reported. Game state is static, so Boot resets it before each host.
 */
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.Linq;
using Gemfall.Game;
using Gemfall.Platform;
using Xunit.Abstractions;

namespace Gemfall.Tests.Stress;

/// <summary>
/// Broken, truncated, huge, deeply nested and entity-laden level files, string tables,
/// preference files and settings: each is read by the game as it would be at start-up, and
/// must give a clear error line, no failure and no loss of what the player had stored.
/// </summary>
[Collection("game-state")]
public partial class HostileContentTests(ITestOutputHelper output)
{
    // A failure inside a handler is logged by the engine as "Type on object: XException: ...".
    [GeneratedRegex(@"\b\w+Exception: |Object reference")]
    private static partial Regex Failure();

    // Well-formed, but refused by the game's reader whatever they hold: an error line each.
    private static readonly string[] Refused = ["deep nesting", "billion laughs", "external entity"];

    [Fact]
    public void HostileLevelFilesAndStringTablesAreReadWithoutAFailureAndLoseNothingStored()
    {
        using var dir = new TempDir();
        // Progress is stored once and the same folder serves all the cases, so CheckProgress after
        // each one names the first case that damaged it.
        StoreProgress(dir.Path);
        var levels = Hostile(Embedded("levels"), "levels", 7).Concat(HostileLevelEntries()).ToList();
        var tables = Hostile(Embedded("eng"), "strings", 8).ToList();

        foreach (var (name, text) in levels)
        {
            var host = Boot(dir.Path);
            // The text is replaced after the boot but before the first scene loads, so the scene
            // reads the damaged version.
            host.Engine.Resources.Set("levels", text);
            Temp.currentLevel = 1;
            host.Engine.Scenes.Load(LevelScene.Index);
            host.Step(30);
            host.Engine.Scenes.Load(MapScene.Index);
            host.Step(5);
            // The expectation runs one way: an unusable file must give an error line, but a usable
            // one may give one too. "negative limit" parses as integers and need not be reported;
            // "numbers too big" does not parse and must be.
            CheckRun(host, name, expectError: Refused.Contains(name) || !UsableLevel(text), about: "level");
            CheckProgress(dir.Path, name);
        }
        foreach (var (name, text) in tables)
        {
            var host = Boot(dir.Path);
            host.Engine.Resources.Set("eng", text);
            host.Engine.Scenes.Load(MapScene.Index);
            host.Step(5);
            _ = Lang.instance!.getString("play");
            CheckRun(host, name, expectError: Refused.Contains(name) || !UsableTable(text), about: "string");
            CheckProgress(dir.Path, name);
        }
        StressFigures.Report(output, $"hostile: {levels.Count} level files and {tables.Count} string tables read without a failure, stored progress intact after each");
    }

    [Fact]
    public void HostilePreferenceFilesAreKeptByteForByteAndWhatTheyHeldIsNotLost()
    {
        using var root = new TempDir();
        var good = Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(StoreProgress(Path.Combine(root.Path, "good")), "prefs.json")));
        // Encoding to UTF-8 turns half a surrogate pair into a replacement character, so these
        // cases are always valid UTF-8. Bad bytes have to be added by hand below.
        var inputs = Hostile(good, "json", 9).Select(c => (c.Name, Bytes: Encoding.UTF8.GetBytes(c.Text))).ToList();
        inputs.Add(("invalid UTF-8", [0x7b, 0xff, 0xfe, 0x22, 0x69, 0x6e, 0x74, 0x73, 0x22, 0x3a, 0xc3]));
        // ReadObject detects the byte order mark and decodes this as UTF-16, so it counts as a
        // readable file whose values must survive.
        inputs.Add(("UTF-16", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(good)).ToArray()));
        var setAside = 0;
        var copied = 0;
        var valuesKept = 0;
        var n = 0;
        // The one key left out of the comparison below, because adding a crystal after the read
        // changes its value on purpose.
        var crystalKey = Secr.Encrypt("sc_crystal");
        foreach (var (name, bytes) in inputs)
        {
            var dir = Path.Combine(root.Path, $"case{n++}");
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "prefs.json"), bytes);
            var host = Boot(dir);
            host.Engine.Scenes.Load(MapScene.Index);
            host.Step(5);
            // A save after the bad read: it must not cost what the file held.
            GameManager.instance!.addCrystal(1);
            host.Step(1);

            var errors = host.Engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
            var aside = Directory.GetFiles(dir, "prefs.json.broken-*");
            // The loop below passes on an empty list, so both branches further down assert for
            // themselves when a copy has to exist.
            Assert.True(aside.Length <= 1, $"{name}: {aside.Length} copies kept");
            foreach (var kept in aside)
            {
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(kept)), $"{name}: the kept copy differs from the file");
            }
            // Past the size a saved game can have, a file is set aside unread.
            var root0 = bytes.Length > PrefStore.MaxFileBytes ? null : ReadObject(bytes);
            if (root0 is null)
            {
                Assert.True(aside.Length == 1, $"{name}: an unreadable file was not set aside");
                // Set aside whole, or read for what is usable with the rest named: either way one line names the copy.
                Assert.True(errors.Any(e => e.Contains(Path.GetFileName(aside[0]), StringComparison.Ordinal)), $"{name}: {string.Join(" | ", errors)}");
                setAside++;
            }
            else
            {
                // Read: every value it held in a usable form is still stored after the save...
                var reread = new PrefStore(Path.Combine(dir, "prefs.json"), new Log());
                foreach (var (section, isInt) in new[] { ("ints", true), ("strings", false) })
                {
                    // A section that is missing or of another kind gives an empty loop: with
                    // "ints" set to "x" there is nothing to keep.
                    foreach (var (key, value) in root0[section] as JsonObject ?? [])
                    {
                        // Nulls, arrays and nested objects are skipped here too, since a null is
                        // not a JsonValue either.
                        if (key == crystalKey || value is not JsonValue v)
                        {
                            continue;
                        }
                        // A number outside the int range fails this and is not counted. In "wrong
                        // types", 2147483648 is one past the largest int, and none of that case's
                        // values reaches valuesKept.
                        if (isInt && v.TryGetValue<int>(out var i))
                        {
                            // The default differs from the expected value in all its bits, so a
                            // missing key can never pass: for 5 the default is -6.
                            Assert.True(reread.GetInt(key, ~i) == i, $"{name}: {key} lost");
                            valuesKept++;
                        }
                        else if (!isInt && v.TryGetValue<string>(out var str))
                        {
                            Assert.True(reread.GetString(key, "\0missing") == str, $"{name}: {key} lost");
                            valuesKept++;
                        }
                    }
                }
                // ...and one it could not use is in a copy of the file as it was.
                if (errors.Any(e => e.Contains("cannot be used", StringComparison.Ordinal) || e.Contains("could not be read", StringComparison.Ordinal)))
                {
                    Assert.True(aside.Length == 1, $"{name}: a value was dropped and no copy was kept");
                    copied++;
                }
            }
            Assert.DoesNotContain(host.Engine.Log.Lines, l => Failure().IsMatch(l.Text));
            // The save after the bad read must have left a file the next start reads cleanly.
            var check = new Log();
            // A fresh log holds only what this second read reports, apart from the errors the bad
            // file has already caused.
            _ = new PrefStore(Path.Combine(dir, "prefs.json"), check);
            Assert.True(check.Lines.All(l => l.Level != LogLevel.Error), $"{name}: the file saved after it does not read back: {string.Join(" | ", check.Lines.Select(l => l.Text))}");
        }
        StressFigures.Report(output, $"hostile: {inputs.Count} preference files read without a failure: {setAside} unreadable ones set aside byte for byte, {copied} with an unusable value copied aside whole, {valuesKept} readable values kept through the next save");
    }

    [Fact]
    public void HostileSettingsKeepAUsableStoreKeyAndSaneEconomy()
    {
        var good = GameSettings.ReadEmbedded("settings")!;
        var inputs = Hostile(good, "json", 10).ToList();
        var reported = 0;
        foreach (var (name, text) in inputs)
        {
            var problems = new List<string>();
            var s = GameSettings.Parse(text, problems.Add);
            // Bad Base64 would throw here and fail the test. The "short key" case has four
            // characters, which hold only three bytes, so the parser must not hand that key on.
            Assert.Equal(64, Convert.FromBase64String(s.PrefsKeyBase64).Length);
            Assert.All(s.Economy.Values, v => Assert.True(v >= 0, name));
            // Only text that is not a JSON object has to be reported. For an object with bad
            // values the problems are merely counted.
            if (!ParsesAsObject(Encoding.UTF8.GetBytes(text)))
            {
                Assert.NotEmpty(problems);
            }
            reported += problems.Count > 0 ? 1 : 0;
        }
        StressFigures.Report(output, $"hostile: {inputs.Count} settings files read without a failure, {reported} with a problem reported, the store key usable in every one");
    }

    /// <summary>Truncations, character mutations and crafted monsters of one kind of content.</summary>
    private static IEnumerable<(string Name, string Text)> Hostile(string good, string kind, int seed)
    {
        // The fixed seed makes "mutation 12" the same damage in each run, given the same good
        // text. Another call on rng ahead of the mutations would change them all.
        var rng = new Random(seed);
        yield return ("empty", "");
        yield return ("blank", " \n\t ");
        yield return ("prose", "this is not the content you are looking for");
        yield return ("NULs", new string('\0', 64));
        // A reader that strips one byte order mark still meets the second as content.
        yield return ("double BOM", "\uFEFF\uFEFF" + good);
        for (var i = 1; i <= 40; i++)
        {
            // Dividing by 41 while i stops at 40 never yields the whole text: a length of 820 is
            // cut at 20, 40 and so on up to 800.
            var cut = good.Length * i / 41;
            yield return ($"cut at {cut}", good[..cut]);
        }
        // Markup and quoting characters of both XML and JSON, with control characters, a
        // noncharacter and half a surrogate pair.
        const string nasty = "<>&\"'\0;/=]}{[,:\\\u0001\uFFFF\uD800é";
        for (var i = 0; i < 60; i++)
        {
            var chars = good.ToCharArray();
            // One to eight characters are replaced, as the upper bound is exclusive. The same
            // place may be hit twice.
            var flips = rng.Next(1, 9);
            for (var f = 0; f < flips; f++)
            {
                chars[rng.Next(chars.Length)] = rng.Next(3) == 0 ? (char)rng.Next(1, 0xFFFF) : nasty[rng.Next(nasty.Length)];
            }
            yield return ($"mutation {i}", new string(chars));
        }
        if (kind == "json")
        {
            yield return ("null", "null");
            yield return ("array", "[1,2,3]");
            // System.Text.Json stops at a depth of 64 by default, so ReadObject returns null for
            // the deep cases, even where the root is a proper object.
            yield return ("deep arrays", new string('[', 20000) + new string(']', 20000));
            yield return ("deep objects", string.Concat(Enumerable.Repeat("{\"a\":", 20000)) + "1" + new string('}', 20000));
            yield return ("deep inside ints", "{\"ints\":" + string.Concat(Enumerable.Repeat("{\"a\":", 5000)) + "1" + new string('}', 5000) + "}");
            yield return ("huge text", "{\"ints\":{},\"strings\":{\"big\":\"" + new string('x', 8_000_000) + "\"}}");
            yield return ("many keys", "{\"ints\":{" + string.Join(",", Enumerable.Range(0, 100_000).Select(i => $"\"k{i}\":{i}")) + "},\"strings\":{}}");
            // Repeats a name at both levels, inside "ints" and at the root. Parsing alone accepts
            // it; walking the object in ReadObject throws, so a copy set aside is expected.
            yield return ("duplicate keys", "{\"ints\":{\"terms_agree\":1011,\"terms_agree\":0},\"strings\":{},\"strings\":{}}");
            yield return ("wrong types", "{\"ints\":{\"a\":\"text\",\"b\":1e400,\"c\":[1],\"d\":null,\"e\":2147483648},\"strings\":{\"f\":5,\"g\":{}}}");
            // One text serves two tests: the first two names are sections of the preferences, the
            // others belong to the settings.
            yield return ("sections of the wrong kind", "{\"ints\":\"x\",\"strings\":[],\"prefsKeyBase64\":7,\"economy\":[],\"ads\":\"\"}");
            // The default JSON options refuse both comments and trailing commas, so as a
            // preference file this counts as unreadable.
            yield return ("comments and trailing commas", "{/* c */\"ints\":{\"a\":1,},}");
            // Written as an escape, the half surrogate is plain ASCII in the file and survives the
            // UTF-8 encoding, unlike a raw one from the mutations. It fails only when the string
            // is read.
            yield return ("escaped NUL", "{\"ints\":{},\"strings\":{\"\\u0000\":\"\\u0000\\ud800\"}}");
            yield return ("short key", "{\"prefsKeyBase64\":\"AAAA\"}");
            // The second price is the smallest int, which has no positive counterpart, so flipping
            // the sign would not make it usable.
            yield return ("negative prices", "{\"economy\":{\"CRYSTAL_START\":-5,\"HEARTS_PRICE\":-2147483648}}");
        }
        else
        {
            var root = kind == "levels" ? "levels" : "table";
            yield return ("deep nesting", $"<{root}>" + string.Concat(Enumerable.Repeat("<a>", 50000)) + string.Concat(Enumerable.Repeat("</a>", 50000)) + $"</{root}>");
            // Entity a is 10 characters and each of b to j is ten of the one before, so &j; would
            // expand to 10 to the power of 10 characters from a very short file.
            yield return ("billion laughs", "<?xml version=\"1.0\"?><!DOCTYPE r [<!ENTITY a \"aaaaaaaaaa\">" +
                string.Concat(Enumerable.Range(1, 9).Select(i => $"<!ENTITY {(char)('a' + i)} \"{string.Concat(Enumerable.Repeat($"&{(char)('a' + i - 1)};", 10))}\">")) +
                $"]><{root}><strings><s name=\"win\">&j;</s></strings><level_1><type>&j;</type></level_1></{root}>");
            yield return ("external entity", $"<?xml version=\"1.0\"?><!DOCTYPE r [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><{root}><strings><s name=\"win\">&e;</s></strings><level_1><type>&e;</type></level_1></{root}>");
            yield return ("undeclared entity", $"<{root}><strings><s name=\"win\">&nope;</s></strings></{root}>");
            // All the level entries are valid, so this is a usable level file. As a string table
            // it has only k0 to k4999 and no "win", so an error line is required.
            yield return ("huge", $"<{root}><strings>" + string.Concat(Enumerable.Range(0, 5_000).Select(i => $"<s name=\"k{i}\">value {i}</s>")) + "</strings>" +
                string.Concat(Enumerable.Range(1, 5_000).Select(i => $"<level_{i}><type>202</type><counter>5</counter><quest>1</quest><maxScore>9</maxScore></level_{i}>")) + $"</{root}>");
            yield return ("huge text", $"<{root}><strings><s name=\"win\">{new string('w', 4_000_000)}</s></strings></{root}>");
            // Usable as a table, since a "win" entry is there. The entry without a name makes a
            // reader cope with a missing attribute.
            yield return ("repeated keys and stray text", $"<{root}><strings>stray<s name=\"win\">1</s><s name=\"win\">2</s><s>no name</s><!-- c --><?pi x?><![CDATA[cdata]]></strings></{root}>");
        }
    }

    /// <summary>Well-formed level files whose first entry is wrong in each way a hand edit can make it.</summary>
    private static IEnumerable<(string Name, string Text)> HostileLevelEntries()
    {
        // The second level stays valid, so any error has to come from the first entry and not from
        // the file as a whole.
        static string One(string body) => $"<levels><level_1>{body}</level_1><level_2><type>101</type><counter>1</counter><quest>1</quest><maxScore>1</maxScore></level_2></levels>";
        yield return ("no entry for the level", "<levels><level_2><type>202</type><counter>5</counter><quest>1</quest><maxScore>9</maxScore></level_2></levels>");
        yield return ("entry without children", One(""));
        yield return ("numbers too big", One("<type>99999999999</type><counter>99999999999</counter><quest>1</quest><maxScore>1</maxScore>"));
        yield return ("negative limit", One("<type>202</type><counter>-5</counter><quest>-1</quest><maxScore>-700</maxScore>"));
        yield return ("unknown type", One("<type>999</type><counter>5</counter><quest>1</quest><maxScore>9</maxScore>"));
        yield return ("not numbers", One("<type>two</type><counter>1.5</counter><quest>0x10</quest><maxScore> </maxScore>"));
        // An element's value joins the text of all its descendants, so these read as 202 and 5.
        // UsableLevel accepts the entry and no error line is required.
        yield return ("children nested", One("<type><type>202</type></type><counter>5<b/></counter><quest>1</quest><maxScore>9</maxScore>"));
        // These are the largest int, so adding even one to them would overflow.
        yield return ("everything huge", One("<type>303</type><counter>2147483647</counter><quest>2147483647</quest><maxScore>2147483647</maxScore>"));
    }

    private static string Embedded(string name)
    {
        var resources = new HeadlessHost().Engine.Resources;
        resources.AddAssembly(typeof(Temp).Assembly);
        return resources.Load(name)!;
    }

    private static HeadlessHost Boot(string dataDir)
    {
        // Statics such as Temp.currentLevel and GameManager.instance outlive a host. Without the
        // reset a case could pass or fail on what the one before it left behind.
        GameState.Reset();
        var host = new HeadlessHost(new EngineOptions { Seed = 3, DataDir = dataDir });
        GameBoot.Install(host.Engine);
        return host;
    }

    /// <summary>Stores some progress the way the game does: 77 crystals, 3 stars on level 1, the terms accepted.</summary>
    private static string StoreProgress(string dir)
    {
        var host = Boot(dir);
        var gm = host.Engine.CreateObject("GameManager").AddComponent<GameManager>();
        // Adds the difference, so the total is 77 whatever amount a new game starts with.
        // CheckProgress relies on exactly 77.
        gm.addCrystal(77 - gm.crystal);
        // Has to come before the stars are saved: they go to the current level, and CheckProgress
        // looks for them under level 1.
        Temp.currentLevel = 1;
        PrefManager.saveLevelStar(3);
        PrefManager.saveTermsAgree(true);
        return dir;
    }

    private static void CheckProgress(string dir, string name)
    {
        var log = new Log();
        // A new store reads the file from the disk, so values that survived only in the running
        // game's memory do not count.
        var store = new PrefStore(Path.Combine(dir, "prefs.json"), log);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // Crystals are stored as an encrypted string under an encrypted key. The stars below are a
        // plain int under an encrypted key, and the terms answer is plain in both.
        Assert.True(Secr.TryDecryptInt(store.GetString(Secr.Encrypt("sc_crystal")), out var crystal) && crystal == 77, $"{name}: crystals lost");
        Assert.True(store.GetInt(Secr.Encrypt("sc_level1")) == 3, $"{name}: stars lost");
        Assert.True(store.GetInt("terms_agree") == 1011, $"{name}: terms answer lost");
        // Bad levels or strings must not lead to any stored file being set aside.
        Assert.Empty(Directory.GetFiles(dir, "*.broken-*"));
    }

    private static void CheckRun(HeadlessHost host, string name, bool expectError, string about)
    {
        var lines = host.Engine.Log.Lines;
        // Exceptions inside handlers are logged, not thrown to the test, so a run that seems to
        // finish normally still has to be searched for them, at all log levels.
        var failure = lines.Select(l => l.Text).FirstOrDefault(t => Failure().IsMatch(t));
        Assert.True(failure is null, $"{name}: {failure}");
        if (expectError)
        {
            Assert.True(lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains(about, StringComparison.OrdinalIgnoreCase)), $"{name}: no error line about the {about} file");
        }
    }

    private static bool UsableLevel(string text)
    {
        try
        {
            var entry = ContentXml.Parse(text).Root?.Element("level_1");
            // A missing child gives null, which does not parse, so all four must be present and
            // fit an int. Only level_1 is looked at, the level the test plays.
            return entry is not null && new[] { "type", "counter", "quest", "maxScore" }.All(c => int.TryParse(entry.Element(c)?.Value, out _));
        }
        catch (XmlException)
        {
            return false;
        }
    }

    private static bool UsableTable(string text)
    {
        try
        {
            var table = ContentXml.Parse(text).Root?.Element("strings");
            // The name "win" stands for a usable table, as the crafted cases use it. The
            // comparison with true turns a missing "strings" element into false.
            return table?.Elements().Any(e => (string?)e.Attribute("name") == "win") == true;
        }
        catch (XmlException)
        {
            return false;
        }
    }

    private static bool ParsesAsObject(byte[] bytes) => ReadObject(bytes) is not null;

    /// <summary>The file as the store reads it, every level through, or null when that fails.</summary>
    private static JsonObject? ReadObject(byte[] bytes)
    {
        try
        {
            // The reader drops a leading byte order mark and switches to UTF-16 if the mark says
            // so; UTF-8 is only the fallback.
            var text = new StreamReader(new MemoryStream(bytes), Encoding.UTF8).ReadToEnd();
            if (JsonNode.Parse(text) is not JsonObject o)
            {
                return null;
            }
            // A repeated name throws only when its object is walked, half a surrogate pair only
            // when its text is read.
            foreach (var (_, v) in o)
            {
                foreach (var (_, value) in v as JsonObject ?? [])
                {
                    // The result does not matter, and a number just gives false. Reading the text
                    // is what brings out a broken escape.
                    _ = (value as JsonValue)?.TryGetValue<string>(out _);
                }
            }
            return o;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            // Malformed or too deep text, a repeated name and a half surrogate arrive as these
            // three types, in that order. Any other exception fails the test.
            return null;
        }
    }
}
