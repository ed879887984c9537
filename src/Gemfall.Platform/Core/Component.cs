namespace Gemfall.Platform;

/// <summary>Something attached to a <see cref="GameObject"/>: data, a collider, a renderer or a behaviour.</summary>
public abstract class Component
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public bool IsAttached => gameObject is not null;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Creation order across the engine; behaviours run in this order.</summary>
    public long Sequence { get; internal set; }

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Called once, when the component is added to its object.</summary>
    protected internal virtual void OnAdded()
    {
    }

    /// <summary>Called once, at the end of the frame in which the object was destroyed.</summary>
    protected internal virtual void OnDestroyed()
    {
    }
}
