using System.Globalization;

namespace Gemfall.Game;

/// <summary>
/// The command line of the desktop game. <see cref="Parse"/> never throws: a bad line comes
/// back with <see cref="Error"/> set, worded for one line on stderr.
/// </summary>
public sealed class GameOptions
{
    /// <summary>
    /// Usage repeats 540x960 and 30 as plain text, so a change to these constants has to be made
    /// there too.
    /// </summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultScreenshotFrames = 30;

    public const string Usage =
        """
        Usage: Gemfall [options]

          --help              show this help and exit
          --version           show the version and exit
          --data-dir DIR      keep preferences and the log in DIR
          --seed N            seed the random generator with N
          --size WxH          open the window at W x H pixels (default 540x960)
          --fullscreen        start in full screen
          --level N           go straight into level N
          --screenshot FILE   save the window as a PNG after the frames given by --frames, then exit
          --frames N          run N frames, then exit (30 with --screenshot)
          --simulate-levels N play every level N times headless and print a balance table

        Keys: F11 or Alt+Enter toggles full screen.
        """;

    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;

    /// <summary>True when --size chose the window's size; otherwise the stored size applies.</summary>
    public bool SizeGiven { get; private set; }
    public bool Fullscreen { get; private set; }
    public int? Level { get; private set; }
    public string? Screenshot { get; private set; }

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }

    /// <summary>Plays every level this many times without a window and prints the balance table.</summary>
    public int? SimulateLevels { get; private set; }

    /// <summary>
    /// Runs the save drill with this seed instead of the game: the maintainers' kill test
    /// (docs/data.md). Left out of <see cref="Usage"/>; it is no option for players.
    /// </summary>
    public int? SaveDrill { get; private set; }

    /// <summary>Writes the save drill makes before it exits; null writes until it is killed.</summary>
    public int? SaveDrillWrites { get; private set; }

    /// <summary>Why the command line was refused; null when it was fine.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// A refused line keeps what was read before the bad word: "--level 3 --bogus" leaves Level at
    /// 3 with Error set. Check this before relying on any other property, Help and Version
    /// included.
    /// </summary>
    public bool IsValid => Error is null;

    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        o.Error = o.Read(args);
        // Filled in only once the whole line is read, so --frames wins whether it stands before or
        // after --screenshot.
        if (o.Error is null && o.Screenshot is not null && o.Frames is null)
        {
            o.Frames = DefaultScreenshotFrames;
        }
        return o;
    }

    /// <summary>
    /// The per-user data folder of the platform. <paramref name="env"/> reads an environment
    /// variable; <paramref name="home"/> is the user's home folder.
    /// </summary>
    public static string DefaultDataDir(PlatformKind platform, Func<string, string?> env, string home)
    {
        switch (platform)
        {
            case PlatformKind.Windows:
                // An unset and an empty APPDATA are treated alike; both lead to the Roaming folder
                // under home.
                var appData = env("APPDATA");
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, "Gemfall");
            case PlatformKind.MacOS:
                return Path.Combine(home, "Library", "Application Support", "Gemfall");
            // Takes any other value too, so there is a folder for every platform. The folder name
            // is lower case here, unlike above, and on a case-sensitive file system another
            // spelling would be another folder.
            default:
                // XDG asks for an absolute path; a relative one is to be ignored.
                var xdg = env("XDG_DATA_HOME");
                return Path.Combine(!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share"), "gemfall");
        }
    }

    /// <summary>The smallest and largest window asked for by --size or kept from the last run.</summary>
    public const int MinWidth = 90, MinHeight = 160, MaxSide = 8192;

    /// <summary>Room above a window for the title bar a window manager adds.</summary>
    private const int TitleBarAllowance = 48;

    /// <summary>True for a window size the game accepts from --size or the stored preferences.</summary>
    public static bool SaneSize(int width, int height) =>
        width is >= MinWidth and <= MaxSide && height is >= MinHeight and <= MaxSide;

    /// <summary>
    /// Where a window of the asked size opens in a monitor's work area (screen pixels, y down):
    /// shrunk as a whole, keeping its shape, when it does not fit below a title bar, and centred.
    /// </summary>
    public static (int X, int Y, int Width, int Height) FitWindow(int width, int height, (int X, int Y, int Width, int Height) area)
    {
        var room = area.Height - TitleBarAllowance;
        if (area.Width <= 0 || room <= 0)
        {
            return (area.X, area.Y, width, height);
        }
        var scale = Math.Min(1.0, Math.Min((double)area.Width / width, (double)room / height));
        var w = Math.Max(1, (int)(width * scale));
        var h = Math.Max(1, (int)(height * scale));
        return (area.X + (area.Width - w) / 2, area.Y + TitleBarAllowance + (room - h) / 2, w, h);
    }

    /// <summary>The largest 9:16 rectangle inside a window, centred: (x, y, width, height), y down.</summary>
    public static (int X, int Y, int Width, int Height) Letterbox(int windowWidth, int windowHeight)
    {
        // A zero or negative side counts as 1, so the returned width and height are at least 1.
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        int vw, vh;
        // Compares w/h with 9/16 by cross-multiplying, in long because 16 times a large int would
        // overflow. A window of 1920x1080 gives 30720 > 9720, so it is too wide: the height stays
        // 1080, the width becomes 608 and x is 656. A window of exactly 540x960 gives 8640 on both
        // sides, takes the other branch and is filled completely.
        if ((long)w * 16 > (long)h * 9)
        {
            vh = h;
            vw = Math.Max(1, (int)Math.Round(h * 9 / 16.0));
        }
        else
        {
            vw = w;
            vh = Math.Max(1, (int)Math.Round(w * 16 / 9.0));
        }
        // Integer division puts an odd spare pixel on the right or at the bottom: 600x1200 gives a
        // height of 1067, with 66 pixels above and 67 below.
        return ((w - vw) / 2, (h - vh) / 2, vw, vh);
    }

    /// <summary>
    /// Whatever is neither Windows nor macOS counts as Linux and so gets the XDG folder in
    /// DefaultDataDir.
    /// </summary>
    public static PlatformKind CurrentPlatform =>
        OperatingSystem.IsWindows() ? PlatformKind.Windows : OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Linux;

    /// <summary>
    /// Returns null when every word was understood, otherwise the message for Error. The index also
    /// moves inside the loop, whenever an option takes the next word as its value.
    /// </summary>
    private string? Read(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name;
            string? inline = null;
            // Splits "--seed=5" at the first equals sign, so a value may contain more of them. The
            // sign must come after at least one letter of the name: "--=5" stays whole and is
            // refused as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            else
            {
                name = arg;
            }

            switch (name)
            {
                case "--help" or "-h":
                    Help = true;
                    break;
                case "--version":
                    Version = true;
                    break;
                case "--fullscreen":
                    Fullscreen = true;
                    break;
                // Each name listed here needs its own case in Apply, except --frames, which is
                // Apply's default; a name added only here would be read as a frame count.
                case "--data-dir" or "--seed" or "--size" or "--level" or "--screenshot" or "--frames" or "--simulate-levels" or "--save-drill":
                    string value;
                    // "--seed=" gives an empty value, not a missing one, and is left for Apply to
                    // refuse. A separate word is taken unless it starts with two dashes, so
                    // "--seed -5" works, while a folder named "--x" has to be written
                    // "--data-dir=--x".
                    if (inline is not null)
                    {
                        value = inline;
                    }
                    else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        value = args[++i];
                    }
                    else
                    {
                        return $"{name} needs a value";
                    }
                    if (Apply(name, value) is { } error)
                    {
                        return error;
                    }
                    // The drill's count of writes is an optional second value.
                    if (name == "--save-drill" && inline is null && i + 1 < args.Count && !args[i + 1].StartsWith('-'))
                    {
                        // "--save-drill 7 100" sets seed 7 and 100 writes. With "--save-drill=7
                        // 100" the second number is not looked for, and 100 is refused as an
                        // unexpected argument.
                        if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var writes))
                        {
                            return $"--save-drill takes a number of writes after the seed, not \"{args[i]}\"";
                        }
                        SaveDrillWrites = writes;
                    }
                    // Skips the check below, which would otherwise refuse every value given with
                    // an equals sign.
                    continue;
                default:
                    return arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument {arg}";
            }
            // Only the plain flags get here, so "--help=yes" is refused, although Help is already
            // true by then.
            if (inline is not null)
            {
                return $"{name} takes no value";
            }
        }
        return null;
    }

    private string? Apply(string name, string value)
    {
        switch (name)
        {
            case "--data-dir":
                if (value.Trim().Length == 0)
                {
                    return "--data-dir needs a folder";
                }
                DataDir = value;
                return null;
            case "--seed":
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                {
                    return $"--seed needs a whole number, not \"{value}\"";
                }
                Seed = seed;
                return null;
            case "--size":
                var parts = value.ToLowerInvariant().Split('x');
                if (parts.Length != 2
                    || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                    || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                    || !SaneSize(w, h))
                {
                    return $"--size needs WIDTHxHEIGHT from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}, like 540x960, not \"{value}\"";
                }
                Width = w;
                Height = h;
                SizeGiven = true;
                return null;
            case "--level":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1)
                {
                    return $"--level needs a level number from 1, not \"{value}\"";
                }
                Level = level;
                return null;
            case "--screenshot":
                if (value.Trim().Length == 0)
                {
                    return "--screenshot needs a file name";
                }
                Screenshot = value;
                return null;
            case "--save-drill":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var drill))
                {
                    return $"--save-drill needs a seed, a whole number from 0, not \"{value}\"";
                }
                SaveDrill = drill;
                return null;
            case "--simulate-levels":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var times) || times < 1 || times > 100000)
                {
                    return $"--simulate-levels needs a positive whole number, not \"{value}\"";
                }
                SimulateLevels = times;
                return null;
            default:
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                {
                    return $"--frames needs a positive whole number, not \"{value}\"";
                }
                Frames = frames;
                return null;
        }
    }
}

public enum PlatformKind
{
    Linux,
    Windows,
    MacOS,
}
