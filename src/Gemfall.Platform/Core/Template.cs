namespace Gemfall.Platform;

/// <summary>
/// A named builder of a fresh object tree. <see cref="Engine.Instantiate"/> builds it and places
/// the root; nothing is cloned by reflection.
/// </summary>
/// <remarks>
/// A template given <c>renew</c> has its destroyed trees kept by the engine and handed out again
/// by the next <see cref="Engine.Instantiate"/> of it, after <c>renew</c> has put back all that a
/// life changes, so that what comes out is as the builder would make it. Its builder calls
/// <c>renew</c> too: the tree's changing state is then set in one place. Templates of one
/// <c>kind</c> build trees of one shape and share them; their <c>renew</c> also sets what they
/// differ in. A renewed tree is a new object to the engine: its old handles read as absent, and
/// it is created, numbered and started as a built one would be.
/// </remarks>
public sealed class Template
{
    private readonly Func<Engine, GameObject> build;
    private readonly Action<GameObject>? renew;

    public Template(string name, Func<Engine, GameObject> build, Action<GameObject>? renew = null, object? kind = null)
    {
        Name = name;
        this.build = build;
        this.renew = renew;
        Kind = kind ?? this;
    }

    public string Name { get; }

    /// <summary>Templates of one kind share their kept trees.</summary>
    internal object Kind { get; }

    internal bool Renewable => renew is not null;

    internal GameObject Build(Engine engine) => build(engine);

    internal void Renew(GameObject root) => renew!(root);

    public override string ToString() => Name;
}
