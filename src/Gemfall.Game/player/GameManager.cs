using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The player's stock in memory. One instance lives for the whole run; every change is saved
/// at once, so reloading from the store never loses or repeats one.
/// </summary>
public sealed class GameManager : Behaviour
{
    private static Handle<GameManager> registered;

    public int crystal;
    public int heart;
    public int spellDestroyGem;
    public int spellDestroyColor;
    public int spellDestroyRound;
    public int spellDestroyQuard;

    /// <summary>The registered instance; none until the first one is created, and none once it is destroyed.</summary>
    public static GameManager? instance => registered.Value;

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

    public void addSpellDestroyGem(int amount)
    {
        spellDestroyGem += amount;
        PrefManager.saveSpellDG(spellDestroyGem);
    }

    public void addSpellDestroyColor(int amount)
    {
        spellDestroyColor += amount;
        PrefManager.saveSpellDC(spellDestroyColor);
    }

    public void addSpellDestroyRound(int amount)
    {
        spellDestroyRound += amount;
        PrefManager.saveSpellDR(spellDestroyRound);
    }

    public void addSpellDestroyQuard(int amount)
    {
        spellDestroyQuard += amount;
        PrefManager.saveSpellDQ(spellDestroyQuard);
    }

    /// <summary>Forgets the registered instance; for tests.</summary>
    internal static void ClearInstance() => registered = Handle<GameManager>.None;

    // Registration happens on creation, not on the first frame, so the stock is ready for
    // every other object's first-frame handler in the same scene.
    protected override void OnAdded()
    {
        if (instance is null)
        {
            registered = this;
            PrefManager.Bind(Engine);
        }
        else
        {
            Engine.Destroy(GameObject);
        }
        Engine.DontDestroyOnLoad(GameObject);
        PrefManager.loadCrystal();
        PrefManager.loadHearts();
        PrefManager.loadSpellDG();
        PrefManager.loadSpellDC();
        PrefManager.loadSpellDR();
        PrefManager.loadSpellDQ();
    }
}
