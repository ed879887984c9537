using System.Text;
using System.Xml;
using System.Xml.Linq;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The string table of the current language. One instance lives for the whole run; screens
/// read their texts once when they start, so a language change reloads the map scene.
/// </summary>
public sealed class Lang : Behaviour
{
    public const string DEFAULT_LANG = "eng";

    /// <summary>Where the string tables are embedded: every table there is a language the game offers.</summary>
    public const string TableFolder = "content/strings/";

    /// <summary>The languages that have a table: the default first, then by name of the table.</summary>
    public static readonly IReadOnlyList<string> languages = FindTables();

    private static readonly RunInstance<Lang> Registry = new();

    /// <summary>The raw text of every embedded table, for a front end that prepares its fonts' glyphs.</summary>
    public static IEnumerable<string> TableTexts()
    {
        var asm = typeof(Lang).Assembly;
        foreach (var language in languages)
        {
            using var stream = asm.GetManifestResourceStream(TableFolder + language + ".xml");
            if (stream is not null)
            {
                using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
                yield return reader.ReadToEnd();
            }
        }
    }

    private Dictionary<string, string> Strings = new(StringComparer.Ordinal);

    /// <summary>The language of the table in use, whether the player chose it or it came from the system.</summary>
    public string current { get; private set; } = DEFAULT_LANG;

    /// <summary>
    /// The registered instance. While none is registered, the loaded scene is searched for a
    /// <see cref="Lang"/>, which is then registered and kept across scene loads.
    /// </summary>
    public static Lang? instance => Registry.Value;

    /// <summary>
    /// Loads the embedded table named exactly <paramref name="language"/>; the name comes from
    /// the store, which anyone can edit, so it only ever selects a resource and is never a path.
    /// False when there was no usable table. A language taken from the system is not stored
    /// (<paramref name="remember"/> false), so the game follows the system until the player chooses.
    /// </summary>
    public bool LoadLang(string language, bool remember = true)
    {
        var text = Engine.Resources.Load(language);
        if (text is null)
        {
            Log.Error($"There is no string table named {Quote(language)}; the current texts stay.");
            return false;
        }
        XDocument doc;
        try
        {
            doc = ContentXml.Parse(text);
        }
        catch (XmlException e)
        {
            Log.Error($"The string table {Quote(language)} could not be read ({e.Message}); the current texts stay.");
            return false;
        }

        Strings = new Dictionary<string, string>(StringComparer.Ordinal);
        var table = doc.Root?.Element("strings");
        var found = table is not null;
        if (table is null)
        {
            Log.Error("The specified language does not exist: strings");
        }
        else
        {
            if (remember)
            {
                PrefManager.savePrefLang(language);
            }
            current = language;
            Fill(table, language);
        }
        Log.Info(getString("win"));
        return found;
    }

    public string getString(string name)
    {
        if (Strings.TryGetValue(name, out var value))
        {
            return value;
        }
        Log.Error("The specified string does not exist: " + name);
        return "";
    }

    protected override void OnAdded()
    {
        if (!Registry.Claim(this))
        {
            return;
        }
        if (!Engine.Resources.Has(DEFAULT_LANG))
        {
            Engine.Resources.AddAssembly(typeof(Lang).Assembly);
        }
        if (!PrefManager.hasPrefLang())
        {
            var system = FromSystem(Engine.Options.SystemLanguages, TableCodes(Engine.Resources));
            LoadLang(system ?? DEFAULT_LANG, remember: false);
            Log.Info($"The system asks for {string.Join(", ", Engine.Options.SystemLanguages.Select(Quote))}: the texts are {Quote(current)} until a language is chosen.");
            return;
        }
        var stored = PrefManager.loadPrefLang();
        // A stored name with no usable table would leave every screen blank; the default is better.
        if (!LoadLang(stored) && stored != DEFAULT_LANG)
        {
            Log.Error($"Falling back to the {DEFAULT_LANG} texts.");
            LoadLang(DEFAULT_LANG);
        }
    }

