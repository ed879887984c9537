using System.Globalization;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>Shows the heart count as it was when the widget started; it does not follow later changes.</summary>
public sealed class HitpointPanel : Behaviour
{
    public UIText? heartAmount;

    public override void Start()
    {
        if (heartAmount is not null && GameManager.instance is { } gm)
        {
            heartAmount.Text = gm.heart.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void touchPanel()
    {
    }
}
