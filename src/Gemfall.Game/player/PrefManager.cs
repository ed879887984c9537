using System.Globalization;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Every key the game keeps between runs, the form of its value and the default of an absent
/// key (the spells' keys are in <see cref="Spells"/>). Nothing else in the game touches the store. Key names pass through <see cref="Secr"/>
/// on every access; they are deliberately not cached.
/// </summary>
public static class PrefManager
{
    private const string CRYSTAL = "sc_crystal";
    private const string HEARTS = "sc_hearts";
    private const string LEVEL = "sc_level";
    private const string LANG = "pref_lang";
    private const string MUSIC = "pref_music";
    private const string SOUND = "pref_sound";
    private const string ANALYTICS = "pref_analytics";

    private const string HINTS = "pref_hints";
    private const string MARKS = "pref_marks";
    private const string MOTION = "pref_reduce_motion";
    private const string TERMS = "terms_agree";
    private const string WINDOW = "pref_window";
    private const int TERMS_ACCEPTED = 1011;

    /// <summary>Where a value that does not decode is reported.</summary>
    public static Log log { get; private set; } = new();

    /// <summary>The running engine's store; until <see cref="Bind"/> is called, a store in memory.</summary>
    public static PrefStore store { get; private set; } = new(null, log);

    /// <summary>Binds the store and log of the running engine, once, at start-up (<see cref="GameBoot.Install"/>, or the front end before it).</summary>
    public static void Bind(Engine engine) => Bind(engine.Prefs, engine.Log);

    public static void Bind(PrefStore prefs, Log errors)
    {
        store = prefs;
        log = errors;
    }

    /// <summary>Back to a fresh store in memory; for tests.</summary>
    internal static void Reset()
    {
        log = new Log();
        store = new PrefStore(null, log);
    }

    public static void saveCrystal(int amount) => SaveCounter(CRYSTAL, amount);

    public static void loadCrystal()
    {
        if (Live() is { } gm)
        {
            gm.crystal = LoadCounter(CRYSTAL, Temp.CRYSTAL_START);
        }
    }

    public static void saveHearts(int amount) => SaveCounter(HEARTS, amount);

    public static void loadHearts()
    {
        if (Live() is { } gm)
        {
            gm.heart = LoadCounter(HEARTS, Temp.HEARTS_START);
        }
    }

    /// <summary>Saves the stock of a spell under the key the spell table gives it.</summary>
    public static void saveSpell(Spell spell, int amount) => SaveCounter(spell.StoreKey, amount);

    public static void loadSpell(Spell spell)
    {
        if (Live() is { } gm)
        {
            gm.SetStock(spell, LoadCounter(spell.StoreKey, spell.Start));
        }
    }

    public static void saveSpellDG(int amount) => saveSpell(Spells.DestroyGem, amount);

    public static void loadSpellDG() => loadSpell(Spells.DestroyGem);

    public static void saveSpellDC(int amount) => saveSpell(Spells.DestroyColor, amount);

    public static void loadSpellDC() => loadSpell(Spells.DestroyColor);

    public static void saveSpellDR(int amount) => saveSpell(Spells.DestroyRound, amount);

    public static void loadSpellDR() => loadSpell(Spells.DestroyRound);

    public static void saveSpellDQ(int amount) => saveSpell(Spells.DestroyQuard, amount);

    public static void loadSpellDQ() => loadSpell(Spells.DestroyQuard);

    /// <summary>Stores the stars of <see cref="Temp.currentLevel"/>, never lowering them.</summary>
    public static void saveLevelStar(int score)
    {
        var key = LevelKey(Temp.currentLevel);
        if (!store.HasKey(key) || store.GetInt(key) < score)
        {
            store.SetInt(key, score);
        }
    }

    public static int loadLevelStar(int lvl)
    {
        var key = LevelKey(lvl);
        return store.HasKey(key) ? store.GetInt(key) : 0;
    }