    /// <summary>
    /// The table for the first of the system's languages that has one (POSIX names such as
    /// "de_DE.UTF-8" or tags such as "pt-BR"), matched on the table's "lang_code": the same
    /// language and region first, else the same language; null when none has a table.
    /// </summary>
    public static string? FromSystem(IEnumerable<string> system, IReadOnlyDictionary<string, string> codes)
    {
        foreach (var raw in system)
        {
            var tag = raw.Split('.', '@')[0].Replace('_', '-').Trim();
            if (tag.Length == 0 || tag is "C" or "POSIX")
            {
                continue;
            }
            var primary = tag.Split('-')[0];
            var exact = codes.FirstOrDefault(c => string.Equals(c.Value, tag, StringComparison.OrdinalIgnoreCase)).Key;
            var near = codes.FirstOrDefault(c => string.Equals(c.Value.Split('-')[0], primary, StringComparison.OrdinalIgnoreCase)).Key;
            if ((exact ?? near) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Each table's "lang_code", by table; a table without one is left out.</summary>
    public static IReadOnlyDictionary<string, string> TableCodes(TextResources resources)
    {
        var codes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var language in languages)
        {
            if (Entry(resources.Load(language), "lang_code") is { } code)
            {
                codes[language] = code.Trim();
            }
        }
        return codes;
    }

    /// <summary>One entry of a table's text, read without loading it; null when the table or the entry is missing.</summary>
    public static string? Entry(string? xml, string key)
    {
        if (xml is null)
        {
            return null;
        }
        try
        {
            var entry = ContentXml.Parse(xml).Root?.Element("strings")?.Elements()
                .FirstOrDefault(e => (string?)e.Attribute("name") == key);
            return string.IsNullOrWhiteSpace(entry?.Value) ? null : entry.Value;
        }
        catch (XmlException)
        {
            return null;
        }
    }

    private static List<string> FindTables()
    {
        var names = new List<string>();
        foreach (var manifest in typeof(Lang).Assembly.GetManifestResourceNames())
        {
            var name = manifest.Replace('\\', '/');
            if (name.StartsWith(TableFolder, StringComparison.Ordinal) && name.EndsWith(".xml", StringComparison.Ordinal) && !name[TableFolder.Length..].Contains('/'))
            {
                names.Add(name[TableFolder.Length..^4]);
            }
        }
        names.Sort(static (a, b) => a == b ? 0 : a == DEFAULT_LANG ? -1 : b == DEFAULT_LANG ? 1 : string.CompareOrdinal(a, b));
        return names;
    }

    private void Fill(XElement table, string language)
    {
        foreach (var node in table.Nodes())
        {
            if (node is not XElement entry)
            {
                if (node is XText t && !string.IsNullOrWhiteSpace(t.Value))
                {
                    Log.Error($"The string table {Quote(language)} has text outside its entries; it is skipped.");
                }
                continue;
            }
            var key = (string?)entry.Attribute("name") ?? "";
            // An entry left unclosed holds the entries after it: its own text is its value, and
            // the entries inside are read as if it had been closed.
            var swallowed = entry.Elements(entry.Name).Any(e => e.Attribute("name") is not null);
            var value = swallowed
                ? string.Concat(entry.Nodes().TakeWhile(n => n is not XElement e || e.Name != entry.Name).Select(n => n is XElement e ? e.Value : (n as XText)?.Value)).TrimEnd()
                : entry.Value;
            if (!Strings.TryAdd(key, value))
            {
                Log.Error($"The string table {Quote(language)} repeats the key {Quote(key)}; the first one is kept.");
            }
            if (swallowed)
            {
                Log.Error($"The string table {Quote(language)} does not close the entry {Quote(key)}; the entries inside it are read on their own.");
                Fill(entry, language);
            }
        }
    }

    /// <summary>A name from outside, made safe for one log line.</summary>
    private static string Quote(string name)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in name.Length > 40 ? name[..40] : name)
        {
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.Append(name.Length > 40 ? "...\"" : "\"").ToString();
    }
}
