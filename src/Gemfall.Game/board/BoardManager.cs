using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Owns the board of a level scene: builds the cells and the first gems, places collect items,
/// creates replacement gems above the board, turns taps into moves and notices when the board
/// has settled. Shares the object named "GameController" with the level rules.
/// </summary>
public sealed class BoardManager : Behaviour
{
    public int columns = 7;
    public int rows = 7;
    public Template? centerCell;
    public Template? cornerCell;
    public Template? edgeCell;
    public Template[] gemsArray = [];
    public AudioClip? move;
    public GameObject? boardHolder;
    public GameObject? gemsHolder;
    public List<Vector2> gridPositions = [];
    public Vector2 mousePositiom;
    public bool allDontMove = true;
    public bool finishLoad = false;

    public override void Start()
    {
    }

    public bool placeCollectItem(int amount)
    {
        _ = amount;
        return finishLoad;
    }

    public void createRandomGem(float x, float y)
    {
        _ = x;
        _ = y;
    }

    public void destroyGemsColorPack()
    {
    }
}
