using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>The map's own texts: the loading screen's line and the note past the last level.</summary>
public sealed class FirstScene : Behaviour
{
    public UIText? loadText;
    public GameObject? comingSoon;

    public override void Start()
    {
        var lang = Lang.instance;
        if (loadText is not null)
        {
            loadText.Text = lang?.getString("loading") ?? "";
        }
        if (comingSoon?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = lang?.getString("coming_soon") ?? "";
        }
    }
}
