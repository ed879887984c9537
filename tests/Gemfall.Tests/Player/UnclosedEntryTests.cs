/*
 * Feeds Lang a table whose first entry lacks its closing tag and checks that this entry and those
 * after it can still be looked up.
 */
using Gemfall.Game;

namespace Gemfall.Tests;

public class UnclosedEntryTests
{
    [Fact]
    public void AnEntryLeftOpenKeepsItsTextAndTheEntriesItSwallowed()
    {
        var host = GameState.NewHost();
        var lang = host.Engine.CreateObject("Lang").AddComponent<Lang>();
        host.Engine.Resources.Set("cut", """
            <language><strings>
              <string name="a">Cut sho>
              <string name="b">Bee <b>bold</b></string>
              <string name="c">Sea</string>
            </string></strings></language>
            """);
        Assert.True(lang.LoadLang("cut", remember: false));
        // The line break and indent before the next entry are not part of the text.
        Assert.Equal("Cut sho>", lang.getString("a"));
        Assert.Equal("Bee bold", lang.getString("b"));
        Assert.Equal("Sea", lang.getString("c"));
    }
}
