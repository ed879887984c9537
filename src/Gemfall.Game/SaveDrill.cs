using System.Globalization;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The save path without a window, for the test that kills the game while it saves
/// (<c>--save-drill SEED [WRITES]</c>). The engine opens the store in the data folder as the
/// game does, a GameManager loads the stock from it, and then values are changed through the
/// calls the shop, the spells, the win card and the settings make. Every value found at the
/// start is printed as "have KEY VALUE"; each write as "try KEY VALUE" before the call and
/// "ok KEY VALUE" once it has returned, which is when the game counts the value as stored.
/// It writes until it is killed, or until WRITES writes are done.
/// </summary>
public static class SaveDrill
{
    private static readonly string[] Languages = ["eng", "rus", "spa"];

    /// <returns>The exit code: 0 after WRITES writes, 1 when the data folder cannot be used.</returns>
    public static int Run(string? dataDir, int seed, int? writes, TextWriter output)
    {
        if (dataDir is null)
        {
            // From memory the drill would prove nothing.
            output.WriteLine("error no data folder");
            return 1;
        }
        var engine = new Engine(new EngineOptions { Seed = seed, DataDir = dataDir });
        engine.Resources.AddAssembly(typeof(SaveDrill).Assembly);
        var levels = MapScene.LevelCount(engine);
        var gm = engine.CreateObject("GameManager").AddComponent<GameManager>();

        void Line(string kind, string key, object value) =>
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind} {key} {value}"));

        (string Key, Func<int> Read, Action<int> Add)[] counters =
        [
            ("crystal", () => gm.crystal, gm.addCrystal),
            ("heart", () => gm.heart, gm.addHearts),
            .. Spells.All.Select(s => ("spell" + char.ToUpperInvariant(s.Name[0]) + s.Name[1..], (Func<int>)(() => gm.Stock(s)), (Action<int>)(n => gm.AddStock(s, n)))),
        ];
        (string Key, Func<bool> Read, Action<bool> Save)[] switches =
        [
            ("music", PrefManager.loadMusic, on => PrefManager.saveMusic(on ? 1 : 0)),
            ("sound", PrefManager.loadSound, on => PrefManager.saveSound(on ? 1 : 0)),
            ("analytics", PrefManager.loadAnalytics, on => PrefManager.saveAnalytics(on ? 1 : 0)),
            ("hints", PrefManager.loadHints, PrefManager.saveHints),
            ("marks", PrefManager.loadColourMarks, PrefManager.saveColourMarks),
            ("terms", PrefManager.loadTermsAgree, PrefManager.saveTermsAgree),
        ];

        foreach (var c in counters)
        {
            Line("have", c.Key, c.Read());
        }
        for (var level = 1; level <= levels; level++)
        {
            Line("have", $"star{level}", PrefManager.loadLevelStar(level));
        }
        foreach (var s in switches)
        {
            Line("have", s.Key, s.Read() ? 1 : 0);
        }
        Line("have", "lang", PrefManager.loadPrefLang());
        output.WriteLine("ready");

        var rng = new Random(seed);
        for (var n = 0; writes is not { } limit || n < limit; n++)
        {
            var pick = rng.Next(10);
            if (pick < 5)
            {
                var c = counters[rng.Next(counters.Length)];
                // Spending as well as earning: crystals, hearts and spells go both ways.
                var delta = rng.Next(4) == 0 ? -1 : rng.Next(1, 50);
                Line("try", c.Key, c.Read() + delta);
                c.Add(delta);
                Line("ok", c.Key, c.Read());
            }
            else if (pick < 8)
            {
                var level = rng.Next(1, levels + 1);
                var stars = Math.Min(3, PrefManager.loadLevelStar(level) + 1);
                Temp.currentLevel = level;
                Line("try", $"star{level}", stars);
                PrefManager.saveLevelStar(stars);
                Line("ok", $"star{level}", PrefManager.loadLevelStar(level));
            }
            else if (pick == 8)
            {
                var lang = Languages[rng.Next(Languages.Length)];
                Line("try", "lang", lang);
                PrefManager.savePrefLang(lang);
                Line("ok", "lang", PrefManager.loadPrefLang());
            }
            else
            {
                var s = switches[rng.Next(switches.Length)];
                var on = !s.Read();
                Line("try", s.Key, on ? 1 : 0);
                s.Save(on);
                Line("ok", s.Key, s.Read() ? 1 : 0);
            }
        }
        return 0;
    }
}
