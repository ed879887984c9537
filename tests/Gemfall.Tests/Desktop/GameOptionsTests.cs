/*
 * Checks the pure functions of GameOptions: parsing the command line, choosing the data folder,
 * and computing the viewport and window rectangles. Parse reports a bad line through IsValid and
 * Error rather than by throwing, so the tests inspect the returned object. Environment, home
 * folder and work area are passed in as arguments, which lets each platform's rules be checked on
 * any machine.
 */
using Gemfall.Game;

namespace Gemfall.Tests.Desktop;

public class GameOptionsTests
{
    [Fact]
    public void ReadsEveryOptionInBothForms()
    {
        // Mixes "--name value" with "--name=value", and includes a negative seed and a capital X
        // in the size, all of which must be accepted.
        var o = GameOptions.Parse(["--data-dir", "/tmp/g", "--seed=-7", "--size", "720X1280", "--fullscreen", "--level", "3", "--screenshot=shot.png", "--frames", "12"]);
        Assert.True(o.IsValid, o.Error);
        Assert.Equal("/tmp/g", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.True(o.Fullscreen);
        Assert.Equal(3, o.Level);
        Assert.Equal("shot.png", o.Screenshot);
        Assert.Equal(12, o.Frames);
    }

    [Fact]
    public void DefaultsWithoutArguments()
    {
        var o = GameOptions.Parse([]);
        Assert.True(o.IsValid);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.False(o.Help || o.Version || o.Fullscreen);
    }

    [Fact]
    public void ScreenshotWithoutFramesRunsThirty()
    {
        // A screenshot needs a run that ends, so it supplies a frame count of 30; without it
        // Frames stays null.
        Assert.Equal(30, GameOptions.Parse(["--screenshot", "a.png"]).Frames);
    }

    /// <summary>
    /// The second number is optional. "4 250" gives 250 writes, while in "4 --data-dir d" the next
    /// word is an option, so the count stays null and that option is still parsed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--save-drill", "4" }, 4, null)]
    [InlineData(new[] { "--save-drill", "4", "250", "--data-dir", "d" }, 4, 250)]
    [InlineData(new[] { "--save-drill=4", "--data-dir", "d" }, 4, null)]
    public void TheSaveDrillTakesASeedAndMaybeACountOfWrites(string[] args, int seed, int? writes)
    {
        var o = GameOptions.Parse(args);
        Assert.True(o.IsValid, o.Error);
        Assert.Equal((seed, writes), (o.SaveDrill, o.SaveDrillWrites));
        Assert.DoesNotContain("--save-drill", GameOptions.Usage);
    }

    /// <summary>
    /// Covers missing values, an option name where a value belongs, text for a number, a seed
    /// beyond the 32-bit range, zero or negative counts, malformed sizes, empty values, and a value
    /// given to a flag.
    /// </summary>
    [Theory]
    [InlineData("--save-drill")]
    [InlineData("--save-drill", "-1")]
    [InlineData("--save-drill", "3", "many")]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--seed")]
    [InlineData("--seed", "--fullscreen")]
    [InlineData("--seed", "x")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--size", "540")]
    [InlineData("--size", "540x")]
    [InlineData("--size", "0x960")]
    [InlineData("--size", "-540x960")]
    [InlineData("--size", "540x960x2")]
    [InlineData("--level", "0")]
    [InlineData("--level", "1.5")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--simulate-levels", "none")]
    [InlineData("--simulate-levels", "0")]
    [InlineData("--data-dir", "")]
    [InlineData("--screenshot=")]
    [InlineData("--help=yes")]
    public void RefusesMalformedLinesWithOneLine(params string[] args)
    {
        var o = GameOptions.Parse(args);
        Assert.False(o.IsValid);
        Assert.DoesNotContain('\n', o.Error!);
        // Cutting at '=' leaves the bare option name, so "--screenshot=" must produce an error
        // that mentions "--screenshot".
        Assert.Contains(args[0].Split('=')[0], o.Error!);
    }

    [Fact]
    public void HelpAndVersionAreFlags()
    {
        Assert.True(GameOptions.Parse(["--help"]).Help);
        Assert.True(GameOptions.Parse(["--version"]).Version);
        Assert.Contains("--screenshot FILE", GameOptions.Usage);
    }

    /// <summary>
    /// On Linux, XDG_DATA_HOME counts only as an absolute path; empty, relative or unset values
    /// fall back to .local/share under the home folder. The folder name is lower case there and
    /// capitalised on the other two platforms.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Linux, "XDG_DATA_HOME", "/x/data", "/x/data/gemfall")]
    [InlineData(PlatformKind.Linux, "XDG_DATA_HOME", "", "/home/u/.local/share/gemfall")]
    [InlineData(PlatformKind.Linux, "XDG_DATA_HOME", "relative/data", "/home/u/.local/share/gemfall")]
    [InlineData(PlatformKind.Linux, null, null, "/home/u/.local/share/gemfall")]
    [InlineData(PlatformKind.MacOS, null, null, "/home/u/Library/Application Support/Gemfall")]
    [InlineData(PlatformKind.Windows, "APPDATA", "/roam", "/roam/Gemfall")]
    public void DataFolderFollowsThePlatform(PlatformKind platform, string? variable, string? value, string expected)
    {
        // The lookup answers for the one variable under test and returns null for the rest, so the
        // real environment has no influence.
        var dir = GameOptions.DefaultDataDir(platform, name => name == variable ? value : null, "/home/u");
        // Separators are made alike on both sides because the joined path uses those of the
        // machine running the test.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), dir.Replace('/', Path.DirectorySeparatorChar));
    }
}

/// <summary>
/// The viewport keeps a 9:16 shape and is centred in the window. For 1920 x 1080 the width is 1080
/// * 9 / 16 = 607.5, rounded to 608, which leaves (1920 - 608) / 2 = 656 on the left. An empty
/// window still yields a 1 x 1 viewport, so neither side becomes zero.
/// </summary>
public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(0, 0, 0, 0, 1, 1)]
    [InlineData(1, 1000, 0, 499, 1, 2)]
    public void ViewportIsTheLargestCentredPortraitRectangle(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal((x, y, vw, vh), GameOptions.Letterbox(w, h));
    }
}

/// <summary>
/// The expected results keep 48 pixels free at the top and centre the window in what remains. In a
/// 1280 x 1024 area, 976 rows are left: a 960-high window starts at 48 + (976 - 960) / 2 = 56. A
/// 1080 x 1920 request is scaled by 976 / 1920 to 549 x 976. The work area's own origin is added,
/// so 1330 + (1870 - 540) / 2 gives 1995 on the second monitor.
/// </summary>
public class FitWindowTests
{
    [Theory]
    // Fits: centred below the title bar's room.
    [InlineData(540, 960, 0, 0, 1280, 1024, 370, 56, 540, 960)]
    // Too tall, too large, too wide: shrunk whole, keeping its shape.
    [InlineData(1080, 1920, 0, 0, 1280, 1024, 365, 48, 549, 976)]
    [InlineData(8192, 8192, 0, 0, 1280, 1024, 152, 48, 976, 976)]
    [InlineData(3000, 600, 0, 0, 1280, 1024, 0, 408, 1280, 256)]
    // A work area with a panel on the left of a second monitor.
    [InlineData(540, 960, 1330, 0, 1870, 1080, 1995, 84, 540, 960)]
    // No usable work area known: the size as asked.
    [InlineData(540, 960, 0, 0, 0, 0, 0, 0, 540, 960)]
    public void TheWindowOpensInsideTheWorkArea(int w, int h, int ax, int ay, int aw, int ah, int x, int y, int fw, int fh)
    {
        Assert.Equal((x, y, fw, fh), GameOptions.FitWindow(w, h, (ax, ay, aw, ah)));
    }

    /// <summary>
    /// One size is far too large, one is a pixel under the least width and one a pixel over the
    /// greatest height; the message must give both limits whichever was broken.
    /// </summary>
    [Theory]
    [InlineData("99999x99999")]
    [InlineData("89x960")]
    [InlineData("540x8193")]
    public void AnOutOfRangeSizeIsRefusedNamingBothBounds(string size)
    {
        var o = GameOptions.Parse(["--size", size]);
        Assert.False(o.IsValid);
        Assert.Contains("90x160", o.Error);
        Assert.Contains("8192x8192", o.Error);
    }
}
