namespace Gemfall.Game.Art;

/// <summary>
/// The game's own typeface, embedded so that every machine shows the same letters: Nunito
/// (SIL Open Font License, content/fonts/OFL.txt), semi-bold for body text and extra-bold for
/// titles and numbers. tools/font/make-font.sh makes the files.
/// </summary>
public static class DisplayFace
{
    public static byte[]? Read(bool bold)
    {
        var name = bold ? "fonts/Nunito-ExtraBold.ttf" : "fonts/Nunito-SemiBold.ttf";
        using var stream = typeof(DisplayFace).Assembly.GetManifestResourceStream(name);
        if (stream is null)
        {
            return null;
        }
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data;
    }
}