    public static void savePrefLang(string lang) => store.SetString(Secr.Encrypt(LANG), lang);

    /// <summary>Whether the player has chosen a language; until then the game follows the system's.</summary>
    public static bool hasPrefLang() => store.HasKey(Secr.Encrypt(LANG));

    public static string loadPrefLang() => store.GetString(Secr.Encrypt(LANG), "eng");

    public static void saveMusic(int state) => store.SetInt(Secr.Encrypt(MUSIC), state);

    public static bool loadMusic() => IsOn(Secr.Encrypt(MUSIC));

    public static void saveSound(int state) => store.SetInt(Secr.Encrypt(SOUND), state);

    public static bool loadSound() => IsOn(Secr.Encrypt(SOUND));

    /// <summary>Whether play statistics may be kept; on unless the player switched them off.</summary>
    public static void saveAnalytics(int state) => store.SetInt(Secr.Encrypt(ANALYTICS), state);

    public static bool loadAnalytics() => IsOn(Secr.Encrypt(ANALYTICS));

    public static void saveHints(bool on) => store.SetInt(Secr.Encrypt(HINTS), on ? 1 : 0);

    public static bool loadHints() => IsOn(Secr.Encrypt(HINTS));

    public static void saveColourMarks(bool on) => store.SetInt(Secr.Encrypt(MARKS), on ? 1 : 0);

    public static bool loadColourMarks() => IsOn(Secr.Encrypt(MARKS));

    /// <summary>Less movement on screen: no shake, confetti or flying sparks. Off unless the player asks.</summary>
    // Read as gems are refused and collected: the hidden key is made once.
    private static readonly string MotionKey = Secr.Encrypt(MOTION);

    public static void saveReduceMotion(bool on) => store.SetInt(MotionKey, on ? 1 : 0);

    public static bool loadReduceMotion() => store.GetInt(MotionKey) == 1;

    public static void saveTermsAgree(bool agree) => store.SetInt(TERMS, agree ? TERMS_ACCEPTED : 0);

    public static bool loadTermsAgree() => store.HasKey(TERMS) && store.GetInt(TERMS) == TERMS_ACCEPTED;

    /// <summary>The window's size in pixels, kept between runs.</summary>
    public static void saveWindowSize(int width, int height) =>
        store.SetString(Secr.Encrypt(WINDOW), string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"));

    /// <summary>The stored window size; null when none is stored or the value is not a sane size.</summary>
    public static (int Width, int Height)? loadWindowSize()
    {
        var key = Secr.Encrypt(WINDOW);
        if (!store.HasKey(key))
        {
            return null;
        }
        var parts = store.GetString(key).Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && GameOptions.SaneSize(w, h))
        {
            return (w, h);
        }
        log.Error("The stored window size is unreadable; the window opens at its default size.");
        return null;
    }

    private static string LevelKey(int lvl) => Secr.Encrypt(LEVEL + lvl.ToString(CultureInfo.InvariantCulture));

    private static bool IsOn(string key) => !store.HasKey(key) || store.GetInt(key) == 1;

    private static void SaveCounter(string name, int amount) => store.SetString(Secr.Encrypt(name), Secr.EncryptInt(amount));

    /// <summary>
    /// A value edited from outside that does not decode gives the start value; the next save of
    /// that counter replaces the stored text, so the file as it was is copied aside first.
    /// </summary>
    private static int LoadCounter(string name, int start)
    {
        var key = Secr.Encrypt(name);
        if (!store.HasKey(key))
        {
            return start;
        }
        if (Secr.TryDecryptInt(store.GetString(key), out var value))
        {
            return value;
        }
        store.KeepCopy($"the stored {name} does not decode; it starts from {start}");
        return start;
    }

    private static GameManager? Live()
    {
        var gm = GameManager.instance;
        if (gm is null)
        {
            log.Error("The stock cannot be loaded before a GameManager is registered.");
        }
        return gm;
    }
}
