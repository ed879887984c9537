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

    /// <summary>The languages that have a table, in the order the settings screen offers them.</summary>
    public static readonly IReadOnlyList<string> languages = ["eng", "rus", "spa"];

    private static readonly RunInstance<Lang> Registry = new();

    /// <summary>The raw text of every embedded table, for a front end that prepares its fonts' glyphs.</summary>
    public static IEnumerable<string> TableTexts()
    {
        var asm = typeof(Lang).Assembly;
        foreach (var language in languages)
        {
            using var stream = asm.GetManifestResourceStream($"content/{language}.xml");
            if (stream is not null)
            {
                using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
                yield return reader.ReadToEnd();
            }
        }
    }

    private Dictionary<string, string> Strings = new(StringComparer.Ordinal);

    /// <summary>
    /// The registered instance. While none is registered, the loaded scene is searched for a
    /// <see cref="Lang"/>, which is then registered and kept across scene loads.
    /// </summary>
    public static Lang? instance => Registry.Value;

    /// <summary>
    /// Loads the embedded table named exactly <paramref name="language"/>; the name comes from
    /// the store, which anyone can edit, so it only ever selects a resource and is never a path.
    /// False when there was no usable table.
    /// </summary>
    public bool LoadLang(string language)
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
            PrefManager.savePrefLang(language);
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

    /// <summary>Forgets the registered instance; for tests.</summary>
    internal static void ClearInstance()
    {
        Registry.Clear();
    }

    protected override void OnAdded()
    {
        if (!Registry.Claim(this))
        {
            return;
        }
        PrefManager.Bind(Engine);
        if (!Engine.Resources.Has(DEFAULT_LANG))
        {
            Engine.Resources.AddAssembly(typeof(Lang).Assembly);
        }
        var stored = PrefManager.loadPrefLang();
        // A stored name with no usable table would leave every screen blank; the default is better.
        if (!LoadLang(stored) && stored != DEFAULT_LANG)
        {
            Log.Error($"Falling back to the {DEFAULT_LANG} texts.");
            LoadLang(DEFAULT_LANG);
        }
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
            if (!Strings.TryAdd(key, entry.Value))
            {
                Log.Error($"The string table {Quote(language)} repeats the key {Quote(key)}; the first one is kept.");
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
