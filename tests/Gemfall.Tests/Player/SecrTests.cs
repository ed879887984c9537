/*
 * Checks Secr, which turns texts and integers into the form kept in the preference store and back.
 * Fixed expected texts pin that form, round trips cover longer and non-ASCII texts, and malformed
 * input must be reported by the Try methods and give an empty text or 0 from the others.
 */
using System.Text;
using Gemfall.Game;

namespace Gemfall.Tests;

public class SecrTests
{
    /// <summary>
    /// Read from the settings separately from Secr.Key, so the test can compare the two.
    /// </summary>
    private static readonly byte[] ConfiguredKey = Convert.FromBase64String(GameSettings.Current.PrefsKeyBase64);

    // Worked out once from the configured key: each UTF-8 byte XORed with key[i % 64], then base64.
    [Theory]
    [InlineData("sc_crystal", "NAYyBRMVH1QKCQ==")]
    [InlineData("25", "dVA=")]
    [InlineData("-1", "alQ=")]
    [InlineData("pref_lang", "NxcIAD4ADU4M")]
    public void StoredFormsAreFixedTexts(string plain, string stored)
    {
        // Settings problems are ruled out first, so a wrong key is not mistaken for a fault in the
        // encoding.
        Assert.Empty(GameSettings.Current.Problems);
        Assert.Equal(64, ConfiguredKey.Length);
        Assert.Equal(ConfiguredKey, Secr.Key);

        var bytes = Encoding.UTF8.GetBytes(plain);
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= ConfiguredKey[i % 64];
        }
        Assert.Equal(stored, Convert.ToBase64String(bytes));

        Assert.Equal(stored, Secr.Encrypt(plain));
        Assert.Equal(plain, Secr.Decrypt(stored));
    }

    [Fact]
    public void IntegersAreTheirDecimalText()
    {
        Assert.Equal("dVA=", Secr.EncryptInt(25));
        // int.MinValue has no positive counterpart, so handling the sign apart from the digits
        // could fail here.
        Assert.Equal(Secr.Encrypt("-2147483648"), Secr.EncryptInt(int.MinValue));
        foreach (var n in new[] { 0, -1, 25, int.MaxValue, int.MinValue })
        {
            Assert.Equal(n, Secr.DecryptInt(Secr.EncryptInt(n)));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("Русский")]
    [InlineData("a text longer than the sixty-four bytes of the key, so the key position wraps round")]
    public void TextsRoundTrip(string text)
    {
        Assert.Equal(text, Secr.Decrypt(Secr.Encrypt(text)));
    }

    /// <summary>
    /// These texts fail at the base64 step, before the key is applied.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("=====")]
    public void MalformedTextIsReportedNotThrown(string stored)
    {
        Assert.False(Secr.TryDecrypt(stored, out _));
        Assert.Equal("", Secr.Decrypt(stored));
        Assert.Equal(0, Secr.DecryptInt(stored));
    }

    /// <summary>
    /// These decode properly as text and fail only as integers; 99999999999 is above int.MaxValue,
    /// 2147483647. DecryptInt also returns 0 for a stored 0, so only TryDecryptInt tells the cases
    /// apart.
    /// </summary>
    [Theory]
    [InlineData("12a")]
    [InlineData("")]
    [InlineData(" 5")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    public void OnlyDecimalIntegersDecode(string text)
    {
        Assert.False(Secr.TryDecryptInt(Secr.Encrypt(text), out _));
        Assert.Equal(0, Secr.DecryptInt(Secr.Encrypt(text)));
    }
}
