/*
 * Checks the embedded display font, regular and bold, against the text it has to draw, and the
 * character map reader against input that is no font or only part of one. Both tests go through
 * DisplayFace.Read for the bytes and FontCmap.Codepoints for the set of mapped characters.
 */
using System.Xml.Linq;
using Gemfall.Game;
using Gemfall.Game.Art;
using Gemfall.Platform;

namespace Gemfall.Tests.Art;

public class DisplayFaceTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheEmbeddedFaceHasEveryLetterOfEveryStringTable(bool bold)
    {
        var face = DisplayFace.Read(bold);
        Assert.NotNull(face);
        var has = FontCmap.Codepoints(face);
        // Runes rather than chars, so a surrogate pair counts as one code point; those below 0x20,
        // such as line breaks in the XML, need no glyph.
        var missing = Lang.TableTexts()
            .SelectMany(t => XDocument.Parse(t).Descendants().Select(e => e.Value))
            .SelectMany(v => v.EnumerateRunes())
            .Where(r => r.Value >= 0x20 && !has.Contains(r.Value))
            .Select(r => r.ToString())
            .Distinct()
            .ToList();
        Assert.Empty(missing);
        // Letters that languages beyond the tables' will need: Polish, Turkish, Ukrainian.
        Assert.All("ąłśżğışİЇїЄєҐґ".EnumerateRunes(), r => Assert.Contains(r.Value, has));
    }

    [Fact]
    public void WhatIsNotAFontMapsNothing()
    {
        var face = DisplayFace.Read(bold: false)!;
        Assert.Empty(FontCmap.Codepoints([]));
        Assert.Empty(FontCmap.Codepoints("not a font at all, just text"u8));
        // A font cut short anywhere does not throw.
        var full = FontCmap.Codepoints(face).Count;
        foreach (var length in new[] { 11, 200, face.Length / 3, face.Length - 1 })
        {
            Assert.InRange(FontCmap.Codepoints(face.AsSpan(0, length)).Count, 0, full);
        }
    }
}
