using System.Xml.Linq;
using Gemfall.Game;

namespace Gemfall.Tests;

/// <summary>The string tables the game carries, found among its embedded content rather than listed by hand.</summary>
internal static class StringTables
{
    public static IReadOnlyList<string> Found()
    {
        var asm = typeof(Lang).Assembly;
        var found = new List<string>();
        foreach (var name in asm.GetManifestResourceNames().Where(n => n.StartsWith("content/", StringComparison.Ordinal) && n.EndsWith(".xml", StringComparison.Ordinal)).Order())
        {
            using var stream = asm.GetManifestResourceStream(name)!;
            if (XDocument.Load(stream).Root?.Element("strings") is not null)
            {
                found.Add(Path.GetFileNameWithoutExtension(name));
            }
        }
        return found;
    }
}
