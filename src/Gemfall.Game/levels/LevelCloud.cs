using System.Globalization;
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// A level's button on the map: its number, its stored stars and its lock. Open once the
/// level before has at least one star; a press that begins on it opens the description.
/// </summary>
public sealed class LevelCloud : Behaviour
{
    public int level;
    public GameObject? infoPanel;
    public GameObject? numLvl;
    public GameObject? close;

    /// <summary>The "you are here" pin and glow, shown on the open level that has no star yet.</summary>
    public GameObject? here;
    public GameObject? star1;
    public GameObject? star2;
    public GameObject? star3;
    public bool lvlActive;

    public override void Start()
    {
        if (numLvl?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = level.ToString(CultureInfo.InvariantCulture);
        }
        var stars = PrefManager.loadLevelStar(level);
        if (level == 1 || PrefManager.loadLevelStar(level - 1) != 0)
        {
            lvlActive = true;
            close?.SetActive(false);
        }
        here?.SetActive(lvlActive && stars == 0);
        GameObject?[] starObjects = [star1, star2, star3];
        for (var k = 0; k < Math.Min(stars, 3); k++)
        {
            if (starObjects[k]?.GetComponent<SpriteRenderer>() is { } sr)
            {
                sr.Color = Color.White;
            }
        }
    }

    public override void Update()
    {
        if (!Input.PointerDownThisFrame || !lvlActive || infoPanel is null || infoPanel.ActiveInHierarchy)
        {
            return;
        }
        var cam = Engine.MainCamera;
        if (cam is null)
        {
            return;
        }
        var world = cam.ScreenToWorld(new Vector3(Input.PointerPosition, 0f));
        var hit = Physics.OverlapPoint(new Vector2(world.X, world.Y));
        if (hit is not null && hit.GameObject == GameObject)
        {
            infoPanel.GetComponent<LevelInfo>()?.setLevelInfo(level);
        }
    }
}
