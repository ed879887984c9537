/*
 * Checks the tutorial panel that holds play on certain levels until the player has tapped through
 * it. Each test builds a Lesson, which opens a level and collects the panel, its Teacher, the
 * rules and the spell buttons. Taps go in at world positions, and the tests then check the page
 * text, the lit ring, Temp.playing and that no tap reached the board or a spell.
 */
using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Spells;

/// <summary>
/// Temp, GameManager and Lang are static, so these tests must not overlap with others that change
/// them.
/// </summary>
[Collection("game-state")]
public class TeacherTests
{
    private sealed class Lesson
    {
        public Lesson(int level)
        {
            Host = GameState.ReturningPlayer(new EngineOptions { Seed = 3 });
            // Has to be set before the scene opens, because the level decides whether a lesson is
            // shown and which one.
            Temp.currentLevel = level;
            Host.Open(LevelScene.Index);
            Rules = Host.Engine.Find("GameController")!.GetComponent<GameController>()!;
            Panel = Rules.teacherPanel!;
            Teacher = Panel.GetComponent<Teacher>()!;
            Buffs = Host.Engine.FindObjectOfType<Buffs>()!;
        }

        public HeadlessHost Host { get; }
        public GameController Rules { get; }
        public GameObject Panel { get; }
        public Teacher Teacher { get; }
        public Buffs Buffs { get; }

        public string Text(string key) => Lang.instance!.getString(key);

        /// <summary>
        /// Two frames follow the tap so that its effects are in place when the caller checks them.
        /// </summary>
        public void TapWorld(Vector3 p)
        {
            Host.TapWorld(new Vector2(p.X, p.Y));
            Host.Step(2);
        }

        /// <summary>
        /// The order, gem, colour, round, square, must match the button array and the ring numbers
        /// in the spell lesson.
        /// </summary>
        public GameObject[] Rings => [Teacher.roundDG!, Teacher.roundDC!, Teacher.roundDR!, Teacher.roundDQ!];
    }

    [Fact]
    public void TheSpellLessonRingsEachButtonInTurnAndTheSeventhTapEndsIt()
    {
        var l = new Lesson(2);
        Assert.True(l.Panel.ActiveSelf);
        Assert.False(Temp.playing);
        Assert.True(l.Teacher.shadowPanel1!.ActiveSelf);
        Assert.False(l.Teacher.shadowPanel3!.ActiveSelf);
        Assert.Equal(l.Text("buff"), l.Teacher.title!.Text);
        Assert.Equal(l.Text("lesson_tooltip"), l.Teacher.tooltip!.Text);
        Assert.Equal(l.Text("lesson_desc_1"), l.Teacher.description!.Text);

        // After tap n: the page shown and the ring lit (-1 for none).
        var pages = new (string Page, int Ring)[]
        {
            ("lesson_desc_2", 0), ("lesson_desc_3", 1), ("lesson_desc_4", 2),
            ("lesson_desc_5", 3), ("lesson_desc_6", -1), ("lesson_desc_7", -1),
        };
        var stock = GameManager.instance!.spellDestroyRound;
        var button = new[] { l.Buffs.destroyGem!, l.Buffs.destroyColor!, l.Buffs.destroyRound!, l.Buffs.destroyQuard! };
        // For i = 0 the tap lands on the gem spell's button and must bring up lesson_desc_2 with
        // ring 0 lit. The last two taps land on the board and light no ring.
        for (var i = 0; i < pages.Length; i++)
        {
            // The taps land on the spell buttons and the board: the lesson takes them all.
            l.TapWorld(i < 4 ? button[i].Transform.Position : new Vector3(4f, 4f, 0f));
            Assert.Equal(l.Text(pages[i].Page), l.Teacher.description.Text);
            for (var r = 0; r < 4; r++)
            {
                // Checks all four rings, so the previous one must have gone out; -1 matches no
                // index and expects them all dark.
                Assert.Equal(r == pages[i].Ring, l.Rings[r].ActiveSelf);
            }
            if (pages[i].Ring >= 0)
            {
                // The ring belongs to the UI and the button to the world, so both are converted to
                // screen positions and must agree within half a pixel.
                var ring = l.Host.Engine.UI.ScreenRectOf(l.Rings[pages[i].Ring])!.Value;
                var centre = l.Host.Engine.MainCamera!.WorldToScreen(button[pages[i].Ring].Transform.Position);
                Assert.True(Vector2.Distance(centre, ring.Center) < 0.5f, $"ring at {ring.Center}, button at {centre}");
            }
            Assert.False(Temp.playing);
            Assert.Equal(0, l.Buffs.curBuff);
            Assert.Null(Temp.curGemTouch.Value);
            Assert.Equal(stock, GameManager.instance!.spellDestroyRound);
        }

        // The seventh tap: six have turned the pages and this one closes the panel.
        l.TapWorld(new Vector3(4f, 4f, 0f));
        Assert.True(Temp.playing);
        Assert.False(l.Panel.ActiveSelf);
        // The shades go with the panel, never on their own.
        Assert.True(l.Teacher.shadowPanel1.ActiveSelf);
        // The ending tap was the lesson's: it selected nothing. The next one plays.
        Assert.Null(Temp.curGemTouch.Value);
        l.TapWorld(new Vector3(4f, 4f, 0f));
        Assert.NotNull(Temp.curGemTouch.Value);
    }

