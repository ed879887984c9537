namespace Gemfall.Platform;

/// <summary>
/// Scenes by index, each built in code. A load asked for during a frame happens at its end:
/// every object that does not survive loads goes, then the new scene is built.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<int, Action<Engine>> builders = [];

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>The index of the scene built last; -1 before the first.</summary>
    public int Current { get; private set; } = -1;

    public int LoadCount { get; private set; }

    public void Register(int index, Action<Engine> build) => builders[index] = build;

    public bool Has(int index) => builders.ContainsKey(index);

    /// <summary>Loads at the end of the current frame.</summary>
    public void Load(int index) => engine.RequestScene(index);

    /// <summary>Loads at once; for start-up and tests, outside a frame.</summary>
    public void LoadNow(int index) => engine.LoadSceneNow(index);

    internal void Build(int index)
    {
        var build = builders[index];
        Current = index;
        LoadCount++;
        build(engine);
    }
}
