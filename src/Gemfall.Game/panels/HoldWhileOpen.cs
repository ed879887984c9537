using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Holds a level's play while a card that takes the player out of it is open: the object it
/// sits on, or the <see cref="card"/> it watches from an object that stays active.
/// </summary>
public sealed class HoldWhileOpen : Behaviour
{
    /// <summary>The card watched; null for the behaviour's own object, which holds for as long as it is up.</summary>
    public GameObject? card;

    public override void FixedUpdate() => Sync();

    public override void Update() => Sync();

    protected override void OnDestroyed() => PlayHolds.Release(this);

    private void Sync()
    {
        if (card is { IsDestroyed: true } or { ActiveInHierarchy: false })
        {
            PlayHolds.Release(this);
            return;
        }
        // A swap in flight counts its move when it lands, and only in play: the hold waits for it.
        if (Temp.canDown && !PlayHolds.Holds(this))
        {
            PlayHolds.Hold(this);
        }
    }
}
