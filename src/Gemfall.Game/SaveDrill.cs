using System.Globalization;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The save path without a window, for the test that kills the game while it saves
/// (<c>--save-drill SEED [WRITES]</c>). The engine opens the store in the data folder as the
/// game does, a GameManager loads the stock from it, and then values are changed through the
/// calls the shop, the spells, the win card and the settings make. Every value found at the
/// start is printed as "have KEY VALUE", after one line "access writable" ("read-only",
/// "in-use" when another copy holds the folder); each write as "try KEY VALUE" before the call
/// and, once it has returned, "ok KEY VALUE" when the store has it on the disk or "held KEY VALUE"
/// when the save failed and the value is in memory only (then "problem KIND" says why, once
/// per change). Before "ready", every error line of the start is printed as "error TEXT".
/// It writes until it is killed, or until WRITES writes are done.
/// </summary>
public static class SaveDrill
{
    /// <returns>The exit code: 0 after WRITES writes, 1 when the data folder cannot be used.</returns>
    public static int Run(DataFolder data, int seed, int? writes, TextWriter output)
    {
        if (data.Dir is null)
        {
            // From memory the drill would prove nothing.
            output.WriteLine("error no data folder");
            return 1;
        }
        output.WriteLine(data.Access switch
        {
            DataFolderAccess.Writable => "access writable",
            DataFolderAccess.ReadOnly => "access read-only",
            _ => "access in-use",
        });
        var engine = new Engine(new EngineOptions { Seed = seed, DataDir = data.Dir, DataAccess = data.Access });
        if (data.Access == DataFolderAccess.Writable && data.Problem is { } mended)
        {
            // Something found in the folder and set right; the access line says the rest.
            engine.Log.Error(mended);
        }
        PrefManager.Bind(engine);
        // The statistics file is opened as the game opens it, so that what is found there is handled alike.
        var analytics = new LocalAnalytics(engine.Options.WritableDataDir, engine.Log);
        engine.Resources.AddAssembly(typeof(SaveDrill).Assembly);
        var levels = MapScene.LevelCount(engine);
        var gm = engine.CreateObject("GameManager").AddComponent<GameManager>();

        void Line(string kind, string key, object value) =>
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind} {key} {value}"));
        var problem = engine.Prefs.Problem;

        // What the game counts as kept: on the disk, or only in memory while saving fails.
        void Done(string key, object value)
        {
            if (engine.Prefs.Problem != problem)
            {
                problem = engine.Prefs.Problem;
                output.WriteLine($"problem {problem}");
            }
            Line(problem == SaveProblem.None ? "ok" : "held", key, value);
        }

        (string Key, Func<int> Read, Action<int> Add)[] counters =
        [
            ("crystal", () => gm.crystal, gm.addCrystal),
            ("heart", () => gm.heart, gm.addHearts),
            .. Spells.All.ToArray().Select(s => ("spell" + char.ToUpperInvariant(s.Name[0]) + s.Name[1..], (Func<int>)(() => gm.Stock(s)), (Action<int>)(n => gm.AddStock(s, n)))),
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
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("save_drill", new AnalyticsParameter("seed", seed));
        // Whatever the start found wrong, one line each: a clean folder gives none.
        foreach (var line in engine.Log.Lines.Where(l => l.Level == LogLevel.Error))
        {
            output.WriteLine($"error {line.Text}");
        }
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
                Done(c.Key, c.Read());
            }
            else if (pick < 8)
            {
                var level = rng.Next(1, levels + 1);
                var stars = Math.Min(3, PrefManager.loadLevelStar(level) + 1);
                Temp.currentLevel = level;
                Line("try", $"star{level}", stars);
                PrefManager.saveLevelStar(stars);
                Done($"star{level}", PrefManager.loadLevelStar(level));
            }
            else if (pick == 8)
            {
                var lang = Lang.languages[rng.Next(Lang.languages.Count)];
                Line("try", "lang", lang);
                PrefManager.savePrefLang(lang);
                Done("lang", PrefManager.loadPrefLang());
            }
            else
            {
                var s = switches[rng.Next(switches.Length)];
                var on = !s.Read();
                Line("try", s.Key, on ? 1 : 0);
                s.Save(on);
                Done(s.Key, s.Read() ? 1 : 0);
            }
        }
        return 0;
    }
}