    [Fact]
    public void TheBonusLessonHoldsTheClockUntilItsOneTap()
    {
        var l = new Lesson(4);
        Assert.True(l.Teacher.shadowPanel3!.ActiveSelf);
        Assert.False(l.Teacher.shadowPanel1!.ActiveSelf);
        Assert.Equal(l.Text("lesson_title_bonus"), l.Teacher.title!.Text);
        Assert.Equal(l.Text("lesson_desc_8"), l.Teacher.description!.Text);
        Assert.True(l.Rules.timeType);
        var clock = l.Rules.counter;

        // Three seconds would show clearly on a running clock, so an unchanged counter proves that
        // the lesson holds it.
        l.Host.RunFor(3f);
        Assert.Equal(clock, l.Rules.counter);
        Assert.False(Temp.playing);

        l.TapWorld(new Vector3(4f, 4f, 0f));
        Assert.False(l.Panel.ActiveSelf);
        Assert.True(Temp.playing);
        Assert.Null(Temp.curGemTouch.Value);
        Assert.All(l.Rings, r => Assert.False(r.ActiveSelf));

        l.Host.RunFor(2f);
        // The counter runs down. The 0.1 seconds of slack either way leaves room for the frames
        // stepped inside TapWorld.
        Assert.InRange(l.Rules.counter, clock - 2.1f, clock - 1.9f);
    }

    [Fact]
    public void LevelsWithoutALessonNeverHold()
    {
        var l = new Lesson(3);
        Assert.False(l.Panel.ActiveSelf);
        Assert.True(Temp.playing);
    }

    /// <summary>
    /// Built from the tables that are found, so a new language is tested without a change here.
    /// </summary>
    public static TheoryData<string> Languages => [.. StringTables.Found()];

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryPageFitsTheCardWithoutShrinkingMuch(string language)
    {
        var l = new Lesson(2);
        Assert.True(Lang.instance!.LoadLang(language));
        var ui = l.Host.Engine.UI;
        var text = l.Teacher.description!;
        // Page 8 is the bonus lesson's text, measured here in the same description box as the
        // other seven.
        for (var page = 1; page <= 8; page++)
        {
            text.Text = l.Text($"lesson_desc_{page}");
            // The text is set directly, without turning pages, so the layout has to run before
            // LastRect is read.
            ui.Layout(540f, 960f);
            var box = text.GameObject.GetComponent<RectTransform>()!.LastRect;
            var lines = new TextLayoutCache();
            lines.Update(l.Host.Engine.TextMeasurer, text, text.FontSize * ui.Scale, box.Width * ui.Scale, box.Height * ui.Scale);
            Assert.True(lines.BlockHeight <= (box.Height * ui.Scale) + 1f, $"{language} page {page} runs out of its box");
            // Text may shrink to fit, but to no less than three quarters of its size: a 40 px font
            // may go down to 30. Both sides are in scaled pixels, and the message divides the
            // scale out again.
            Assert.True(lines.FontPx >= 0.75f * text.FontSize * ui.Scale, $"{language} page {page} shrinks to {lines.FontPx / ui.Scale:0} px");
        }
    }
}
