using System.Globalization;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>Shows the crystal count as it was when the widget started; it does not follow later changes.</summary>
public sealed class CrystalPanel : Behaviour
{
    public UIText? crystalAmount;

    public override void Start()
    {
        if (crystalAmount is not null && GameManager.instance is { } gm)
        {
            crystalAmount.Text = gm.crystal.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void touchPanel()
    {
    }
}
