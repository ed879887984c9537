using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The one instance of a behaviour that lives for the whole run. The first one created claims
/// it and survives scene loads; a later copy, brought by a reloaded scene, removes itself.
/// While nothing is claimed, <see cref="Value"/> searches the loaded scene for one and claims it.
/// Every run-wide service registers through one of these, so one call forgets them all.
/// </summary>
public sealed class RunInstance<T> : RunInstance
    where T : Behaviour
{
    private Handle<T> registered;
    private Engine? lastEngine;

    public RunInstance()
    {
        lock (Every)
        {
            Every.Add(this);
        }
    }

    public T? Value
    {
        get
        {
            if (registered.Value is { } claimed)
            {
                return claimed;
            }
            if (lastEngine?.FindObjectOfType<T>() is { } found && !found.GameObject.DestroyPending)
            {
                registered = found;
                found.Engine.DontDestroyOnLoad(found.GameObject);
            }
            return registered.Value;
        }
    }

    /// <summary>True if <paramref name="self"/> is now the instance; false if it was a copy and removes itself.</summary>
    public bool Claim(T self)
    {
        lastEngine = self.Engine;
        if (registered.HasValue)
        {
            self.Engine.Destroy(self.GameObject);
            return false;
        }
        registered = self;
        self.Engine.DontDestroyOnLoad(self.GameObject);
        return true;
    }

    /// <summary>Lets go of <paramref name="self"/> if it is the instance, so a destroyed one reads as none at once.</summary>
    public void Release(T self)
    {
        if (registered.Value == self)
        {
            registered = Handle<T>.None;
        }
    }

    /// <summary>Forgets the instance; a test that builds a new world starts with none.</summary>
    public override void Clear()
    {
        registered = Handle<T>.None;
        lastEngine = null;
    }
}

/// <summary>The registries of the run-wide services.</summary>
public abstract class RunInstance
{
    private protected static readonly List<RunInstance> Every = [];

    /// <summary>Forgets every registered instance; for a new engine in the same process.</summary>
    public static void ClearAll()
    {
        lock (Every)
        {
            foreach (var r in Every)
            {
                r.Clear();
            }
        }
    }

    public abstract void Clear();
}
