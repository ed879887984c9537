using System.Xml;
using System.Xml.Linq;

namespace Gemfall.Game;

/// <summary>
/// Reads the game's XML content (level definitions, string tables). Document type
/// declarations are refused, so no entity can expand or reach outside the text, and so is
/// nesting deeper than the content ever needs: building a document takes time that grows
/// with the square of its depth, and a file nested fifty thousand deep held the start for
/// seconds at every read.
/// </summary>
public static class ContentXml
{
    /// <summary>The deepest element allowed; the content itself goes three deep.</summary>
    public const int MaxDepth = 32;

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    /// <exception cref="XmlException">The text is not well-formed, declares a document type or nests too deep.</exception>
    public static XDocument Parse(string text)
    {
        // A reader alone walks any depth quickly; the document is built only once it passed.
        using (var probe = XmlReader.Create(new StringReader(text), Settings))
        {
            while (probe.Read())
            {
                if (probe.Depth > MaxDepth)
                {
                    var at = probe as IXmlLineInfo;
                    throw new XmlException($"The elements are nested more than {MaxDepth} deep.", null, at?.LineNumber ?? 0, at?.LinePosition ?? 0);
                }
            }
        }
        using var reader = XmlReader.Create(new StringReader(text), Settings);
        return XDocument.Load(reader, LoadOptions.None);
    }
}
