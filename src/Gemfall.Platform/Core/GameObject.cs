using System.Numerics;

namespace Gemfall.Platform;

/// <summary>
/// A named node of the scene with a transform and components. Objects belong to one engine.
/// <see cref="Engine.Destroy"/> takes effect at the end of the frame; after that
/// <see cref="IsDestroyed"/> is true and every <see cref="Handle{T}"/> to it reads as absent.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private int layer;
    private Type? foundType;
    private Component? found;

    internal GameObject(Engine engine, string name, long sequence)
    {
        Engine = engine;
        Name = name;
        Sequence = sequence;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>Drawing-only scale, alpha, turn and offset that animations play with.</summary>
    public VisualState Visual { get; } = new();

    /// <summary>Creation order; also the tie-break of the draw order.</summary>
    public long Sequence { get; internal set; }

    /// <summary>The renewable template this tree was built from, with how many objects it then had.</summary>
    internal Template? BuiltFrom { get; set; }

    internal int TreeSize { get; set; }

    public bool IsDestroyed { get; internal set; }
    public bool DestroyPending { get; internal set; }

    /// <summary>Survives scene loads; set through <see cref="Engine.DontDestroyOnLoad"/>.</summary>
    public bool SurvivesLoad { get; internal set; }

    public int Layer
    {
        get => layer;
        set
        {
            var from = layer;
            layer = value;
            Engine.OnLayerChanged(this, from);
            Engine.Physics.OnObjectChanged(this);
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // Starts at this object and climbs to the root, so one inactive ancestor is enough for
            // false although ActiveSelf stays true. Nothing is cached, and the cost grows with
            // depth.
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.activeSelf)
                {
                    return false;
                }
            }
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        // Setting the same value again skips the engine's walk over the subtree.
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        Engine.OnActiveChanged(this);
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        // A component keeps its first owner; sharing one between objects would leave it in two
        // lists.
        if (component.IsAttached)
        {
            throw new InvalidOperationException("The component already belongs to an object.");
        }
        // Attaching comes first because the component reaches the engine through its owner. The
        // engine call comes last, so OnAdded finds the component already in Components.
        component.Attach(this);
        components.Add(component);
        Engine.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        // The same object is asked for the same component over and over, and components are only
        // ever added, so the first of a type once found stays the answer: remembering it saves
        // reading every component before it, each somewhere else in memory.
        if (foundType == typeof(T))
        {
            return found as T;
        }
        foreach (var c in components)
        {
            if (c is T t)
            {
                found = c;
                foundType = typeof(T);
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        // The out value is null when the result is false, despite its non-null type, so check the
        // result first.
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T t)
            {
                into.Add(t);
            }
        }
        // Index loops: a foreach over the read-only list boxes its enumerator.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponentsInChildren(into, includeInactive);
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    internal void OnTransformChanged()
    {
        // Only colliders need word of a move; they are marked here, one by one.
        foreach (var c in components)
        {
            if (c is Collider2D col)
            {
                Engine.Physics.MarkMoved(col);
            }
        }
    }

    /// <summary>
    /// Sets flags only, and not on children: Engine.ApplyDestructions calls it for each collected
    /// object, then runs OnDestroyed and clears the lists.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in components)
        {
            c.IsDestroyed = true;
        }
    }

    public override string ToString() => Name;
}
