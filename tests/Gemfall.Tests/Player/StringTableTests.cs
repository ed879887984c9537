/*
 * Checks the game's string tables against the key lists held here, both as raw XML and through
 * Lang. Two theories run once for each table that StringTables.Found discovers, one for
 * completeness and one for caption length. The last test walks Lang.languages instead and compares
 * those tables with each other. Each test makes its own host and Lang, and loads a table before
 * reading texts from it.
 */
using System.Xml.Linq;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these tests cannot overlap others
/// in "game-state".
/// </summary>
[Collection("game-state")]
public class StringTableTests
{
    /// <summary>Every key the screens look up, and the table's own name for the language buttons.</summary>
    private static readonly string[] Keys =
    [
        "loading", "coming_soon", "goal", "for", "reward", "play", "back", "no_hearts", "win",
        "add_time", "add_step", "no_crystal", "go_shop", "sure", "warning_refresh", "warning_leave",
        "sound", "music", "policy_btn", "terms", "agree", "cancel", "buff", "srystal_shop",
        "lesson_tooltip", "lesson_title_bonus",
        "lesson_desc_1", "lesson_desc_2", "lesson_desc_3", "lesson_desc_4",
        "lesson_desc_5", "lesson_desc_6", "lesson_desc_7", "lesson_desc_8",
        "lang_name", "lang_code",
        "settings", "language", "buy", "watch_ad",
        "continue", "give_up",
        "ad_label", "ad_house", "ad_reward_in", "ad_reward_earned", "ad_close_warning",
        "analytics", "privacy_note", "privacy_none",
        "pause_title", "resume", "keys_help", "pad_help", "hints", "colour_marks",
        "save_disk_full", "save_refused", "save_read_only", "save_other_copy",
        "cascade_2", "cascade_3", "cascade_4", "hud_moves", "hud_time", "hud_score", "reduce_motion", "to_go",
        "time_up", "bonus_score", "need_crystals",
    ];

    /// <summary>Texts that sit on a button, a title band or a short label; the rest wrap in a text box.</summary>
    private static readonly string[] ShortKeys =
    [
        "goal", "for", "reward", "play", "back", "no_hearts", "win", "add_time", "add_step",
        "go_shop", "sure", "sound", "music", "policy_btn", "agree", "cancel", "buff",
        "srystal_shop", "lesson_title_bonus", "lang_name",
        "settings", "language", "buy", "watch_ad", "continue", "give_up",
        "ad_label", "ad_reward_earned", "analytics",
        "pause_title", "resume", "hints", "colour_marks",
        "cascade_2", "cascade_3", "cascade_4", "hud_moves", "hud_time", "hud_score", "reduce_motion", "to_go",
    ];

    /// <summary>
    /// Built from the embedded tables, so a newly added one is tested without being listed here.
    /// </summary>
    public static TheoryData<string> Languages => [.. StringTables.Found()];

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryTableHasEveryKeyAndNothingElse(string language)
    {
        var host = GameState.NewHost();
        var text = host.Engine.Resources.Load(language);
        Assert.NotNull(text);

        var names = XDocument.Parse(text).Root!.Element("strings")!.Elements()
            .Select(e => (string?)e.Attribute("name")).ToList();

        // Sorting makes the order in the file irrelevant, but repeats still count: a key entered
        // twice gives one name too many and fails, as does an entry without a name.
        Assert.Equal(Keys.Order(), names.Order());
        var lang = host.Engine.Spawn<Lang>("Lang");
        Assert.True(lang.LoadLang(language));
        Assert.All(Keys, k => Assert.False(string.IsNullOrWhiteSpace(lang.getString(k)), k));
        Assert.DoesNotContain(host.Engine.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void ButtonAndTitleTextsAreShort(string language)
    {
        var host = GameState.NewHost();
        var lang = host.Engine.Spawn<Lang>("Lang");
        lang.LoadLang(language);

        // Sixteen UTF-16 units pass and seventeen fail, spaces included.
        Assert.All(ShortKeys, k => Assert.True(lang.getString(k).Length <= 16, $"{language} {k}: \"{lang.getString(k)}\""));
    }

    [Fact]
    public void EachLanguageNamesItselfAndItsSystemCodeDistinctly()
    {
        var host = GameState.NewHost();
        var lang = host.Engine.Spawn<Lang>("Lang");
        // One Lang is reloaded for each language, so both texts are read before the next load.
        // ToList runs the loads once; a lazy query would repeat them in every assertion below.
        var tables = Lang.languages.Select(l =>
        {
            lang.LoadLang(l);
            return (Name: lang.getString("lang_name"), Code: lang.getString("lang_code"));
        }).ToList();

        Assert.Equal(Lang.DEFAULT_LANG, Lang.languages[0]);
        Assert.Equal(tables.Count, tables.Select(t => t.Name).Distinct().Count());
        // Lowercased first, so codes that differ only in case, such as "pt-BR" and "pt-br", count
        // as duplicates.
        Assert.Equal(tables.Count, tables.Select(t => t.Code.ToLowerInvariant()).Distinct().Count());
        // "en" and "pt-BR" match; "EN" and "en_US" do not.
        Assert.All(tables, t => Assert.Matches("^[a-z]{2,3}(-[A-Z]{2})?$", t.Code));
    }
}
