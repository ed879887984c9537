/*
 * Checks how GameSettings parses its JSON, falls back on bad input and looks up economy values by
 * name. The embedded settings must load without problems, and an unknown name must throw instead
 * of reading as zero.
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

    [Fact]
    public void EveryEconomyValueTheGameAsksForIsInTheEmbeddedSettingsAndNoOtherReadsAsZero()
    {
        // The run-wide values are read when Temp is first touched: a name missing from the file fails here.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Temp).TypeHandle);
        var s = GameSettings.Current;
        foreach (var spell in Gemfall.Game.Spells.All)
        {
            Assert.True(spell.Price > 0, spell.Name);
            Assert.Equal(s.Get(spell.StartKey), spell.Start);
        }
        // Adding or removing an economy value means updating this count.
        Assert.Equal(15, s.Economy.Count);
        var e = Assert.Throws<KeyNotFoundException>(() => s.Get("DESTROY_GEM_PRISE"));
        Assert.Contains("DESTROY_GEM_PRISE", e.Message);
        // Parsing an empty object must not make unknown names readable either.
        Assert.Throws<KeyNotFoundException>(() => GameSettings.Parse("{}", null).Get("NO_SUCH_PRICE"));
    }
}
