/*
 * Checks that the embedded settings parse without problems and that broken JSON is reported and
 * replaced by built-in values.
 */
using Gemfall.Game;

namespace Gemfall.Tests.Settings;

public class GameSettingsTests
{
    [Fact]
    public void TheEmbeddedSettingsParseCleanly()
    {
        var s = GameSettings.Current;
        Assert.Empty(s.Problems);
        Assert.Equal(10, s.Get("ADDIT_PRICE"));
        Assert.Equal(64, Convert.FromBase64String(s.PrefsKeyBase64).Length);
        Assert.NotEmpty(s.TestDevices);
    }

    /// <summary>
    /// Covers no text, text that is not JSON, a root that is no object, and a proper object whose
    /// values cannot be used.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"prefsKeyBase64\": \"c2hvcnQ=\", \"economy\": {\"ADDIT_PRICE\": \"ten\"}}")]
    public void BrokenSettingsFallBackToTheBuiltInValuesAndSaySo(string? json)
    {
        var reported = new List<string>();
        var s = GameSettings.Parse(json, reported.Add);
        Assert.NotEmpty(reported);
        Assert.Equal(10, s.Get("ADDIT_PRICE"));
        Assert.Equal(GameSettings.Current.PrefsKeyBase64, s.PrefsKeyBase64);
    }
}
