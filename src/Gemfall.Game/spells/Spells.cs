using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>How a spell is cast.</summary>
public enum SpellAim
{
    /// <summary>At once, by its button.</summary>
    Now,

    /// <summary>Armed by its button, then cast by a tap on any gem.</summary>
    AnyGem,

    /// <summary>Armed by its button, then cast by a tap on a gem that has come to rest.</summary>
    SettledGem,
}

/// <summary>
/// One spell: everything the spell buttons, the shop, the store and the lesson know of it.
/// <paramref name="Id"/> is its code; <paramref name="Name"/> its button's name; the stock is
/// kept under <paramref name="StoreKey"/> and starts at, and is sold for, the economy settings
/// <paramref name="StartKey"/> and <paramref name="PriceKey"/>; <paramref name="Item"/> names a
/// purchase in the statistics; <paramref name="Ring"/> is its ring in the lesson and
/// <paramref name="Lesson"/> the string of its lesson page; <paramref name="Icon"/> its picture
/// in the shop, and on its button unless it breaks a cut (<paramref name="Cut"/>), whose button
/// shows three gems of that cut; <paramref name="Cast"/> its effect, on the tapped gem when aimed.
/// </summary>
public sealed record Spell(
    int Id,
    string Name,
    string StoreKey,
    string StartKey,
    string PriceKey,
    string Item,
    SpellAim Aim,
    string Ring,
    string Lesson,
    string Icon,
    string? Cut,
    Action<Buffs, Gem?> Cast)
{
    /// <summary>Its place in <see cref="Spells.All"/>: the order of the buttons, the offers and the lesson.</summary>
    public int Index { get; internal init; }

    /// <summary>How many a new player has.</summary>
    public int Start => GameSettings.Current.Get(StartKey);

    /// <summary>Its price in crystals.</summary>
    public int Price => GameSettings.Current.Get(PriceKey);
}

/// <summary>The spells, in the order of their buttons. A new spell is a row here, its effect, its art and its strings.</summary>
public static class Spells
{
    public static readonly Spell DestroyGem = new(
        Buffs.S_D_GEM, "destroyGem", "sc_sd_gem", "DESTROY_GEM_START", "DESTROY_GEM_PRICE", "destroy_gem",
        SpellAim.SettledGem, "roundDG", "lesson_desc_2", "hammer", null,
        static (_, gem) => gem?.DestroyGem())
    { Index = 0 };

    public static readonly Spell DestroyColor = new(
        Buffs.S_D_COLOR, "destroyColor", "sc_sd_color", "DESTROY_COLOR_START", "DESTROY_COLOR_PRICE", "destroy_color",
        SpellAim.AnyGem, "roundDC", "lesson_desc_3", "prism", null,
        static (buffs, gem) => buffs.destroyGemsColorPack(Buffs.S_D_COLOR, gem?.Tag ?? ""))
    { Index = 1 };

    public static readonly Spell DestroyRound = new(
        Buffs.S_D_ROUND, "destroyRound", "sc_sd_round", "DESTROY_ROUND_START", "DESTROY_ROUND_PRICE", "destroy_round",
        SpellAim.Now, "roundDR", "lesson_desc_4", "gem_blue_round", "round",
        static (buffs, _) => buffs.destroyGemsColorPack(Buffs.S_D_ROUND, ""))
    { Index = 2 };

    public static readonly Spell DestroyQuard = new(
        Buffs.S_D_QUARD, "destroyQuard", "sc_sd_quard", "DESTROY_QUDR_START", "DESTROY_QUDR_PRICE", "destroy_quadr",
        SpellAim.Now, "roundDQ", "lesson_desc_5", "gem_blue_square", "quard",
        static (buffs, _) => buffs.destroyGemsColorPack(Buffs.S_D_QUARD, ""))
    { Index = 3 };

    private static readonly Spell[] Table = [DestroyGem, DestroyColor, DestroyRound, DestroyQuard];

    /// <summary>Every spell, in button order; read-only and walked without allocating: the buttons look the armed spell up every frame.</summary>
    public static ReadOnlySpan<Spell> All => Table;

    /// <summary>The spell of a code; null for none.</summary>
    public static Spell? Of(int id)
    {
        foreach (var s in All)
        {
            if (s.Id == id)
            {
                return s;
            }
        }
        return null;
    }
}
