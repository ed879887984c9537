using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The player's stock in memory. One instance lives for the whole run; every change is saved
/// at once, so reloading from the store never loses or repeats one.
/// </summary>
public sealed class GameManager : Behaviour
{
    private static readonly RunInstance<GameManager> Registry = new();

    private readonly int[] spells = new int[Spells.All.Length];

    public int crystal;
    public int heart;

    public int spellDestroyGem { get => Stock(Spells.DestroyGem); set => spells[Spells.DestroyGem.Index] = value; }

    public int spellDestroyColor { get => Stock(Spells.DestroyColor); set => spells[Spells.DestroyColor.Index] = value; }

    public int spellDestroyRound { get => Stock(Spells.DestroyRound); set => spells[Spells.DestroyRound.Index] = value; }

    public int spellDestroyQuard { get => Stock(Spells.DestroyQuard); set => spells[Spells.DestroyQuard.Index] = value; }

    /// <summary>The registered instance; none until the first one is created, and none once it is destroyed.</summary>
    public static GameManager? instance => Registry.Value;

    public void addCrystal(int amount)
    {
        crystal += amount;
        PrefManager.saveCrystal(crystal);
    }

    public void addHearts(int amount)
    {
        heart += amount;
        PrefManager.saveHearts(heart);
    }

    /// <summary>How many of <paramref name="spell"/> the player has.</summary>
    public int Stock(Spell spell) => spells[spell.Index];

    /// <summary>Sets the stock of <paramref name="spell"/> as loaded; saves nothing.</summary>
    public void SetStock(Spell spell, int amount) => spells[spell.Index] = amount;

    /// <summary>Adds to (or, negative, takes from) the stock of <paramref name="spell"/> and saves it.</summary>
    public void AddStock(Spell spell, int amount)
    {
        spells[spell.Index] += amount;
        PrefManager.saveSpell(spell, spells[spell.Index]);
    }

    public void addSpellDestroyGem(int amount) => AddStock(Spells.DestroyGem, amount);

    public void addSpellDestroyColor(int amount) => AddStock(Spells.DestroyColor, amount);

    public void addSpellDestroyRound(int amount) => AddStock(Spells.DestroyRound, amount);

    public void addSpellDestroyQuard(int amount) => AddStock(Spells.DestroyQuard, amount);

    // Registration happens on creation, not on the first frame, so the stock is ready for
    // every other object's first-frame handler in the same scene.
    protected override void OnAdded()
    {
        // A copy that removes itself still has the instance reload its stock from the store.
        Registry.Claim(this);
        PrefManager.loadCrystal();
        PrefManager.loadHearts();
        foreach (var spell in Spells.All)
        {
            PrefManager.loadSpell(spell);
        }
    }
}
