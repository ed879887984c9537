/*
 * Checks how the window size is stored through PrefManager, read back and overridden from the
 * command line. PrefManager is static, so each test binds it to its own host's engine before using
 * it.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Pacing;

[Collection("game-state")]
public sealed class WindowSizeTests
{
    [Fact]
    public void TheWindowSizeIsKeptAcrossRuns()
    {
        using var dir = new TempDir();
        var first = GameState.NewHost(dir.Path);
        PrefManager.Bind(first.Engine);
        Assert.Null(PrefManager.loadWindowSize());
        PrefManager.saveWindowSize(720, 1280);

        // A second host on the same directory stands for the next run, so the size can only come
        // from what was stored.
        var second = GameState.NewHost(dir.Path);
        PrefManager.Bind(second.Engine);
        Assert.Equal((720, 1280), PrefManager.loadWindowSize());
    }

    /// <summary>
    /// Covers missing parts, a negative number, sizes too small or too large, and plain text.
    /// </summary>
    [Theory]
    [InlineData("720x")]
    [InlineData("x1280")]
    [InlineData("-720x1280")]
    [InlineData("10x10")]
    [InlineData("99999x1280")]
    [InlineData("seven")]
    public void AnUnreadableStoredSizeFallsBackWithALogLine(string stored)
    {
        var host = GameState.NewHost();
        PrefManager.Bind(host.Engine);
        host.Engine.Prefs.SetString(Secr.Encrypt("pref_window"), stored);
        Assert.Null(PrefManager.loadWindowSize());
        Assert.True(host.Engine.Log.Contains("window size", LogLevel.Error));
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--size", "600x900" }, true)]
    public void OnlyAGivenSizeOverridesTheStoredOne(string[] args, bool given)
    {
        Assert.Equal(given, GameOptions.Parse(args).SizeGiven);
    }
}
