using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;
using Gemfall.Tests.Board;

namespace Gemfall.Tests.Spells;

/// <summary>A lettered level board with its spell buttons, a stock of each spell and taps on both.</summary>
public sealed class SpellBoard
{
    public SpellBoard(string[] layout, int stock = 3)
    {
        F = new BoardFixture(layout);
        F.Host.Step();
        Buffs = F.Engine.FindObjectOfType<Buffs>()!;
        Gm = GameManager.instance!;
        Gm.spellDestroyGem = stock;
        Gm.spellDestroyColor = stock;
        Gm.spellDestroyRound = stock;
        Gm.spellDestroyQuard = stock;
        PrefManager.saveSpellDG(stock);
        PrefManager.saveSpellDC(stock);
        PrefManager.saveSpellDR(stock);
        PrefManager.saveSpellDQ(stock);
        Buffs.RefreshLabels();
    }

    public BoardFixture F { get; }
    public Buffs Buffs { get; }
    public GameManager Gm { get; }

    public GameController Rules => F.Engine.Find("GameController")!.GetComponent<GameController>()!;

    /// <summary>Presses and releases on a world object or point; two frames.</summary>
    public void Tap(GameObject target) => Tap(target.Transform.Position);

    public void Tap(Vector3 world)
    {
        F.Host.TapWorld(new Vector2(world.X, world.Y));
        F.Host.Step(2);
    }

    public void TapCell(int c, int r) => Tap(new Vector3(c, r, 0f));

    public List<Gem> Breaking() => F.Gems().FindAll(g => g.destroying);

    /// <summary>The label, the count in memory and the count in the store all read <paramref name="expected"/>.</summary>
    public void AssertStock(int expected, int spell)
    {
        var (label, memory, load) = spell switch
        {
            Buffs.S_D_GEM => (Buffs.amountDG, (Func<int>)(() => Gm.spellDestroyGem), (Action)PrefManager.loadSpellDG),
            Buffs.S_D_COLOR => (Buffs.amountDC, () => Gm.spellDestroyColor, PrefManager.loadSpellDC),
            Buffs.S_D_ROUND => (Buffs.amountDR, () => Gm.spellDestroyRound, PrefManager.loadSpellDR),
            _ => (Buffs.amountDQ, () => Gm.spellDestroyQuard, PrefManager.loadSpellDQ),
        };
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), label!.Text);
        Assert.Equal(expected, memory());
        // Reading the store back over the count in memory shows what was saved.
        load();
        Assert.Equal(expected, memory());
    }
}
