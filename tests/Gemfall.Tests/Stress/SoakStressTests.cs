using System.Globalization;
using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;
using Gemfall.Tests.Soak;
using Xunit.Abstractions;

namespace Gemfall.Tests.Stress;

[Collection("game-state")]
public class SoakStressTests(ITestOutputHelper output)
{
    // GEMFALL_STRESS_MOVES, GEMFALL_STRESS_SEED and GEMFALL_STRESS_SPELL_EVERY (0: no spells)
    // vary the soak by hand.
    private static readonly int SoakMoves = StressFigures.Setting("GEMFALL_STRESS_MOVES", 2000);

    private static readonly int SpellEvery = int.TryParse(Environment.GetEnvironmentVariable("GEMFALL_STRESS_SPELL_EVERY"), out var e) && e >= 0 ? e : 3;

    [Fact]
    public void ThousandsOfMovesAndSpellsOnEveryLevelTypeKeepTheBoardWholeAndTheObjectCountFlat()
    {
        var levels = FirstLevelOfEachType();
        // A short rest: the board has run its own settle scan before the player calls it settled.
        var player = new ScriptedPlayer(seed: StressFigures.Setting("GEMFALL_STRESS_SEED", 20261224)) { RestFrames = 5 };
        var objectsAtStart = new Dictionary<int, List<int>>();
        var spellsCast = 0;
        var levelStarts = 0;
        var settles = 0;
        var gemsDestroyed = 0;
        for (var i = 0; player.Moves < SoakMoves; i++)
        {
            var level = levels[i % levels.Length].Level;
            gemsDestroyed += player.GemsDestroyed;
            player.StartLevel(level);
            levelStarts++;
            var gm = GameManager.instance!;
            // Enough stock that every few moves can carry a spell.
            gm.spellDestroyGem = gm.spellDestroyColor = gm.spellDestroyRound = gm.spellDestroyQuard = 1000;
            Assert.True(SettleTracked(player), $"level {level} never settled after its start");
            player.CheckBoard();
            settles++;
            (objectsAtStart.TryGetValue(level, out var counts) ? counts : objectsAtStart[level] = []).Add(player.Engine.Objects.Count);

            for (var inLevel = 1; player.Moves < SoakMoves; inLevel++)
            {
                var before = player.Moves;
                if (!player.PlayLevel(1))
                {
                    Assert.Fail($"level {level} got stuck after {player.Moves} moves: {Describe(player)}");
                }
                if (player.Moves == before)
                {
                    // Won, lost or left: on to the next level.
                    break;
                }
                settles++;
                if (SpellEvery > 0 && inLevel % SpellEvery == 0 && Temp.playing && player.Controller is not null && SettleTracked(player))
                {
                    player.CheckBoard();
                    settles++;
                    spellsCast += CastSpell(player, gm, spellsCast % 4) ? 1 : 0;
                }
            }
        }
        gemsDestroyed += player.GemsDestroyed;

        Assert.Empty(player.Violations);
        var failures = player.Engine.Log.Lines.Where(l => l.Level == LogLevel.Error || l.Text.Contains("Object reference", StringComparison.Ordinal)).ToList();
        Assert.Empty(failures);
        // Every move the player made on a settled board started an exchange.
        Assert.Equal(player.Moves, player.Swaps);
        Assert.True(SpellEvery == 0 || spellsCast >= SoakMoves / 10, $"only {spellsCast} spells were cast");
        Assert.Equal(levels.Length, objectsAtStart.Count);
        // A settled start of the same level must not carry more objects on a later visit.
        foreach (var (level, counts) in objectsAtStart.Where(p => p.Value.Count > 1))
        {
            Assert.True(counts[^1] <= counts[0], $"level {level}: {string.Join(", ", counts)} objects at successive starts");
        }
        var all = objectsAtStart.Values.SelectMany(c => c).ToList();
        StressFigures.Report(output, $"soak: {player.Moves} moves ({player.Swaps} exchanges) and {spellsCast} spells over {levelStarts} level starts of all {levels.Length} level types ({string.Join(" ", levels.Select(l => l.Type))}), {gemsDestroyed} gems destroyed, board checked after {settles} settles, {player.Adverts} adverts closed, objects at a settled start {all.Min()}..{all.Max()}");
    }

