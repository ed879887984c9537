namespace Gemfall.Platform;

/// <summary>
/// A named builder of a fresh object tree. <see cref="Engine.Instantiate"/> builds it and places
/// the root; nothing is cloned by reflection.
/// </summary>
public sealed class Template
{
    private readonly Func<Engine, GameObject> build;

    public Template(string name, Func<Engine, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal GameObject Build(Engine engine) => build(engine);

    public override string ToString() => Name;
}
