using System.Globalization;
using System.Text;

namespace Gemfall.Game;

/// <summary>
/// Hides stored keys and values from a casual look: UTF-8 bytes XORed with a repeating
/// 64-byte key, then base64. It keeps honest players honest; it is not encryption.
/// </summary>
public static class Secr
{
    /// <summary>The build's key; a different one makes everything already stored unreadable.</summary>
    public static readonly byte[] Key = Convert.FromBase64String(GameSettings.Current.PrefsKeyBase64);

    public static string Encrypt(string value) =>
        Convert.ToBase64String(Encode(Encoding.UTF8.GetBytes(value), Key));

    /// <summary>The inverse of <see cref="Encrypt"/>; text that is not base64 gives the empty text.</summary>
    public static string Decrypt(string value) => TryDecrypt(value, out var text) ? text : "";

    public static string EncryptInt(int value) => Encrypt(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The integer behind an obfuscated text; 0 when it does not decode to one.</summary>
    public static int DecryptInt(string value) => TryDecryptInt(value, out var n) ? n : 0;

    public static bool TryDecrypt(string value, out string text)
    {
        var bytes = new byte[value.Length];
        if (!Convert.TryFromBase64String(value, bytes, out var length))
        {
            text = "";
            return false;
        }
        text = Encoding.UTF8.GetString(Encode(bytes.AsSpan(0, length).ToArray(), Key));
        return true;
    }

    /// <summary>Only plain decimal digits with an optional leading minus count as an integer.</summary>
    public static bool TryDecryptInt(string value, out int number)
    {
        number = 0;
        return TryDecrypt(value, out var text)
            && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
    }

    private static byte[] Encode(byte[] bytes, byte[] key)
    {
        var k = 0;
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= key[k];
            k++;
            if (k == key.Length)
            {
                k = 0;
            }
        }
        return bytes;
    }
}