    /// <summary>
    /// The first level of each type code in the shipped levels; levels 2 and 4 open on a lesson
    /// card, so their types are taken from a later level.
    /// </summary>
    private static (int Level, int Type)[] FirstLevelOfEachType()
    {
        var resources = new HeadlessHost().Engine.Resources;
        resources.AddAssembly(typeof(Temp).Assembly);
        var entries = ContentXml.Parse(resources.Load("levels")!).Root!.Elements()
            .Select(el => (Level: int.Parse(el.Name.LocalName["level_".Length..], CultureInfo.InvariantCulture), Type: int.Parse(el.Element("type")!.Value, CultureInfo.InvariantCulture)))
            .ToList();
        var chosen = entries.Where(x => x.Level is not (2 or 4)).GroupBy(x => x.Type).Select(g => g.First()).ToArray();
        Assert.Equal(entries.Select(x => x.Type).Distinct().Count(), chosen.Length);
        return chosen;
    }

    /// <summary>Steps until the board is settled, with the player's own step so destroyed gems are counted.</summary>
    private static bool SettleTracked(ScriptedPlayer player)
    {
        for (var frame = 0; frame < 1200; frame++)
        {
            if (player.Settled())
            {
                return true;
            }
            player.Step(1);
        }
        return false;
    }

    /// <summary>Casts one of the four spells through the buttons under the board; true if the stock went down.</summary>
    private static bool CastSpell(ScriptedPlayer player, GameManager gm, int which)
    {
        var buffs = player.Engine.FindObjectOfType<Buffs>()!;
        var (button, stock) = which switch
        {
            0 => (buffs.destroyGem, (Func<int>)(() => gm.spellDestroyGem)),
            1 => (buffs.destroyColor, () => gm.spellDestroyColor),
            2 => (buffs.destroyRound, () => gm.spellDestroyRound),
            _ => (buffs.destroyQuard, () => gm.spellDestroyQuard),
        };
        var before = stock();
        player.Host.TapWorld(Flat(button!.Transform.Position));
        player.Step(2);
        if (which < 2)
        {
            // The gem spell and the colour spell wait for a gem to be tapped.
            var gems = player.Gems();
            var target = gems[(int)(player.Engine.Time.FrameCount * 7 % gems.Count)];
            player.Host.TapWorld(Flat(target.Transform.Position));
            player.Step(2);
        }
        return stock() < before;
    }

    private static string Describe(ScriptedPlayer p)
    {
        var gems = p.Gems();
        var grid = MoveFinder.Read(gems, p.Board.columns, p.Board.rows);
        var high = gems.Where(g => g.Transform.Position.Y >= p.Board.rows + 1).Select(g => $"{g.GameObject.Name} at {Flat(g.Transform.Position)}");
        return $"playing {Temp.playing}, listenMove {Temp.listenMove}, canDown {Temp.canDown}, allDontMove {p.Board.allDontMove}, shuffling {p.Board.shuffling}, " +
            $"{gems.Count} gems, moving {gems.Count(g => g.moving)}, destroying {gems.Count(g => g.destroying)}, can fall {gems.Count(g => g.CanMoveDown())}, not started {gems.Count(g => !g.Started)}, " +
            $"above the board [{string.Join("; ", high)}], a move {(MoveFinder.FindMove(grid, p.Board.columns, p.Board.rows) is null ? "none" : "exists")}, counter {p.Rules.counter}; " +
            $"log: {string.Join(" | ", p.Engine.Log.Lines.TakeLast(3).Select(l => l.Text))}";
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
