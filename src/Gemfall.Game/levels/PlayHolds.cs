using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// What stops a level's play for a while (the pause, an advert, a lesson, a card) holds it
/// under its own key and releases it when done; play runs while the level is under way and
/// nothing holds it (<see cref="Temp.playing"/>). Holds belong to the scene they were taken
/// in: loading a scene drops them all, so nothing left over from the last scene stops the
/// next one, and nothing released late restarts it.
/// </summary>
public static class PlayHolds
{
    private static readonly HashSet<Component> owners = [];
    private static SceneManager? scenes;
    private static int scene = -1;

    /// <summary>True while anything holds play in the current scene.</summary>
    public static bool Any
    {
        get
        {
            DropStale();
            return owners.Count > 0;
        }
    }

    /// <summary>Holds play for <paramref name="owner"/>; holding twice is one hold.</summary>
    public static void Hold(Component owner)
    {
        Scope(owner.Engine.Scenes);
        owners.Add(owner);
    }

    /// <summary>Gives back <paramref name="owner"/>'s hold, if it has one in this scene.</summary>
    public static void Release(Component owner)
    {
        Scope(owner.Engine.Scenes);
        owners.Remove(owner);
    }

    public static bool Holds(Component owner)
    {
        Scope(owner.Engine.Scenes);
        return owners.Contains(owner);
    }

    /// <summary>Drops every hold; for a new engine in the same process.</summary>
    public static void Reset()
    {
        owners.Clear();
        scenes = null;
        scene = -1;
    }

    private static void Scope(SceneManager current)
    {
        if (!ReferenceEquals(scenes, current))
        {
            owners.Clear();
            scenes = current;
            scene = current.LoadCount;
        }
        DropStale();
    }

    private static void DropStale()
    {
        if (scenes is not null && scenes.LoadCount != scene)
        {
            owners.Clear();
            scene = scenes.LoadCount;
        }
    }
}
